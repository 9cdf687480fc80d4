namespace Engine.Platform;

/// <summary>
/// A loaded full-screen ad of the stand-in network. It can be shown once; its events are raised
/// on the main thread, from the network's step of the frame.
/// </summary>
public abstract class FullScreenAd
{
    private protected FullScreenAd(AdNetwork network, AdFormat format, string adUnitId, AdFill fill)
    {
        Network = network;
        Format = format;
        AdUnitId = adUnitId;
        Fill = fill;
    }

    internal AdNetwork Network { get; }

    internal AdFill Fill { get; }

    public AdFormat Format { get; }

    public string AdUnitId { get; }

    /// <summary>Shown, failed to show or destroyed: it cannot be shown again.</summary>
    public bool IsSpent { get; internal set; }

    public bool IsDestroyed { get; private set; }

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdError>? OnAdFullScreenContentFailed;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action<AdValue>? OnAdPaid;

    /// <summary>The network's can-show test: loaded, not yet shown, not destroyed.</summary>
    public bool CanShowAd() => !IsSpent && !IsDestroyed;

    public void Destroy()
    {
        IsDestroyed = true;
        IsSpent = true;
    }

    internal void RaiseOpened() => OnAdFullScreenContentOpened?.Invoke();

    internal void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();

    internal void RaiseFailed(AdError error) => OnAdFullScreenContentFailed?.Invoke(error);

    internal void RaiseImpression() => OnAdImpressionRecorded?.Invoke();

    internal void RaiseClicked() => OnAdClicked?.Invoke();

    internal void RaisePaid(AdValue value) => OnAdPaid?.Invoke(value);

    public override string ToString() => $"{Format} {AdUnitId}";
}

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(AdNetwork network, string adUnitId, AdFill fill)
        : base(network, AdFormat.Interstitial, adUnitId, fill)
    {
    }

    public void Show() => Network.Present(this, null);
}

public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(AdNetwork network, string adUnitId, AdFill fill)
        : base(network, AdFormat.Rewarded, adUnitId, fill)
    {
    }

    public Reward GetReward() => Network.RewardOffered;

    /// <summary>Shows the ad; <paramref name="onReward"/> runs once the viewer has earned the reward.</summary>
    public void Show(Action<Reward> onReward) => Network.Present(this, onReward);
}

public sealed class RewardedInterstitialAd : FullScreenAd
{
    internal RewardedInterstitialAd(AdNetwork network, string adUnitId, AdFill fill)
        : base(network, AdFormat.RewardedInterstitial, adUnitId, fill)
    {
    }

    public Reward GetReward() => Network.RewardOffered;

    public void Show(Action<Reward> onReward) => Network.Present(this, onReward);
}

public sealed class AppOpenAd : FullScreenAd
{
    internal AppOpenAd(AdNetwork network, string adUnitId, AdFill fill, ScreenOrientation orientation)
        : base(network, AdFormat.AppOpen, adUnitId, fill) => Orientation = orientation;

    public ScreenOrientation Orientation { get; }

    public void Show() => Network.Present(this, null);
}

/// <summary>The full-screen ad on the screen now: what the house-ad overlay draws.</summary>
public sealed class AdPresentation
{
    internal AdPresentation(FullScreenAd ad, Action<Reward>? onReward, double shownAt, double rewardAt)
    {
        Ad = ad;
        OnReward = onReward;
        ShownAt = shownAt;
        RewardAt = rewardAt;
    }

    public FullScreenAd Ad { get; }

    internal Action<Reward>? OnReward { get; }

    public double ShownAt { get; }

    /// <summary>Real time at which the reward is earned; infinity for formats without one.</summary>
    public double RewardAt { get; }

    public bool IsRewarded => OnReward is not null;

    public bool RewardGranted { get; internal set; }

    /// <summary>The house ad's title.</summary>
    public string Title => Ad.Format switch
    {
        AdFormat.Rewarded => "Rewarded video",
        AdFormat.RewardedInterstitial => "Rewarded interstitial",
        AdFormat.AppOpen => "Welcome back",
        _ => "Interstitial",
    };

    /// <summary>Whole seconds left on the reward countdown (0 when earned or for formats without one).</summary>
    public int SecondsLeft(double now) => !IsRewarded || RewardGranted ? 0 : Math.Max(0, (int)Math.Ceiling(RewardAt - now - 1e-9));
}
