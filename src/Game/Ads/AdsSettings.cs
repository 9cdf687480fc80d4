using System.Text.Json;
using Engine.Core;
using Engine.Platform;

namespace Game.Ads;

/// <summary>
/// The ad unit ids, the app id, the name of the review flag and the pinged host: the "ads" and
/// "connectivity" sections of content/settings.json. Authored component fields that are left
/// empty take their value from here, so no id is ever written into code.
/// </summary>
public sealed class AdsSettings
{
    public string AppId { get; private set; } = "";

    public string ReviewFlag { get; private set; } = "";

    public string AppOpen { get; private set; } = "";

    /// <summary>High, Medium, Low.</summary>
    public string[] Interstitial { get; } = ["", "", ""];

    public string[] Rewarded { get; } = ["", "", ""];

    /// <summary>High, Medium, Default.</summary>
    public string[] RewardedInterstitial { get; } = ["", "", ""];

    /// <summary>Banner id sets by name: High, Medium, Low.</summary>
    public Dictionary<string, string[]> Banners { get; } = new(StringComparer.Ordinal);

    public string PingHost { get; set; } = "";

    /// <summary>The settings of the running game, read once.</summary>
    public static AdsSettings Of(Runtime runtime)
    {
        var state = runtime.State<AdsState>();
        return state.Settings ??= FromJson(PlatformServices.Of(runtime).Settings.Root);
    }

    public static AdsSettings FromJson(JsonElement? root)
    {
        var s = new AdsSettings();
        if (root is not { ValueKind: JsonValueKind.Object } r) return s;
        if (r.TryGetProperty("ads", out var ads) && ads.ValueKind == JsonValueKind.Object)
        {
            s.AppId = Text(ads, "appId");
            s.ReviewFlag = Text(ads, "reviewFlag");
            s.AppOpen = Text(ads, "appOpen");
            Floors(ads, "interstitial", s.Interstitial, "High", "Medium", "Low");
            Floors(ads, "rewarded", s.Rewarded, "High", "Medium", "Low");
            Floors(ads, "rewardedInterstitial", s.RewardedInterstitial, "High", "Medium", "Default");
            if (ads.TryGetProperty("banners", out var banners) && banners.ValueKind == JsonValueKind.Object)
            {
                foreach (var set in banners.EnumerateObject())
                {
                    var ids = new[] { "", "", "" };
                    Floors(banners, set.Name, ids, "High", "Medium", "Low");
                    s.Banners[set.Name] = ids;
                }
            }
        }

        if (r.TryGetProperty("connectivity", out var c) && c.ValueKind == JsonValueKind.Object) s.PingHost = Text(c, "pingHost");
        return s;
    }

    private static void Floors(JsonElement parent, string name, string[] into, string high, string medium, string low)
    {
        if (!parent.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.Object) return;
        into[0] = Text(e, high);
        into[1] = Text(e, medium);
        into[2] = Text(e, low);
    }

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}

/// <summary>The class-wide state of the ad and service classes, kept with the running game.</summary>
internal sealed class AdsState
{
    public AdmobAdsManager? Manager;
    public AdsManager? Facade;
    public FirebaseInitialize? Firebase;
    public InternetConnectivity? Connectivity;
    public bool BlockAppOpen;
    public bool DeviceCheck;
    public bool Reviewbool;
    public bool FirstAppopen;
    public AdsSettings? Settings;

    public static AdsState Current => Runtime.Current.State<AdsState>();
}
