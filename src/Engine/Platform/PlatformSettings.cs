using System.Text.Json;

namespace Engine.Platform;

/// <summary>How the stand-in ad network answers for one ad unit.</summary>
public sealed record AdFill
{
    /// <summary>Chance in 0..1 that a load is filled; 1 always fills, 0 never does.</summary>
    public double Chance { get; init; } = 1;

    /// <summary>Real seconds from a load request to its answer.</summary>
    public double Latency { get; init; } = 0.5;

    /// <summary>Chance in 0..1 that a ready ad fails when it is asked to show.</summary>
    public double ShowFailChance { get; init; }

    /// <summary>What one impression earns, in millionths of the currency unit.</summary>
    public long PaidMicros { get; init; } = 1000;

    public string Currency { get; init; } = "USD";
}

/// <summary>The settings of the platform stand-ins, from the "adNetwork" and "analytics" sections of content/settings.json, and the two store-page links.</summary>
public sealed class PlatformSettings
{
    public const string FileName = "settings.json";

    public int Seed { get; set; } = 1;

    /// <summary>Real seconds the ad network takes to start.</summary>
    public double StartupLatency { get; set; } = 0.25;

    /// <summary>How long a rewarded house ad runs before it grants its reward.</summary>
    public double RewardSeconds { get; set; } = 5;

    /// <summary>Real seconds between a banner's refreshes; 0 turns refreshing off.</summary>
    public double BannerRefreshSeconds { get; set; } = 60;

    public AdFill DefaultFill { get; set; } = new();

    public Dictionary<string, AdFill> Fill { get; } = new(StringComparer.Ordinal);

    /// <summary>The dependency status the analytics check reports, by name ("Available" unless set).</summary>
    public string AnalyticsDependencies { get; set; } = "Available";

    public bool AnalyticsCollectionAtStart { get; set; } = true;

    /// <summary>The game's store page, opened by the rate-us button ("rateUsUrl").</summary>
    public string RateUsUrl { get; set; } = "";

    /// <summary>The publisher's store page, opened by the more-games button ("moreGamesUrl").</summary>
    public string MoreGamesUrl { get; set; } = "";

    /// <summary>Where a click on a house ad or a house banner leads ("houseAdUrl"); empty: nowhere.</summary>
    public string HouseAdUrl { get; set; } = "";

    /// <summary>The whole settings file, for the game's own sections.</summary>
    public JsonElement? Root { get; private set; }

    /// <summary>
    /// Reads the file; a missing one gives the defaults. A malformed one is reported through
    /// <paramref name="problem"/> and also gives the defaults: ads and analytics are never worth
    /// refusing to start the game over.
    /// </summary>
    public static PlatformSettings Load(string path, Action<string>? problem = null)
    {
        var s = new PlatformSettings();
        if (!File.Exists(path)) return s;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            s.Root = doc.RootElement.Clone();
            s.Read(s.Root.Value);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            problem?.Invoke($"{path}: settings are malformed ({e.Message}); the platform services use their defaults.");
            return new PlatformSettings();
        }

        return s;
    }

    public static PlatformSettings Parse(string json)
    {
        var s = new PlatformSettings();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        s.Root = doc.RootElement.Clone();
        s.Read(s.Root.Value);
        return s;
    }

    public AdFill FillFor(string adUnitId) => Fill.TryGetValue(adUnitId, out var f) ? f : DefaultFill;

    private void Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold one object");
        if (root.TryGetProperty("adNetwork", out var net))
        {
            if (net.TryGetProperty("seed", out var v)) Seed = v.GetInt32();
            if (net.TryGetProperty("startupLatency", out v)) StartupLatency = NonNegative(v, "startupLatency");
            if (net.TryGetProperty("rewardSeconds", out v)) RewardSeconds = NonNegative(v, "rewardSeconds");
            if (net.TryGetProperty("bannerRefreshSeconds", out v)) BannerRefreshSeconds = NonNegative(v, "bannerRefreshSeconds");
            if (net.TryGetProperty("defaultFill", out v)) DefaultFill = ReadFill(v, DefaultFill);
            if (net.TryGetProperty("fill", out v))
            {
                foreach (var p in v.EnumerateObject()) Fill[p.Name] = ReadFill(p.Value, DefaultFill);
            }
        }

        if (root.TryGetProperty("rateUsUrl", out var rate)) RateUsUrl = rate.GetString() ?? "";
        if (root.TryGetProperty("moreGamesUrl", out var more)) MoreGamesUrl = more.GetString() ?? "";
        if (root.TryGetProperty("houseAdUrl", out var house)) HouseAdUrl = house.GetString() ?? "";
        if (root.TryGetProperty("analytics", out var an))
        {
            if (an.TryGetProperty("dependencies", out var v)) AnalyticsDependencies = v.GetString() ?? AnalyticsDependencies;
            if (an.TryGetProperty("collectionAtStart", out v)) AnalyticsCollectionAtStart = v.GetBoolean();
        }
    }

    private static AdFill ReadFill(JsonElement e, AdFill basis)
    {
        var f = basis;
        if (e.TryGetProperty("fill", out var v)) f = f with { Chance = Chance(v, "fill") };
        if (e.TryGetProperty("latency", out v)) f = f with { Latency = NonNegative(v, "latency") };
        if (e.TryGetProperty("showFail", out v)) f = f with { ShowFailChance = Chance(v, "showFail") };
        if (e.TryGetProperty("paidMicros", out v)) f = f with { PaidMicros = v.GetInt64() };
        if (e.TryGetProperty("currency", out v)) f = f with { Currency = v.GetString() ?? f.Currency };
        return f;
    }

    private static double Chance(JsonElement v, string name)
    {
        var x = v.GetDouble();
        return x is >= 0 and <= 1 ? x : throw new FormatException($"\"{name}\" must lie in 0..1, not {x}");
    }

    private static double NonNegative(JsonElement v, string name)
    {
        var x = v.GetDouble();
        return x >= 0 && double.IsFinite(x) ? x : throw new FormatException($"\"{name}\" must be a finite number of seconds, not {x}");
    }
}
