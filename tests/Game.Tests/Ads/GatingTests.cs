/*
 * Covers the conditions that hold ads back or alter their requests: the device filter, the
 * optional memory check, the remote review flag and the family setting. Each test chooses a device
 * or remote values when it builds the harness, sets the manager's options before it starts, and
 * then calls request and show methods directly. Results are read from the network's records and
 * from static members of AdmobAdsManager, which are meaningful only after a manager has started.
 */
using Engine.Platform;
using Game.Ads;

namespace Game.Tests.Ads;

public class GatingTests
{
    // Device -> whether the ad network runs on it.
    [Theory]
    [InlineData("Android OS 8.1.0 / API-27 (OPM1.171019.026)", 1023, false)]
    [InlineData("Android OS 8.1.0 / API-27 (OPM1.171019.026)", 1024, true)]
    [InlineData("Android OS 8.1.0", 512, false)]
    [InlineData("Android OS 9 / API-28", 512, true)]
    [InlineData("Debian GNU/Linux 12 (bookworm)", 1023, true)]
    public void TheDeviceFilterKeepsTheNetworkOffSmallOldDevices(string os, int memory, bool runs)
    {
        // The rows show that it takes both an old Android and little memory to be refused: 8.1.0
        // with 1023 MB is off, but 1024 MB, Android 9 with 512 MB, or another system with 1023 MB
        // is on.
        using var h = new AdsHarness(new DeviceInfo(os, memory));
        var banner = h.Make<AdmobBanner>("Banner");
        var m = h.Manager(m =>
        {
            m.UseRewardedVideo = true;
            m.Banners.Add(new MyBanner { Banner = banner });
        });
        Assert.Equal(runs, banner.IsValidSDK());
        Assert.Equal(runs ? 1 : 0, h.Net.InitializeCount);

        // Counted after start-up, so the check for a running device sees only loads caused by the
        // direct calls below.
        var loads = h.Net.Loads.Count;
        m.RequestInterstitialHigh();
        m.RequestInterstitialMedium();
        m.RequestRewardedVideoHigh();
        m.RequestRewardedVideoLow();
        m.ShowInterstitial();
        m.ShowRewardedVideo();
        banner.RequestHighBanner();
        banner.ShowBanner();
        if (runs)
        {
            Assert.True(h.Net.Loads.Count > loads);
            return;
        }

        Assert.Empty(h.Net.Loads);
        Assert.Empty(h.Net.Banners);
        Assert.False(AdmobAdsManager.blockAppOpen);
        // A refused ShowRewardedVideo returns before it looks for an ad, so it does not report a
        // missing video either.
        Assert.False(h.Logged("No Video Available!"));
    }

    // UseDeviceCheck, memory -> IsDeviceValid (only above 1024 MB passes the check).
    [Theory]
    [InlineData(false, 512, true)]
    [InlineData(true, 1024, false)]
    [InlineData(true, 1025, true)]
    public void IsDeviceValidAppliesOnlyWithTheDeviceCheck(bool check, int memory, bool valid)
    {
        // This limit is stricter than the network's device filter: exactly 1024 MB fails here,
        // while the filter lets it through.
        using var h = new AdsHarness(new DeviceInfo("Android OS 12", memory));
        h.Manager(m => m.UseDeviceCheck = check);
        Assert.Equal(check, AdmobAdsManager.deviceCheck);
        Assert.Equal(valid, AdmobAdsManager.IsDeviceValid());
    }

    [Fact]
    public void TheReviewFlagKeepsAdsOffButRewardedInterstitialsAndTheRewardedShow()
    {
        using var h = new AdsHarness(remoteOverride: """{"InStoreReview": true}""");
        var banner = h.Make<AdmobBanner>("Banner", b => b.ShowBannerOnLoad = true);
        var m = h.Manager(m =>
        {
            m.UseAppOpen = true;
            m.UseRewardedVideo = true;
            m.Banners.Add(new MyBanner { Banner = banner });
        });
        Assert.Equal("InStoreReview", m.ReviewBool);
        Assert.True(AdmobAdsManager.Reviewbool);
        // The flag does not stop the network from starting; it is the single requests that are
        // refused.
        Assert.Equal(1, h.Net.InitializeCount);

        m.RequestInterstitialHigh();
        m.ShowInterstitial();
        m.RequestRewardedVideoHigh();
        m.LoadOpenApp();
        banner.RequestHighBanner();
        banner.HideBanner();
        Assert.DoesNotContain(h.Net.Loads, l => l.Format != AdFormat.RewardedInterstitial);
        // HideBanner also returns before raising its event, so the listener sees nothing.
        Assert.Equal(0, h.Listener.BannerHidden);

        // Five seconds after start-up the rewarded interstitials load all the same, and the rewarded show uses them.
        h.Run(5);
        Assert.NotEmpty(h.LoadsOf(AdFormat.RewardedInterstitial));
        m.ShowRewardedVideo();
        // The rewarded video was refused above, so the show falls back to the rewarded
        // interstitial.
        Assert.Equal(AdFormat.RewardedInterstitial, Assert.Single(h.Net.Shows).Format);
    }

    // The review flag is the remote value of the flag the manager names (false when absent).
    [Theory]
    [InlineData("Other", true)]
    [InlineData("Missing", false)]
    public void TheReviewFlagIsReadByItsName(string name, bool review)
    {
        using var h = new AdsHarness(remoteOverride: """{"InStoreReview": true, "Other": true}""");
        h.Manager(m => m.ReviewBool = name);
        // In the "Missing" row InStoreReview is true and still has no effect, because only the
        // named flag is read.
        Assert.Equal(review, AdmobAdsManager.Reviewbool);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FamilyGameAsksForNonPersonalisedAdsExceptAppOpen(bool family)
    {
        using var h = new AdsHarness();
        var banner = h.Make<AdmobBanner>("Banner");
        var m = h.Manager(m =>
        {
            m.FamilyGame = family;
            m.UseAppOpen = true;
            m.UseRewardedVideo = true;
            m.Banners.Add(new MyBanner { Banner = banner });
        });
        // Rewarded ads would load only later by themselves, so both kinds are requested here to
        // have all five formats on record.
        m.RequestRewardedVideoHigh();
        m.RequestRewardedInterstitialHigh();
        // Guards the loop below, which would pass without checking much if some format had made no
        // request.
        Assert.Equal(5, h.Net.Loads.Select(l => l.Format).Distinct().Count());
        foreach (var load in h.Net.Loads)
        {
            var npa = load.Request.Extras.TryGetValue("npa", out var v) && v == "1";
            // With family true, "npa" must be "1" for the other four formats and absent for app
            // open; with family false it must be absent everywhere.
            Assert.Equal(family && load.Format != AdFormat.AppOpen, npa);
            if (load.Format == AdFormat.AppOpen || !family) Assert.Empty(load.Request.Extras);
        }
    }
}
