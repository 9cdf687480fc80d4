/*
 * Checks the order in which AdmobAdsManager requests its ads and how it moves between the High,
 * Medium and Low floors when ads load, show, fail or close. Each test scripts the fill and show
 * failures of the ad units first, since starting the manager already requests the High
 * interstitial. It then makes the remaining requests, runs the clock so that they answer, and
 * compares load counts per unit around the step being tested. The last test sets the formats side
 * by side when nothing fills.
 */
using Engine.Core;
using Engine.Platform;
using Game.Ads;

namespace Game.Tests.Ads;

public class WaterfallTests
{
    [Fact]
    public void StartUpRequestsInOrderAndTellsEveryPartnerOfConsent()
    {
        using var h = new AdsHarness();
        var banner = h.Make<AdmobBanner>("Banner");
        var big = h.Make<AdmobBanner>("Big", b => b.IdSet = "BigBanner");
        // The options and banners are set in the callback, which runs before the manager starts,
        // because the start-up requests depend on them.
        var m = h.Manager(m =>
        {
            m.UseAppOpen = true;
            m.UseRewardedVideo = true;
            m.UseBigBanner = true;
            m.Banners.Add(new MyBanner { BannerPosition = BannerPos.Bottom, Banner = banner });
            m.BigBanners.Add(new MyBanner { BannerPosition = BannerPos.Top, Banner = big });
        });

        Assert.Equal(1, h.Net.InitializeCount);
        var first = h.Net.Loads.Select(l => l.AdUnitId).ToList();
        // These three are requested during start-up itself, before the test runs the clock any
        // further.
        Assert.Equal([m.AppOpenId, banner.BannerIdHigh, m.InterstitialHighId], first);
        Assert.Equal(5, h.Net.ConsentCalls.Count);
        Assert.Contains(h.Net.ConsentCalls, c => c.Setting == "gdpr.consent" && c.Value == "true");
        Assert.Contains(h.Net.ConsentCalls, c => c.Value.Contains("1.0.0", StringComparison.Ordinal));

        h.Run(3);
        // The big banner is held back at first and arrives as the fourth load within three
        // seconds.
        Assert.Equal(big.BannerIdHigh, h.Net.Loads[3].AdUnitId);
        Assert.Equal(4, h.Net.Loads.Count);
        h.Run(2.1);
        // The rewarded formats come last, between 3 and 5.1 seconds, with the rewarded
        // interstitial ahead of the rewarded video.
        Assert.Equal([m.Rewarded_Interstitial_High, m.RewardedAdIDHigh], h.Net.Loads.Skip(4).Select(l => l.AdUnitId));
    }

    [Fact]
    public void IdsComeFromTheSettingsFileUnlessAuthoredAndAreEmptiedWithoutThreeFloors()
    {
        using var h = new AdsHarness();
        var m = h.Manager(m =>
        {
            // A value that is already authored must survive; the other interstitial ids are filled
            // from the settings.
            m.InterstitialLowId = "authored-low";
            // With these off only the last floor is used, so the High and Medium ids must be empty
            // and index 2 is kept.
            m.UseRewarded3Ids = false;
            // The manager is not started here, so the ids, Instance and persistence all have to be
            // in place before its start.
            m.UseRewardedInterstitial3Ids = false;
        }, start: false);

        Assert.Equal(h.Ids.Interstitial[0], m.InterstitialHighId);
        Assert.Equal("authored-low", m.InterstitialLowId);
        Assert.Equal(h.Ids.AppId, m.AppId);
        Assert.Equal(h.Ids.ReviewFlag, m.ReviewBool);
        Assert.Equal(["", "", h.Ids.Rewarded[2]], new[] { m.RewardedAdIDHigh, m.RewardedAdIDMedium, m.RewardedAdIDLow });
        Assert.Equal(["", "", h.Ids.RewardedInterstitial[2]], new[] { m.Rewarded_Interstitial_High, m.Rewarded_Interstitial_Medium, m.Rewarded_Interstitial_Default });
        Assert.Same(m, AdmobAdsManager.Instance);
        Assert.True(m.Entity.IsPersistent);
    }

    // Which interstitial floors hold a ready ad -> the floor shown (-1: none).
    [Theory]
    [InlineData(true, true, true, 0)]
    [InlineData(false, true, true, 1)]
    [InlineData(false, false, true, 2)]
    [InlineData(true, false, false, 0)]
    [InlineData(false, true, false, 1)]
    [InlineData(false, false, false, -1)]
    public void InterstitialShowsTheHighestReadyFloor(bool high, bool medium, bool low, int shown)
    {
        using var h = new AdsHarness();
        string[] units = [.. h.Ids.Interstitial];
        h.Fill(units[0], high ? 1 : 0);
        h.Fill(units[1], medium ? 1 : 0);
        h.Fill(units[2], low ? 1 : 0);
        var m = h.Manager();
        // High is missing because the manager's own start has already requested it.
        m.RequestInterstitialMedium();
        m.RequestInterstitialLow();
        h.Run(0.2);
        Assert.Equal(high || medium || low, m.HasInterstitialAvailable());

        var highLoads = h.LoadsOf(units[0]);
        m.ShowInterstitial();
        // The shown and opened events are read after this frame, which brings the ad to the
        // screen.
        h.Game.Frame();
        if (shown < 0)
        {
            Assert.Empty(h.Net.Shows);
            // With nothing ready, the call to show turns into a request for the High floor.
            Assert.Equal(highLoads + 1, h.LoadsOf(units[0]));

            // A second call before that load answers starts another one.
            m.ShowInterstitial();
            Assert.Equal(highLoads + 2, h.LoadsOf(units[0]));
            // Stops here because shown is -1 and would be out of range as an index below.
            return;
        }

        Assert.Equal(units[shown], Assert.Single(h.Net.Shows).AdUnitId);
        Assert.True(AdmobAdsManager.blockAppOpen);
        Assert.Equal(1, h.Listener.Shown);
        Assert.True(h.Logged("HandleAdOpened event received"));
        Assert.True(h.Logged("HandleAdLoaded event received"));
        Assert.True(h.Logged(new[] { "Interstitial high ad paid 2500 USD.", "Interstitial medium ad paid 2500 USD.", "Interstitial low ad paid 2500 USD." }[shown]));
        Assert.Equal(highLoads, h.LoadsOf(units[0])); // a show loads nothing; the close does
    }

    [Fact]
    public void ARequestForAFloorThatHoldsAReadyAdLoadsNothing()
    {
        using var h = new AdsHarness();
        var m = h.Manager();
        var loads = h.Net.Loads.Count;
        m.RequestInterstitialHigh();
        Assert.Equal(loads, h.Net.Loads.Count);

        // Without three floors, a High request is sent to the Low id, which holds no ad yet, so
        // this time a load does start.
        m.UseInterstitial3Ids = false;
        m.RequestInterstitialHigh();
        Assert.Equal(h.Ids.Interstitial[2], h.Net.Loads[^1].AdUnitId);
    }

    // A floor that fails to show -> the floor loaded next; the Low floor retries Low and logs an error.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    public void InterstitialFailingToShowFallsOneFloor(int failing, int next)
    {
        using var h = new AdsHarness();
        string[] units = [.. h.Ids.Interstitial];
        // The floors above the failing one get no fill, so the failing floor is the highest ready
        // one. For failing 2, units 0 and 1 stay empty and Low is chosen.
        for (var f = 0; f < failing; f++) h.Fill(units[f], 0);
        // Has to come before the manager, whose start loads High: an ad takes its show failure
        // from the moment it is loaded.
        h.Fill(units[failing], showFail: 1);
        if (failing == 2) h.Game.ExpectError("Interstitial ad failed to open full screen content with error : The ad could not be presented.");
        var m = h.Manager();
        // Interstitials that fail to load do not request the next floor, so the lower ones are
        // asked for only as far down as the row needs.
        if (failing > 0) m.RequestInterstitialMedium();
        if (failing > 1) m.RequestInterstitialLow();
        h.Run(0.2);

        var before = h.LoadsOf(units[next]);
        m.ShowInterstitial();
        h.Fill(units[next], showFail: 0); // for the reload only: the ad on its way to the screen keeps its own
        h.Game.Frame();
        Assert.Empty(h.Net.Shows);
        Assert.Equal(before + 1, h.LoadsOf(units[next]));
        if (failing < 2) Assert.True(h.Logged("HandleFailedToReceiveAd event received with message: The ad could not be presented. (code 0)"));

        // What the fall loaded is shown by the next request.
        h.Run(0.2);
        // The failed ad no longer counts as ready: for failing 0, High is passed over and the
        // Medium ad loaded by the fall is shown.
        m.ShowInterstitial();
        h.Game.Frame();
        Assert.Equal(units[next], Assert.Single(h.Net.Shows).AdUnitId);
    }

    [Fact]
    public void AClosedInterstitialReloadsFromTheTopAndBlocksAppOpenForOneSecond()
    {
        using var h = new AdsHarness();
        string[] units = [.. h.Ids.Interstitial];
        // High has no fill, so Low is the ad shown. The close must then request High again and not
        // the floor that was just used.
        h.Fill(units[0], 0);
        var m = h.Manager();
        m.RequestInterstitialLow();
        h.Run(0.2);
        m.ShowInterstitial();
        h.Game.Frame();
        var highLoads = h.LoadsOf(units[0]);

        h.Close();
        var closedAt = h.Game.Runtime.Clock.TimeAsDouble;
        Assert.True(h.Logged("HandleAdClosed event received"));
        Assert.Equal(1, h.Listener.Closed);
        Assert.Equal(highLoads + 1, h.LoadsOf(units[0]));
        // The block is checked on every frame of the second. The small tolerance absorbs rounding
        // from adding up frame times, so the loop does not run one frame too many.
        while (h.Game.Runtime.Clock.TimeAsDouble < closedAt + 1 - 1e-6)
        {
            Assert.True(AdmobAdsManager.blockAppOpen);
            h.Game.Frame();
        }

        h.Game.Frame();
        Assert.False(AdmobAdsManager.blockAppOpen);
    }

    // Load failures: their text only for interstitials and rewarded videos; rewarded interstitials fall through.
    [Fact]
    public void LoadFailuresWriteTheirTextAndOnlyRewardedInterstitialsFallThrough()
    {
        using var h = new AdsHarness();
        // Every unit is left without fill, so each request ends in a load failure and any further
        // load can only come from a fall to the next floor.
        foreach (var u in h.Ids.Interstitial.Concat(h.Ids.Rewarded).Concat(h.Ids.RewardedInterstitial)) h.Fill(u, 0);
        h.Fill(h.Ids.AppOpen, 0);
        var m = h.Manager(m =>
        {
            m.UseRewardedVideo = true;
            m.UseAppOpen = true;
        });
        m.RequestInterstitialMedium();
        m.RequestInterstitialLow();
        m.RequestRewardedVideoHigh();
        m.RequestRewardedVideoMedium();
        m.RequestRewardedVideoLow();
        m.RequestRewardedInterstitialHigh();
        // Covers the three rewarded interstitial loads that follow one another, and ends long
        // before the manager's own delayed rewarded requests, which would raise the counts.
        h.Run(0.5);

        Assert.Equal(1, h.Count(" Interstitial LOad Fialed"));
        Assert.Equal(1, h.Count(" Interstitial Medium LOad Fialed"));
        Assert.Equal(1, h.Count(" Interstitial Low LOad Fialed"));
        // All three rewarded video floors write this same text, so one failure each makes three.
        Assert.Equal(3, h.Count(" Rewarded High LOad Fialed"));
        Assert.Equal(1, h.Count("Failed to load the ad. (reason: No fill.)"));
        // One load per unit matches the one request made for each, so neither interstitials nor
        // rewarded videos went on to another floor after failing.
        Assert.Equal([1, 1, 1], h.Ids.Interstitial.Select(h.LoadsOf));
        Assert.Equal([1, 1, 1], h.Ids.Rewarded.Select(h.LoadsOf));

        // High -> Medium -> Default, then it stops.
        Assert.Equal([1, 1, 1], h.Ids.RewardedInterstitial.Select(h.LoadsOf));
        Assert.Equal(1, h.Count("Rewarded Interstitial High LOad Fialed"));
        Assert.Equal(1, h.Count("Rewarded Interstitial Medium LOad Fialed"));
        Assert.Equal(1, h.Count("Rewarded Interstitial LOad Fialed"));
        Assert.False(m.HasRewardedInterstitialAd());
    }
}
