/*
 * Exercises one AdmobBanner slot with its High, Medium and Low floors: loading, falling back,
 * showing, hiding, destroying and refreshing. Slot wires the banner into a manager, and starting
 * that manager is what triggers the first request, so fills, refresh time and banner options must
 * be set before it. The tests then read three places: the banner's own views and flags, the
 * listener's event counts, and the network's records and the log.
 */
using Engine.Platform;
using Game.Ads;

namespace Game.Tests.Ads;

public class BannerTests
{
    private static (AdmobBanner Banner, AdmobAdsManager Manager) Slot(AdsHarness h, Action<AdmobBanner>? configure = null)
    {
        var banner = h.Make("Banner", configure);
        // The manager is started here and run for 0.4 s, longer than the 0.1 s start-up plus the
        // 0.1 s load, so a High floor that fills is already loaded when Slot returns.
        var m = h.Manager(m => m.Banners.Add(new MyBanner { BannerPosition = BannerPos.Bottom, Banner = banner }));
        return (banner, m);
    }

    [Fact]
    public void ALoadedBannerIsHiddenAtOnceAndShownByRequest()
    {
        using var h = new AdsHarness();
        var (b, m) = Slot(h);
        Assert.True(b.HighBannerLoaded);
        Assert.True(h.Logged("HandleAdLoaded event received"));
        Assert.True(h.Logged("Velkor ././/././.././. Bannaer High Loaded!"));
        Assert.True(h.Logged("Banner view paid 2500 USD."));
        Assert.False(b.bannerViewHigh!.IsVisible);
        // The one hide event comes from the load itself, since the test has not called HideBanner
        // yet.
        Assert.Equal(1, h.Listener.BannerHidden);
        Assert.Empty(h.Listener.BannerLoaded);

        m.ShowBanner();
        Assert.True(b.bannerViewHigh.IsOnScreen);
        m.HideBanner();
        Assert.False(b.bannerViewHigh.IsVisible);
    }

    [Fact]
    public void ShowBannerOnLoadShowsTheFloorAndReportsItsPosition()
    {
        using var h = new AdsHarness();
        var (b, _) = Slot(h, b =>
        {
            b.ShowBannerOnLoad = true;
            b.BannerPosition = AdPosition.Top;
        });
        Assert.True(b.bannerViewHigh!.IsOnScreen);
        Assert.Equal(AdPosition.Top, b.bannerViewHigh.Position);
        Assert.Equal([AdPosition.Top], h.Listener.BannerLoaded);
    }

    // Which floors fill -> the view ShowBanner puts on the screen (-1: none); High falls to Medium falls to Low.
    [Theory]
    [InlineData(true, true, true, 0)]
    [InlineData(false, true, true, 1)]
    [InlineData(false, false, true, 2)]
    [InlineData(false, false, false, -1)]
    public void AFailedFloorFallsToTheNextAndTheBestLoadedOneIsShown(bool high, bool medium, bool low, int shown)
    {
        using var h = new AdsHarness();
        // The ids of a set are ordered High, Medium, Low, and a chance of 1 or 0 makes the outcome
        // certain. The fills must be in place before Slot, because the first load starts inside
        // it.
        h.Fill(h.Ids.Banners["Banner"][0], high ? 1 : 0);
        h.Fill(h.Ids.Banners["Banner"][1], medium ? 1 : 0);
        h.Fill(h.Ids.Banners["Banner"][2], low ? 1 : 0);
        // A floor is requested only after the ones above it failed, so failures are counted down
        // to the first that fills. With (false, false, true) the sum is 1 + 1 + 0 = 2; with (true,
        // true, true) it is 0, as the lower floors are not asked.
        var failures = (high ? 0 : 1) + (high || medium ? 0 : 1) + (high || medium || low ? 0 : 1);
        if (failures > 0) h.Game.ExpectError("Banner view failed to load an ad with error : No fill. (code 3)");
        var (b, _) = Slot(h);
        // Failing floors answer one after another at 0.1 s apiece, so the whole chain needs more
        // time than the start-up run gives.
        h.Run(0.3);
        Assert.Equal(failures, h.Log.Entries.Count(e => e.Message.StartsWith("Banner view failed to load an ad with error : ", StringComparison.Ordinal)));

        b.ShowBanner();
        var views = new[] { b.bannerViewHigh, b.bannerViewMedium, b.bannerView };
        // A floor that was never requested has no view and counts as off the screen. With shown =
        // -1 no index matches, so all three must be off.
        for (var i = 0; i < 3; i++) Assert.Equal(i == shown, views[i]?.IsOnScreen ?? false);
    }

    [Fact]
    public void WithoutThreeIdsOnlyTheLowViewIsUsed()
    {
        using var h = new AdsHarness();
        var (b, _) = Slot(h, b => b.Use3Ids = false);
        Assert.Null(b.bannerViewHigh);
        Assert.Null(b.bannerViewMedium);
        Assert.True(b.LowBannerLoaded);
        // Assert.Single also proves that no High or Medium view was created at the network.
        Assert.Equal(h.Ids.Banners["Banner"][2], Assert.Single(h.Net.Banners).AdUnitId);
        b.ShowBanner();
        Assert.True(b.bannerView!.IsOnScreen);
    }

    [Fact]
    public void AMediumRectangleRaisesNoBannerEventsAndIsNotShownOnLoad()
    {
        using var h = new AdsHarness();
        var (b, _) = Slot(h, b =>
        {
            b.BannerType = BannerType.MediumRectangle;
            b.ShowBannerOnLoad = true;
        });
        Assert.Equal(AdSize.MediumRectangle, b.bannerViewHigh!.Size);
        Assert.False(b.bannerViewHigh.IsVisible);
        // Showing, hiding and destroying would each raise an event for a normal banner; the empty
        // counts below cover all three calls and the load.
        b.ShowBanner(AdPosition.Top);
        b.HideBanner();
        b.DestoryBanner();
        Assert.Empty(h.Listener.BannerLoaded);
        Assert.Equal(0, h.Listener.BannerHidden);
    }

    [Fact]
    public void ShowBannerAtAPositionWithNothingLoadedStillStoresAndReportsIt()
    {
        using var h = new AdsHarness();
        foreach (var id in h.Ids.Banners["Banner"]) h.Fill(id, 0);
        h.Game.ExpectError("Banner view failed to load an ad with error : ");
        var (b, _) = Slot(h);
        h.Run(0.3);

        b.ShowBanner(AdPosition.TopRight);
        Assert.Equal(AdPosition.TopRight, b.BannerPosition);
        Assert.Equal([AdPosition.TopRight], h.Listener.BannerLoaded);
        // The position event is raised although no view could be shown, so it reports the request
        // and not a visible banner.
        Assert.DoesNotContain(h.Net.Banners, v => v.IsOnScreen);
    }

    [Fact]
    public void ShowBannerAtAPositionMovesTheBestView()
    {
        using var h = new AdsHarness();
        var (b, _) = Slot(h);
        b.ShowBanner(AdPosition.Top);
        Assert.True(b.bannerViewHigh!.IsOnScreen);
        Assert.Equal(AdPosition.Top, b.bannerViewHigh.Position);
        Assert.Equal(AdPosition.Top, b.BannerPosition);
    }

    [Fact]
    public void DestroyForgetsTheViewsButKeepsTheFlagsAndTheNextRequestMakesANewView()
    {
        using var h = new AdsHarness();
        var (b, _) = Slot(h);
        var old = b.bannerViewHigh!;
        var hides = h.Listener.BannerHidden;
        // Destroying raises a hide event and removes the view from the network's list, but
        // HighBannerLoaded stays true, so that flag alone does not prove that a view exists.
        b.DestoryBanner();
        Assert.True(old.IsDestroyed);
        Assert.Null(b.bannerViewHigh);
        Assert.True(b.HighBannerLoaded);
        Assert.Equal(hides + 1, h.Listener.BannerHidden);
        Assert.Empty(h.Net.Banners);

        b.ShowBanner(); // the loaded floor's view is gone: nothing to show, nothing thrown
        b.RequestHighBanner();
        Assert.NotSame(old, b.bannerViewHigh);
        Assert.Single(h.Net.Banners);
    }

    [Fact]
    public void ARefreshRunsTheLoadedStepAgain()
    {
        using var h = new AdsHarness();
        h.Settings.BannerRefreshSeconds = 1;
        var (b, _) = Slot(h, b => b.ShowBannerOnLoad = true);
        Assert.Single(h.Listener.BannerLoaded);
        // Time for one refresh at the 1 s interval but not for two, so each count goes from 1 to
        // 2.
        h.Run(1.2);
        Assert.Equal(2, h.Log.Entries.Count(e => e.Message == "Velkor ././/././.././. Bannaer High Loaded!"));
        Assert.Equal(2, h.Listener.BannerLoaded.Count);
        Assert.Equal(1, b.bannerViewHigh!.LoadCount); // one request of ours ...
        Assert.Equal(2, h.LoadsOf(b.BannerIdHigh)); // ... and one refresh of the network's
    }

    [Fact]
    public void AnExceptionFromTheNetworkIsLoggedAndTheCallEnds()
    {
        using var h = new AdsHarness();
        var (b, _) = Slot(h);
        b.bannerViewHigh!.Destroy(); // destroyed behind the slot's back: every call on it throws
        b.ShowBanner();
        b.RequestHighBanner();
        // ShowBanner and RequestHighBanner each hit the destroyed view and log its exception,
        // hence at least two entries.
        Assert.True(h.Log.Entries.Count(e => e.Message.Contains("disposed", StringComparison.OrdinalIgnoreCase)) >= 2);
    }
}
