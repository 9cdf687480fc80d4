using Engine.Core;
using Engine.UI;

namespace Game.Ads;

/// <summary>
/// The ad test screen's own component: counts the rewards the ad manager grants and shows which
/// formats hold a ready ad. Its texts are rebuilt only when what they show changes.
/// </summary>
public sealed class AdsTestScreen : Component
{
    public Text? RewardText;
    public Text? StatusText;

    /// <summary>Where the answer of the connectivity check goes.</summary>
    public Text? ConnectionText;

    [NonSerialized]
    public int VideoRewards;

    [NonSerialized]
    public int InterstitialRewards;

    [NonSerialized]
    public int NoVideo;

    private int _status = -1;

    protected override void Start() => ShowRewards();

    public void OnVideoReward()
    {
        VideoRewards++;
        ShowRewards();
    }

    public void OnInterstitialReward()
    {
        InterstitialRewards++;
        ShowRewards();
    }

    public void OnNoVideo()
    {
        NoVideo++;
        ShowRewards();
    }

    /// <summary>Asks the connectivity checker (the ping of the configured host) and shows its answer.</summary>
    public void CheckConnection()
    {
        if (InternetConnectivity._instance is not { } checker)
        {
            ShowConnection("No connectivity checker");
            return;
        }

        ShowConnection("Checking the connection ...");
        checker.CheckInternetConnection((connected, ping) =>
            ShowConnection($"Connected: {(connected ? "yes" : "no")}   (ping {ping.Time} ms, threshold {checker.ping} ms)"));
    }

    private void ShowConnection(string text)
    {
        Debug.Log(text);
        if (ConnectionText.IsAlive()) ConnectionText.Value = text;
    }

    private void ShowRewards()
    {
        if (RewardText.IsAlive())
        {
            RewardText.Value = $"Rewards: {VideoRewards + InterstitialRewards}   (video {VideoRewards}, interstitial {InterstitialRewards}; no video {NoVideo})";
        }
    }

    protected override void Update()
    {
        if (!StatusText.IsAlive()) return;
        var m = AdmobAdsManager.Instance;
        var status = m is null ? 0 : 1 | (m.HasInterstitialAvailable() ? 2 : 0) | (m.IsRewardedVideoAvaialable() ? 4 : 0) | (m.HasRewardedInterstitialAd() ? 8 : 0);
        if (status == _status) return;
        _status = status;
        StatusText.Value = m is null
            ? "No ad manager"
            : $"Ready:  interstitial {YesNo(status & 2)}   rewarded video {YesNo(status & 4)}   rewarded interstitial {YesNo(status & 8)}";
    }

    private static string YesNo(int bit) => bit != 0 ? "yes" : "no";
}
