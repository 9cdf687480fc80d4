using Engine.Core;

namespace Engine.Platform;

/// <summary>What a test or tool chooses before the platform services of a runtime come to life.</summary>
public sealed class PlatformOptions
{
    /// <summary>Where the event files and the remote-settings override live; null: the user data folder.</summary>
    public string? DataFolder { get; init; }

    public PlatformSettings? Settings { get; init; }

    public DeviceInfo? Device { get; init; }

    public TimeProvider? UtcClock { get; init; }

    public IPingFacility? Ping { get; init; }
}

/// <summary>
/// The platform services of one runtime: the ad network, analytics, game analytics, remote
/// settings, ping and device information. Created on first use by whoever needs them
/// (<see cref="Of"/>), or beforehand with chosen options (<see cref="Install"/>). The services'
/// callbacks are delivered here, on the main thread, after the frame's updates and routines.
/// </summary>
public sealed class PlatformServices : RuntimeSystem
{
    private readonly MainThreadQueue _queue = new();
    private readonly PlatformOptions _options;
    private AdNetwork? _ads;
    private Analytics? _analytics;
    private GameAnalytics? _gameAnalytics;
    private RemoteSettings? _remote;
    private PlatformSettings? _settings;
    private string? _dataFolder;
    private bool _dataFolderResolved;
    private HouseAdOverlay? _overlay;

    private PlatformServices(PlatformOptions options)
    {
        _options = options;
        Device = options.Device ?? DeviceInfo.Current();
        UtcClock = options.UtcClock ?? TimeProvider.System;
        Ping = options.Ping ?? new IcmpPingFacility();
    }

    /// <summary>The runtime's services, created with the defaults if nobody installed them yet.</summary>
    public static PlatformServices Of(Runtime runtime) =>
        runtime.GetSystem<PlatformServices>() ?? runtime.AddSystem(new PlatformServices(new PlatformOptions
        {
            // A headless run repeats bit for bit, so its services read a clock of simulated time too.
            UtcClock = runtime.Clock.Deterministic ? new SimulatedUtcClock(runtime.Clock) : null,
        }));

    /// <summary>Installs the services with chosen options; refused once they exist.</summary>
    public static PlatformServices Install(Runtime runtime, PlatformOptions options)
    {
        if (runtime.GetSystem<PlatformServices>() is not null) throw new InvalidOperationException("The platform services of this runtime exist already.");
        return runtime.AddSystem(new PlatformServices(options));
    }

    /// <summary>
    /// True while a full-screen ad covers the screen. The input and UI layers read it so the game
    /// under the ad takes no input; it costs one look through the runtime's systems.
    /// </summary>
    public static bool BlocksGameInput(Runtime runtime) => runtime.GetSystem<PlatformServices>()?._ads?.BlocksGameInput ?? false;

    public DeviceInfo Device { get; set; }

    public TimeProvider UtcClock { get; set; }

    public IPingFacility Ping { get; set; }

    public MainThreadQueue Queue => _queue;

    public PlatformSettings Settings => _settings ??= _options.Settings ??
        PlatformSettings.Load(Path.Combine(Runtime.ContentRoot, PlatformSettings.FileName), m => Runtime.Log.LogError(m));

    /// <summary>The folder of the event files and the remote-settings override; null when none can be found.</summary>
    public string? DataFolder
    {
        get
        {
            if (_dataFolderResolved) return _dataFolder;
            _dataFolderResolved = true;
            try
            {
                _dataFolder = _options.DataFolder ?? UserDataPaths.DataFolder;
            }
            catch (InvalidOperationException e)
            {
                Runtime.Log.LogWarning($"No user data folder ({e.Message}); analytics events stay in the log.");
            }

            return _dataFolder;
        }
    }

    public AdNetwork Ads => _ads ??= new AdNetwork(Settings, _queue, RealNow,
        new JsonLinesFile(DataFile(AdNetwork.FileName), "[ads] ", LogOrNull), UtcNow);

    public Analytics Analytics => _analytics ??=
        new Analytics(Settings, _queue, RealNow, UtcNow, new JsonLinesFile(DataFile(Analytics.FileName), "[analytics] ", LogOrNull));

    public GameAnalytics GameAnalytics => _gameAnalytics ??=
        new GameAnalytics(UtcNow, new JsonLinesFile(DataFile(GameAnalytics.FileName), "[game-analytics] ", LogOrNull));

    public RemoteSettings RemoteSettings => _remote ??=
        new RemoteSettings(Path.Combine(Runtime.ContentRoot, RemoteSettings.FileName), DataFile(RemoteSettings.FileName), LogOrNull);

    private string? DataFile(string name) => DataFolder is { } f ? Path.Combine(f, name) : null;

    private double RealNow() => Runtime.Clock.RealtimeAsDouble;

    private DateTimeOffset UtcNow() => UtcClock.GetUtcNow();

    private DebugLog? LogOrNull() => Runtime?.Log;

    /// <summary>The house ads on the screen; null until the network first had something to draw.</summary>
    public HouseAdOverlay? Overlay => _overlay.IsAlive() ? _overlay : null;

    protected internal override void AfterUpdate(float deltaTime)
    {
        var now = Runtime.Clock.RealtimeAsDouble;
        _queue.Run(now, Runtime.Log);
        if (_ads is null) return;
        _ads.Step(now, Runtime.Log);
        if (!_overlay.IsAlive())
        {
            if (!HouseAdOverlay.Needed(_ads)) return;
            _overlay = HouseAdOverlay.Create(_ads);
        }

        _overlay.Sync(now);
    }

    protected internal override void Shutdown() => _queue.Clear();
}
