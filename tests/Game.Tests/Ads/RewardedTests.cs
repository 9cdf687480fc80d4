/*
 * Checks which rewarded ad AdmobAdsManager shows, when it grants the reward and what it loads
 * afterwards. Ready scripts the fill of six ad units, starts a manager, requests all six and runs
 * the clock until the loads have answered. The tests then show an ad, step frames past or short of
 * its countdown, close it, and read the harness's record of loads, shows, log lines and listener
 * calls. Load counts are taken just before the step under test, because showing, failing and
 * closing can each start loads of their own.
 */
using Engine.Core;
using Engine.Platform;
using Game.Ads;

namespace Game.Tests.Ads;

public class RewardedTests
{
    // The six rewarded sources in their show order.
    private const string VideoHigh = "VH", VideoMedium = "VM", InterHigh = "IH", InterMedium = "IM", VideoLow = "VL", InterDefault = "ID";

    /// <summary>
    /// Turns a short source code into its ad unit id: index 0 is High, 1 Medium and 2 the last
    /// floor of each format. The final arm takes InterDefault together with any other string, so a
    /// newly added code needs an arm of its own.
    /// </summary>
    private static string Unit(AdsHarness h, string source) => source switch
    {
        VideoHigh => h.Ids.Rewarded[0],
        VideoMedium => h.Ids.Rewarded[1],
        VideoLow => h.Ids.Rewarded[2],
        InterHigh => h.Ids.RewardedInterstitial[0],
        InterMedium => h.Ids.RewardedInterstitial[1],
        _ => h.Ids.RewardedInterstitial[2],
    };

    /// <summary>A started manager whose ready rewarded sources are exactly <paramref name="ready"/>.</summary>
    private static AdmobAdsManager Ready(AdsHarness h, params string[] ready)
    {
        // All six units get an explicit fill, 1 or 0, so a source left out of ready cannot load
        // and become a candidate.
        foreach (var s in new[] { VideoHigh, VideoMedium, InterHigh, InterMedium, VideoLow, InterDefault })
        {
            h.Fill(Unit(h, s), ready.Contains(s) ? 1 : 0);
        }

        // The switch has to be on before the requests below: with it off, neither rewarded format
        // loads anything, as RewardedRequestsNeedUseRewardedVideoAndDelegateWithoutThreeIds shows.
        var m = h.Manager(m => m.UseRewardedVideo = true);
        // A rewarded video that fails to load does not ask for the next floor, so each floor is
        // requested by hand.
        m.RequestRewardedVideoHigh();
        m.RequestRewardedVideoMedium();
        m.RequestRewardedVideoLow();
        m.RequestRewardedInterstitialHigh();
        m.RequestRewardedInterstitialMedium();
        m.RequestRewardedInterstitialDefault();
        // Gives the loads time to answer, so the ready state is settled when the test body begins.
        h.Run(0.3);
        return m;
    }

    /// <summary>
    /// The first six rows drop one source at a time from the front, so each source becomes the
    /// first ready one once. The last row names VL before IH and still expects IH, which proves
    /// that the order comes from the manager and not from the ready string.
    /// </summary>
    [Theory]
    [InlineData("VH VM IH IM VL ID", VideoHigh, "Show Rewarded Video High")]
    [InlineData("VM IH IM VL ID", VideoMedium, "Show Rewarded Video Medium")]
    [InlineData("IH IM VL ID", InterHigh, "Show Rewarded IntersTitial Video High")]
    [InlineData("IM VL ID", InterMedium, "Show Rewarded IntersTitial Video Medium")]
    [InlineData("VL ID", VideoLow, "Show Rewarded  Video Low")]
    [InlineData("ID", InterDefault, "Show Rewarded Interstitial  Video Low")]
    [InlineData("VL IH", InterHigh, "Show Rewarded IntersTitial Video High")]
    public void ShowRewardedVideoTakesTheFirstReadySourceAndFiresItsOwnReward(string ready, string expected, string text)
    {
        using var h = new AdsHarness();
        var m = Ready(h, ready.Split(' '));
        Assert.True(m.IsRewardedVideoAvaialable() || m.HasRewardedInterstitialAd());

        // Both counts are taken after Ready has made its own requests, so the rise of one checked
        // below belongs to the show alone.
        var videoHighLoads = h.LoadsOf(Unit(h, VideoHigh));
        var interHighLoads = h.LoadsOf(Unit(h, InterHigh));
        m.ShowRewardedVideo();
        Assert.True(AdmobAdsManager.blockAppOpen);
        Assert.True(h.Logged(text));
        Assert.Equal(Unit(h, expected), Assert.Single(h.Net.Shows).AdUnitId);

        // Both formats reload from the top after any show.
        Assert.Equal(videoHighLoads + 1, h.LoadsOf(Unit(h, VideoHigh)));
        Assert.Equal(interHighLoads + 1, h.LoadsOf(Unit(h, InterHigh)));

        // The reward is granted only once the countdown has run out, so the listener counts are
        // read after 0.6 seconds and not straight after the show.
        h.Run(0.6); // the house ad's countdown
        // The two formats reward through separate listeners: VM must give Video 1 and Inter 0,
        // while IM must give the reverse.
        var video = expected is VideoHigh or VideoMedium or VideoLow;
        Assert.Equal(video ? 1 : 0, h.Listener.Video);
        Assert.Equal(video ? 0 : 1, h.Listener.Inter);
        Assert.Equal(1, h.Listener.Shown);
        h.Close();
        Assert.Equal(1, h.Listener.Closed);
    }

    /// <summary>
    /// With no names passed, Ready sets all six fills to 0. ShowRewardedVideo then has to raise
    /// NoVideo and leave blockAppOpen false; a flag left set would keep app-open ads blocked
    /// although nothing is on screen. The rewarded interstitial's own entry point must leave it
    /// false as well.
    /// </summary>
    [Fact]
    public void WithNothingReadyNoVideoIsRaisedAndTheBlockEnds()
    {
        using var h = new AdsHarness();
        var m = Ready(h);
        m.ShowRewardedVideo();
        Assert.True(h.Logged("No Video Available!"));
        Assert.Equal(1, h.Listener.NoVideo);
        Assert.False(AdmobAdsManager.blockAppOpen);
        Assert.Empty(h.Net.Shows);

        m.ShowRewardedInterstitialAd();
        Assert.False(AdmobAdsManager.blockAppOpen);
        Assert.Empty(h.Net.Shows);
    }

    [Fact]
    public void ARewardedVideoClosedBeforeItsCountdownGrantsNothing()
    {
        using var h = new AdsHarness();
        var m = Ready(h, VideoHigh);
        m.ShowRewardedVideo();
        // One frame is far less than the countdown, so the close comes before the reward is
        // earned.
        h.Game.Frame();
        h.Close();
        // Running on for a second would expose a reward that the countdown still granted after the
        // close.
        h.Run(1);
        Assert.Equal(0, h.Listener.Video);
        Assert.Equal(1, h.Listener.Closed);
    }

    // Rewarded video floor that fails to show -> the floor loaded next.
    [Theory]
    [InlineData(VideoHigh, VideoMedium)]
    [InlineData(VideoMedium, VideoLow)]
    [InlineData(VideoLow, VideoLow)]
    public void RewardedVideoFailingToShowFallsOneFloor(string failing, string next)
    {
        using var h = new AdsHarness();
        var m = Ready(h, failing);
        // An ad keeps the show outcome it was loaded with, so the one stored by Ready would still
        // show. The floor is therefore requested again to replace it with one that fails.
        h.Fill(Unit(h, failing), showFail: 1);
        m.RequestRewardedVideoHigh(); // the failing floor again, now with its show failure
        m.RequestRewardedVideoMedium();
        m.RequestRewardedVideoLow();
        h.Run(0.2);

        // The show also reloads from High, but High is never the expected next floor in these
        // rows, so that reload cannot blur the count.
        var before = h.LoadsOf(Unit(h, next));
        m.ShowRewardedVideo();
        h.Game.Frame();
        Assert.Empty(h.Net.Shows);
        Assert.True(h.Logged("HandleRewardedAdFailedToShow event received with message: The ad could not be presented. (code 0)"));
        // Comparing with the condition checks both ways: the Medium row must write this text and
        // the High and Low rows must not.
        Assert.Equal(failing == VideoMedium, h.Logged("Rewarded Video Medium Failed "));

        Assert.Equal(before + 1, h.LoadsOf(Unit(h, next)));
    }

    // Closing a rewarded video reloads: High after High, Medium after Medium, High after Low.
    [Theory]
    [InlineData(VideoHigh, VideoHigh)]
    [InlineData(VideoMedium, VideoMedium)]
    [InlineData(VideoLow, VideoHigh)]
    public void AClosedRewardedVideoReloadsItsFloor(string shown, string reloaded)
    {
        using var h = new AdsHarness();
        var m = Ready(h, shown);
        m.ShowRewardedVideo();
        h.Run(0.6);
        // Counted after the show, which has already reloaded High; for the VideoHigh and VideoLow
        // rows an earlier count would include that load as well as the close's.
        var before = h.LoadsOf(Unit(h, reloaded));
        h.Close();
        Assert.True(h.Logged("HandleRewardedAdClosed event received"));
        Assert.Equal(before + 1, h.LoadsOf(Unit(h, reloaded)));
        Assert.True(AdmobAdsManager.blockAppOpen);
        // The block outlasts the close by about a second, and 1.05 seconds passes that point with
        // a small margin.
        h.Run(1.05);
        Assert.False(AdmobAdsManager.blockAppOpen);
    }

    [Fact]
    public void RewardedInterstitialShowOrderUsesTheReadyFlags()
    {
        using var h = new AdsHarness();
        var m = Ready(h, InterMedium, InterDefault);
        Assert.Equal((false, true, true), (m.isRewardedInterHighLoaded, m.isRewardedInterMediumLoaded, m.isRewardedInterDefaultLoaded));

        m.ShowrewardedInterstitial();
        Assert.True(h.Logged(" -------------------- Rewarded Interstitial Medium --------------------"));
        // The flag drops as part of the show call, before any frame runs, so the ad on screen is
        // no longer offered as ready.
        Assert.False(m.isRewardedInterMediumLoaded);
        Assert.Equal(Unit(h, InterMedium), h.Net.Shows[^1].AdUnitId);
        h.Run(0.6);
        Assert.Equal(1, h.Listener.Inter);
        Assert.True(h.Logged("Rewarded interstitial ad has presented."));
        Assert.Equal(1, h.Listener.Shown);
        h.Close();
        Assert.True(h.Logged("Rewarded interstitial ad has dismissed presentation."));
        Assert.Equal(1, h.Listener.Closed);
    }

    /// <summary>
    /// A failed rewarded interstitial does not load the next floor by itself, unlike a failed
    /// rewarded video. High and Medium have no fill here, so the show's reload goes High, Medium,
    /// Default and adds exactly one Default load; a reload caused by the failure would make it two.
    /// </summary>
    [Fact]
    public void ARewardedInterstitialThatFailsToShowOnlyLosesItsFlag()
    {
        using var h = new AdsHarness();
        var m = Ready(h, InterDefault);
        h.Fill(Unit(h, InterDefault), showFail: 1);
        m.RequestRewardedInterstitialDefault();
        h.Run(0.2);
        h.Game.ExpectError("Rewarded interstitial ad failed to open full screen content with error : The ad could not be presented.");
        var defaults = h.LoadsOf(Unit(h, InterDefault));

        m.ShowRewardedInterstitialAd();
        // Long enough for High and then Medium to fail to load before Default is requested.
        h.Run(0.5);
        Assert.Empty(h.Net.Shows);

        // Only the show's own reload from the top (which falls through to Default) loads again.
        Assert.Equal(defaults + 1, h.LoadsOf(Unit(h, InterDefault)));
    }

    [Fact]
    public void RewardedRequestsNeedUseRewardedVideoAndDelegateWithoutThreeIds()
    {
        using var h = new AdsHarness();
        var m = h.Manager();
        m.RequestRewardedVideoHigh();
        m.RequestRewardedInterstitialHigh();
        Assert.Empty(h.LoadsOf(AdFormat.Rewarded));
        Assert.Empty(h.LoadsOf(AdFormat.RewardedInterstitial));

        // The flags are changed on a running manager and count from the next request. With
        // three-floor use off, both load methods go straight to the id at index 2.
        m.UseRewardedVideo = true;
        m.UseRewarded3Ids = false;
        m.UseRewardedInterstitial3Ids = false;
        m.LoadRewardedVideo();
        m.LaodRewardedInterstitial();
        Assert.Equal(h.Ids.Rewarded[2], Assert.Single(h.LoadsOf(AdFormat.Rewarded)).AdUnitId);
        Assert.Equal(h.Ids.RewardedInterstitial[2], Assert.Single(h.LoadsOf(AdFormat.RewardedInterstitial)).AdUnitId);
    }

    [Fact]
    public void AThrowingRewardListenerIsLoggedAndTheAdGoesOn()
    {
        using var h = new AdsHarness();
        var m = Ready(h, VideoHigh);
        // Placed at index 0 so that it throws before the harness's own listener is called; at the
        // end of the list it could not show that later listeners survive.
        m.OnRewardedVideoCompleted.Calls.Insert(0, new MethodCall { Target = h.Listener.Entity, Method = "Explode" });
        m.ShowRewardedVideo();
        h.Run(0.6);

        Assert.True(h.Log.Contains("the reward listener broke", LogLevel.Log));
        Assert.Equal(1, h.Listener.Video); // the listener after the faulty one still ran
        var before = h.LoadsOf(Unit(h, VideoHigh));
        h.Close();
        Assert.Equal(1, h.Listener.Closed);
        Assert.Equal(before + 1, h.LoadsOf(Unit(h, VideoHigh)));
    }
}
