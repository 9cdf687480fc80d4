using Engine.Core;
using Engine.Platform;
using Game.Ads;
using Tests.Shared;

namespace Game.Tests.Ads;

/// <summary>Counts the callback lists it is bound to; can also throw, to stand for a faulty listener.</summary>
public sealed class AdListener : Component
{
    public int Video;
    public int Inter;
    public int NoVideo;
    public int Shown;
    public int Closed;
    public int BannerHidden;
    public List<AdPosition> BannerLoaded = [];

    public void OnVideo() => Video++;

    public void OnInter() => Inter++;

    public void OnNoVideo() => NoVideo++;

    public void OnShow() => Shown++;

    public void OnClose() => Closed++;

    public void OnBannerHide() => BannerHidden++;

    public void OnBanner(AdPosition position) => BannerLoaded.Add(position);

    public void Explode() => throw new InvalidOperationException("the reward listener broke");
}

/// <summary>
/// A test game with the platform stand-ins under the test's control: every unit fills at once
/// (0.1 s) unless a test says otherwise, a manual UTC clock, a chosen device, and the data
/// folder inside the test's own folder.
/// </summary>
public sealed class AdsHarness : IDisposable
{
    public const double Latency = 0.1;

    public AdsHarness(DeviceInfo? device = null, string? remoteOverride = null)
    {
        Game = new TestGame();
        Settings = PlatformSettings.Load(Path.Combine(TestGame.ContentRoot, PlatformSettings.FileName));
        Settings.Fill.Clear();
        Settings.DefaultFill = new AdFill { Chance = 1, Latency = Latency, PaidMicros = 2500, Currency = "USD" };
        Settings.StartupLatency = 0.1;
        Settings.RewardSeconds = 0.5;
        Settings.BannerRefreshSeconds = 0;
        if (remoteOverride is not null) File.WriteAllText(Path.Combine(Game.Folder, RemoteSettings.FileName), remoteOverride);
        Services = PlatformServices.Install(Game.Runtime, new PlatformOptions
        {
            DataFolder = Game.Folder,
            Settings = Settings,
            Device = device ?? new DeviceInfo("Test OS 1.0", 4096),
            UtcClock = Clock,
            Ping = Ping,
        });
        Ids = AdsSettings.Of(Game.Runtime);
        Listener = Game.Spawn("Listener").AddComponent<AdListener>();
    }

    public TestGame Game { get; }

    public PlatformSettings Settings { get; }

    public PlatformServices Services { get; }

    public AdNetwork Net => Services.Ads;

    public ManualTimeProvider Clock { get; } = new();

    public ScriptedPingFacility Ping { get; } = new();

    public AdsSettings Ids { get; }

    public AdListener Listener { get; }

    public MemoryLogSink Log => Game.Log;

    public void Fill(string unit, double chance = 1, double showFail = 0, double latency = Latency) =>
        Settings.Fill[unit] = Settings.DefaultFill with { Chance = chance, ShowFailChance = showFail, Latency = latency };

    /// <summary>Runs frames for this many seconds of game time.</summary>
    public void Run(double seconds) => Game.Frame((int)Math.Ceiling(seconds * 60 - 1e-6));

    /// <summary>A component configured before it comes to life, as a scene would author it.</summary>
    public T Make<T>(string name, Action<T>? configure = null) where T : Component, new()
    {
        var e = Game.Spawn(name);
        e.SetActive(false);
        var c = e.AddComponent<T>();
        configure?.Invoke(c);
        e.SetActive(true);
        return c;
    }

    /// <summary>An ad manager with its callback lists bound to the listener, started and initialised.</summary>
    public AdmobAdsManager Manager(Action<AdmobAdsManager>? configure = null, bool start = true)
    {
        var m = Make<AdmobAdsManager>("Ads", m =>
        {
            Bind(m.OnRewardedVideoCompleted, "OnVideo");
            Bind(m.OnRewardedInterstitialCompleted, "OnInter");
            Bind(m.NoVideoAvailble, "OnNoVideo");
            Bind(m.OnAdShow, "OnShow");
            Bind(m.OnAdClose, "OnClose");
            Bind(m.OnBannerHide, "OnBannerHide");
            m.OnBannerLoaded.Calls.Add(new MethodCall { Target = Listener.Entity, Method = "OnBanner" });
            configure?.Invoke(m);
        });
        if (start) Run(0.4); // first update, then the network's start-up
        return m;
    }

    public void Bind(CallbackList list, string method) => list.Calls.Add(new MethodCall { Target = Listener.Entity, Method = method });

    public int LoadsOf(string unit) => Net.Loads.Count(l => l.AdUnitId == unit);

    public IEnumerable<AdLoadRecord> LoadsOf(AdFormat format) => Net.Loads.Where(l => l.Format == format);

    /// <summary>This exact text was logged at this level.</summary>
    public bool Logged(string text, LogLevel level = LogLevel.Log) => Log.Entries.Any(e => e.Level == level && e.Message == text);

    public int Count(string exact) => Log.Entries.Count(e => e.Message == exact);

    /// <summary>Closes the ad on the screen and lets its events arrive.</summary>
    public void Close()
    {
        Assert.True(Net.CloseShownAd(), "no ad was on the screen to close");
        Game.Frame();
    }

    public void Dispose() => Game.Dispose();
}
