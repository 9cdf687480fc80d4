
namespace Engine.Platform;

/// <summary>The answer of the analytics dependency check.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdaterequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>The analytics service's default app object, handed out once its dependencies are available.</summary>
public sealed class AnalyticsApp(string name)
{
    public string Name { get; } = name;
}

public readonly record struct AnalyticsParameter(string Name, long Value);

/// <summary>One thing the analytics stand-in was told: an event, a user property or a collection switch.</summary>
public sealed record AnalyticsRecord(string Kind, string Name, string? Value, IReadOnlyList<AnalyticsParameter> Parameters, bool Collected);

/// <summary>
/// The stand-in analytics service: a dependency check answered on the main thread (available
/// unless the settings say otherwise), data collection on and off, user properties, named
/// events with integer parameters and the predefined login event. Everything it is told goes to
/// analytics.jsonl in the user data folder and to the debug log; events logged while collection
/// is off are dropped, as the real service drops them.
/// </summary>
public sealed class Analytics
{
    public const string FileName = "analytics.jsonl";
    public const string EventLogin = "login";
    public const string UserPropertyAllowAdPersonalizationSignals = "allow_personalized_ads";
    public const string UserPropertySignUpMethod = "sign_up_method";

    private readonly MainThreadQueue _queue;
    private readonly Func<double> _now;
    private readonly Func<DateTimeOffset> _utc;
    private readonly JsonLinesFile _file;
    private readonly List<AnalyticsRecord> _records = [];
    private readonly Dictionary<string, string?> _userProperties = new(StringComparer.Ordinal);

    internal Analytics(PlatformSettings settings, MainThreadQueue queue, Func<double> now, Func<DateTimeOffset> utc, JsonLinesFile file)
    {
        _queue = queue;
        _now = now;
        _utc = utc;
        _file = file;
        CollectionEnabled = settings.AnalyticsCollectionAtStart;
        Status = Enum.TryParse<DependencyStatus>(settings.AnalyticsDependencies, ignoreCase: false, out var s) ? s : DependencyStatus.UnavailableOther;
    }

    /// <summary>What the next dependency check will answer.</summary>
    public DependencyStatus Status { get; set; }

    public bool CollectionEnabled { get; private set; }

    public AnalyticsApp? DefaultApp { get; private set; }

    public int DependencyChecks { get; private set; }

    public IReadOnlyList<AnalyticsRecord> Records => _records;

    public IReadOnlyDictionary<string, string?> UserProperties => _userProperties;

    public string? FilePath => _file.Path;

    /// <summary>Checks (and would fix) the service's dependencies; the answer comes on the main thread in a later frame.</summary>
    public void CheckAndFixDependencies(Action<DependencyStatus> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        DependencyChecks++;
        _queue.Post(_now(), () =>
        {
            var status = Status;
            if (status == DependencyStatus.Available) DefaultApp ??= new AnalyticsApp("[DEFAULT]");
            continuation(status);
        });
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        Write("collection", "enabled", enabled ? "true" : "false", [], collected: true);
    }

    public void SetUserProperty(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _userProperties[name] = value;
        Write("userProperty", name, value, [], collected: true);
    }

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, string parameterName, long value) => LogEvent(name, [new AnalyticsParameter(parameterName, value)]);

    public void LogEvent(string name, AnalyticsParameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        Write("event", name, null, parameters, CollectionEnabled);
    }

    private void Write(string kind, string name, string? value, AnalyticsParameter[] parameters, bool collected)
    {
        _records.Add(new AnalyticsRecord(kind, name, value, parameters, collected));
        if (!collected) return;
        _file.Append(w =>
        {
            w.WriteString("time", _utc().UtcDateTime.ToString("O"));
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            if (value is not null) w.WriteString("value", value);
            if (kind == "event")
            {
                w.WriteStartObject("params");
                foreach (var p in parameters) w.WriteNumber(p.Name, p.Value);
                w.WriteEndObject();
            }
        });
    }
}

public enum ProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

public sealed record ProgressionRecord(ProgressionStatus Status, string Progression01, string Progression02);

/// <summary>
/// The stand-in game-analytics service: level progression events (a status, an environment text
/// and a stage text), appended to game-analytics.jsonl in the user data folder and to the debug log.
/// </summary>
public sealed class GameAnalytics
{
    public const string FileName = "game-analytics.jsonl";

    private readonly Func<DateTimeOffset> _utc;
    private readonly JsonLinesFile _file;
    private readonly List<ProgressionRecord> _events = [];

    internal GameAnalytics(Func<DateTimeOffset> utc, JsonLinesFile file)
    {
        _utc = utc;
        _file = file;
    }

    public bool IsInitialized { get; private set; }

    public IReadOnlyList<ProgressionRecord> Events => _events;

    public string? FilePath => _file.Path;

    public void Initialize() => IsInitialized = true;

    public void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02)
    {
        ArgumentNullException.ThrowIfNull(progression01);
        ArgumentNullException.ThrowIfNull(progression02);
        _events.Add(new ProgressionRecord(status, progression01, progression02));
        _file.Append(w =>
        {
            w.WriteString("time", _utc().UtcDateTime.ToString("O"));
            w.WriteString("status", status.ToString());
            w.WriteString("progression01", progression01);
            w.WriteString("progression02", progression02);
        });
    }
}
