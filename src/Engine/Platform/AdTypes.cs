namespace Engine.Platform;

public enum AdFormat
{
    Interstitial = 0,
    Rewarded = 1,
    RewardedInterstitial = 2,
    AppOpen = 3,
    Banner = 4,
}

/// <summary>Orientation an app-open ad is requested for.</summary>
public enum ScreenOrientation
{
    Portrait = 0,
    PortraitUpsideDown = 1,
    LandscapeLeft = 2,
    LandscapeRight = 3,
    AutoRotation = 4,
}

/// <summary>Where a banner view sits on the screen.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>One ad request: its extras (such as "npa" = "1" for non-personalised ads).</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);

    public AdRequest AddExtra(string key, string value)
    {
        Extras[key] = value;
        return this;
    }

    public AdRequest Copy()
    {
        var c = new AdRequest();
        foreach (var kv in Extras) c.Extras[kv.Key] = kv.Value;
        return c;
    }

    public override string ToString() => Extras.Count == 0 ? "{}" : "{" + string.Join(", ", Extras.Select(kv => $"{kv.Key}={kv.Value}")) + "}";
}

/// <summary>Why an ad failed to load or to show.</summary>
public class AdError(int code, string message)
{
    public int Code { get; } = code;

    public string Message { get; } = message;

    public string GetMessage() => Message;

    public override string ToString() => $"{Message} (code {Code})";
}

public sealed class LoadAdError(int code, string message) : AdError(code, message);

/// <summary>What an impression earned: micros of the currency, as the network reports it.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

/// <summary>What a rewarded ad grants.</summary>
public readonly record struct Reward(string Type, double Amount);

public sealed class InitializationStatus(bool ready)
{
    public bool IsReady { get; } = ready;
}

/// <summary>One load asked of the network, kept so tests and tools can read what was requested.</summary>
public sealed record AdLoadRecord(AdFormat Format, string AdUnitId, AdRequest Request, ScreenOrientation? Orientation, double RealTime);

/// <summary>One ad put on the screen.</summary>
public sealed record AdShowRecord(AdFormat Format, string AdUnitId, double RealTime);

/// <summary>One consent call to a mediation partner's adapter.</summary>
public sealed record ConsentCall(string Partner, string Setting, string Value);

/// <summary>A banner size.</summary>
public readonly record struct AdSize(AdSize.Kind Type, int Width, int Height)
{
    public enum Kind
    {
        Standard = 0,
        MediumRectangle = 1,
        Smart = 2,
        AnchoredAdaptive = 3,
    }

    public static AdSize Banner => new(Kind.Standard, 320, 50);

    public static AdSize MediumRectangle => new(Kind.MediumRectangle, 300, 250);

    /// <summary>Full width at the standard height.</summary>
    public static AdSize SmartBanner(int screenWidth) => new(Kind.Smart, Math.Max(1, screenWidth), 50);

    /// <summary>An anchored adaptive banner: the width asked for, a height the network picks from it.</summary>
    public static AdSize AnchoredAdaptive(int width, ScreenOrientation orientation)
    {
        width = Math.Max(1, width);
        var landscape = orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        var height = Math.Clamp((int)MathF.Round(width / (landscape ? 12f : 6.4f)), 32, 90);
        return new AdSize(Kind.AnchoredAdaptive, width, height);
    }
}
