/*
 * Runs a simulated ad network on the test game's clock and checks its answers, event order and
 * full-screen rules, then checks the queue that runs posted callbacks. Each ad test gets its own
 * game and services from Make, asks for ads, and advances frames so that the callbacks can arrive.
 * Frames are a sixtieth of a second, so the frame counts are chosen against the latencies in
 * Table.
 */
using Engine.Core;
using Engine.Platform;
using Tests.Shared;

namespace Engine.Tests.Platform;

public class AdNetworkTests
{
    /// <summary>
    /// The caller owns the returned game and has to dispose it, which the tests do with a using on
    /// the tuple's first part.
    /// </summary>
    private static (TestGame Game, PlatformServices Services) Make(string settingsJson)
    {
        var g = new TestGame(withGame: false);
        var s = PlatformServices.Install(g.Runtime, new PlatformOptions { DataFolder = g.Folder, Settings = PlatformSettings.Parse(settingsJson) });
        return (g, s);
    }

    /// <summary>
    /// What a unit leaves out comes from defaultFill: "never" answers after 0.25 seconds, "slow"
    /// always fills, and the unlisted "other" takes both values. Two tests replace pieces of this
    /// text, so its exact spelling and spacing matter to them.
    /// </summary>
    private const string Table = """
        {"adNetwork": {"seed": 7, "startupLatency": 0.5, "rewardSeconds": 1, "bannerRefreshSeconds": 0,
          "defaultFill": {"fill": 1, "latency": 0.25},
          "fill": {"coin": {"fill": 0.5, "latency": 0.1}, "slow": {"latency": 2}, "never": {"fill": 0}, "shy": {"showFail": 1}}}}
        """;

    private static List<bool> Outcomes(int seed)
    {
        var (g, s) = Make(Table.Replace("\"seed\": 7", $"\"seed\": {seed}", StringComparison.Ordinal));
        using (g)
        {
            var results = new List<bool>();
            for (var i = 0; i < 24; i++) s.Ads.LoadInterstitial("coin", new AdRequest(), (ad, _) => results.Add(ad is not null));
            // Ten frames are about 0.17 seconds, past the 0.1 latency of "coin", so all 24 answers
            // are in before the list is returned.
            g.Frame(10);
            return results;
        }
    }

    [Fact]
    public void FillIsDrawnFromTheSeedSoARunRepeats()
    {
        var a = Outcomes(7);
        Assert.Equal(24, a.Count);
        Assert.Equal(a, Outcomes(7));
        Assert.Contains(true, a);
        Assert.Contains(false, a);
        // Both seeds are fixed, so this comparison gives the same result on each run and is not
        // left to chance.
        Assert.NotEqual(a, Outcomes(8));
    }

    // Unit -> seconds until the answer and whether it fills.
    [Theory]
    [InlineData("slow", 2.0, true)]
    [InlineData("other", 0.25, true)]
    [InlineData("never", 0.25, false)]
    [InlineData("", 0.25, false)]
    public void ALoadAnswersAfterItsUnitsLatency(string unit, double latency, bool fills)
    {
        var (g, s) = Make(Table);
        using var _ = g;
        double? answeredAt = null;
        LoadAdError? error = null;
        var asked = g.Runtime.Clock.RealtimeAsDouble;
        s.Ads.LoadRewarded(unit, new AdRequest().AddExtra("npa", "1"), (ad, e) =>
        {
            answeredAt = g.Runtime.Clock.RealtimeAsDouble;
            error = e;
        });
        // 200 frames are 3.3 seconds, enough for the slowest unit's 2.
        g.Frame(200);
        Assert.NotNull(answeredAt);
        // Answers arrive on frames, so one may come up to a frame after its latency; the half
        // frame more absorbs rounding.
        Assert.InRange(answeredAt.Value - asked, latency, latency + 1.5 / 60);
        Assert.Equal(fills, error is null);
        // An empty unit is refused with this code, yet it still waits out the default latency and
        // is recorded in Loads.
        if (unit.Length == 0) Assert.Equal(AdNetwork.ErrorInvalidRequest, error!.Code);
        var load = Assert.Single(s.Ads.Loads);
        Assert.Equal("1", load.Request.Extras["npa"]);
    }

    [Fact]
    public void AShownAdRaisesItsEventsInOrderGrantsTheRewardAfterTheCountdownAndBlocksInput()
    {
        var (g, s) = Make(Table);
        using var _ = g;
        var events = new List<string>();
        RewardedAd? held = null;
        s.Ads.LoadRewarded("other", new AdRequest(), (ad, _) => held = ad);
        g.Frame(20);
        Assert.NotNull(held);
        held.OnAdFullScreenContentOpened += () => events.Add("opened");
        held.OnAdImpressionRecorded += () => events.Add("impression");
        held.OnAdPaid += v => events.Add($"paid {v.Value} {v.CurrencyCode}");
        held.OnAdClicked += () => events.Add("clicked");
        held.OnAdFullScreenContentClosed += () => events.Add("closed");
        Assert.True(held.CanShowAd());

        held.Show(r => events.Add($"reward {r.Type} {r.Amount}"));
        Assert.False(held.CanShowAd());
        Assert.True(PlatformServices.BlocksGameInput(g.Runtime));
        // No frame has run since Show, so the whole rewardSeconds of 1 is left.
        Assert.Equal(1, s.Ads.Showing!.SecondsLeft(g.Runtime.Clock.RealtimeAsDouble));
        g.Frame();
        Assert.Equal(["opened", "impression", "paid 1000 USD"], events);
        s.Ads.ClickShownAd();
        g.Frame(60);
        // The reward is the last event so far: the end of the countdown does not close the ad,
        // which waits for CloseShownAd.
        Assert.Equal("reward coins 1", events[^1]);
        Assert.True(s.Ads.CloseShownAd());
        // Input is released as soon as the ad closes, before the next frame has delivered
        // "closed".
        Assert.False(PlatformServices.BlocksGameInput(g.Runtime));
        g.Frame();
        Assert.Equal(["opened", "impression", "paid 1000 USD", "clicked", "reward coins 1", "closed"], events);
    }

    [Fact]
    public void AnAdShowsOnceAndASecondFullScreenAdIsRefusedWithoutBeingSpent()
    {
        var (g, s) = Make(Table);
        using var _ = g;
        var ads = new List<InterstitialAd>();
        for (var i = 0; i < 2; i++) s.Ads.LoadInterstitial("other", new AdRequest(), (ad, _) => ads.Add(ad!));
        InterstitialAd? shy = null;
        s.Ads.LoadInterstitial("shy", new AdRequest(), (ad, _) => shy = ad);
        g.Frame(20);
        var failures = new List<string>();
        ads[1].OnAdFullScreenContentFailed += e => failures.Add("second: " + e.Message);
        ads[0].OnAdFullScreenContentFailed += e => failures.Add("first: " + e.Message);
        shy!.OnAdFullScreenContentFailed += e => failures.Add("shy: " + e.Message);

        ads[0].Show();
        // Refused because the first ad is on screen; the check after the frame shows that this one
        // can still be shown.
        ads[1].Show();
        g.Frame();
        Assert.Equal(["second: Another full-screen ad is already showing."], failures);
        Assert.True(ads[1].CanShowAd());

        // The screen has to be free first, or the next two calls would be refused for the showing
        // ad and not for their own reasons.
        s.Ads.CloseShownAd();
        ads[0].Show();
        shy.Show();
        g.Frame();
        Assert.Contains(failures, f => f.StartsWith("first: The ad is not ready", StringComparison.Ordinal));
        Assert.Contains("shy: The ad could not be presented.", failures);
        // Unlike the refused ad, one that fails to present is used up. It leaves no entry in Shows
        // either, where only the first ad counts.
        Assert.False(shy.CanShowAd());
        Assert.Null(s.Ads.Showing);
        Assert.Single(s.Ads.Shows);
    }

    [Fact]
    public void BannerViewsAreVisibleFromCreationAndRefreshWhileAlive()
    {
        var (g, s) = Make(Table.Replace("\"bannerRefreshSeconds\": 0", "\"bannerRefreshSeconds\": 1", StringComparison.Ordinal));
        using var _ = g;
        var view = s.Ads.CreateBanner("other", AdSize.AnchoredAdaptive(1280, ScreenOrientation.LandscapeLeft), AdPosition.Bottom);
        var loaded = 0;
        view.OnBannerAdLoaded += () => loaded++;
        Assert.True(view.IsVisible);
        Assert.False(view.IsOnScreen);
        view.LoadAd(new AdRequest());
        g.Frame(20);
        Assert.True(view.IsOnScreen);
        // Ninety frames in all make 1.5 seconds. The first load answers at 0.25 and one refresh
        // follows; a third load could not come before 2.25.
        g.Frame(70);
        Assert.Equal(2, loaded);

        view.Destroy();
        Assert.Empty(s.Ads.Banners);
        // Two more seconds would bring further refreshes if the destroyed view were still alive.
        g.Frame(120);
        Assert.Equal(2, loaded);
        Assert.Throws<ObjectDisposedException>(view.Show);
    }

    [Fact]
    public void InitialisationCompletesAfterTheStartUpLatency()
    {
        var (g, s) = Make(Table);
        using var _ = g;
        var done = false;
        s.Ads.Initialize(st => done = st.IsReady);
        // 29 frames are 0.483 seconds and 31 are 0.517, so the checks stand on either side of 0.5
        // and avoid rounding at frame 30.
        g.Frame(29);
        Assert.False(done);
        g.Frame(2);
        Assert.True(done);
        Assert.True(s.Ads.IsInitialized);
    }
}

public class MainThreadQueueTests
{
    [Fact]
    public void CallbacksRunByDueTimeThenPostingOrderAndWhatTheyPostWaitsForTheNextRun()
    {
        using var log = new DebugLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var q = new MainThreadQueue();
        var order = new List<string>();
        q.Post(2, () => order.Add("b"));
        q.Post(1, () => order.Add("a"));
        q.Post(2, () => order.Add("c"));
        // Due before "b" and "c", so their presence in the list shows that a throwing callback is
        // logged and does not end the run.
        q.Post(1, () => throw new InvalidOperationException("faulty"));
        // The inner callback is due at 0, already past when Run(2) reaches it, yet it must wait
        // for the second run.
        q.Post(1, () => q.Post(0, () => order.Add("posted inside")));
        q.Post(5, () => order.Add("later"));

        q.Run(2, log);
        Assert.Equal(["a", "b", "c"], order);
        Assert.True(sink.Contains("A platform callback threw InvalidOperationException: faulty", LogLevel.Error));
        q.Run(2, log);
        Assert.Equal(["a", "b", "c", "posted inside"], order);
        // Only the callback due at 5 is left, as Run(2) takes those due up to and including 2.
        Assert.Equal(1, q.Count);
    }
}
