using Engine.Core;
using Engine.Platform;

namespace Game.Ads;

/// <summary>
/// The ads facade: entry points for buttons and other bindings in the scenes. Each one does
/// nothing while no ad manager exists.
/// </summary>
public sealed class AdsManager : Component
{
    public bool AdmobFirst;

    /// <summary>Kept for the scenes that set it; nothing reads it.</summary>
    public int AdsTimer = 30;

    public static AdsManager? Instance
    {
        get
        {
            var f = AdsState.Current.Facade;
            return f.IsAlive() ? f : null;
        }
    }

    protected override void Awake() => Runtime.State<AdsState>().Facade = this;

    private static AdmobAdsManager? Manager => AdmobAdsManager.Instance;

    // ---- banners ----

    public void LoadBannerAll()
    {
        if (Manager is { } m) AdmobAdsManager.ForEach(m.Banners, static b => b.RequestHighBanner());
    }

    public void ShowBannerAll()
    {
        if (Manager is { } m) AdmobAdsManager.ForEach(m.Banners, static b => b.ShowBanner());
    }

    public void ShowBannerAll(AdPosition position)
    {
        if (Manager is not { } m) return;
        for (var i = 0; i < m.Banners.Count; i++)
        {
            var b = m.Banners[i]?.Banner;
            if (b.IsAlive()) b.ShowBanner(position);
        }
    }

    public void HideBannerAll()
    {
        if (Manager is { } m) AdmobAdsManager.ForEach(m.Banners, static b => b.HideBanner());
    }

    public void LoadBigBannerAll()
    {
        if (Manager is { } m) AdmobAdsManager.ForEach(m.BigBanners, static b => b.RequestHighBanner());
    }

    public void ShowBigBannnerAll()
    {
        if (Manager is { UseBigBanner: true } m) AdmobAdsManager.ForEach(m.BigBanners, static b => b.ShowBanner());
    }

    public void HideBigBannnerAll()
    {
        if (Manager is { UseBigBanner: true } m) AdmobAdsManager.ForEach(m.BigBanners, static b => b.HideBanner());
    }

    public void ShowBannerTop() => TopBanner()?.ShowBanner();

    public void HideBannerTop() => TopBanner()?.HideBanner();

    /// <summary>The first entry of the banner list labelled Top; only that one.</summary>
    private static AdmobBanner? TopBanner()
    {
        if (Manager is not { } m) return null;
        foreach (var entry in m.Banners)
        {
            if (entry is not null && entry.BannerPosition == BannerPos.Top) return entry.Banner.IsAlive() ? entry.Banner : null;
        }

        return null;
    }

    // ---- full-screen formats ----

    public void ShowInterstitial()
    {
        if (AdmobFirst) ShowAdmobInterstitial();
    }

    public void ShowMediationInterstitial()
    {
    }

    public void LoadAdmobInterstial() => Manager?.RequestInterstitialHigh();

    /// <summary>Shows an interstitial only when one is ready; with none, no load is started.</summary>
    public void ShowAdmobInterstitial()
    {
        if (Manager is { } m && m.HasInterstitialAvailable()) m.ShowInterstitial();
    }

    public void LoadRewardeVideo() => Manager?.RequestRewardedVideoHigh();

    public void ShowAdmobRewardedVideo()
    {
        if (Manager is { } m && m.IsRewardedVideoAvaialable()) m.ShowRewardedVideo();
    }

    public void LoadRewardeInterstitial() => Manager?.RequestRewardedInterstitialHigh();

    /// <summary>The whole rewarded show order, which includes rewarded interstitials, without an availability test.</summary>
    public void ShowAdmobRewardedInterstitial() => Manager?.ShowRewardedVideo();
}
