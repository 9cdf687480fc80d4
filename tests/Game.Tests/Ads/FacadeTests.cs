/*
 * Tests AdsManager, the facade through which game code reaches the ad manager's banners,
 * interstitials and rewarded ads. World sets up a harness, four banners, a started AdmobAdsManager
 * holding them and the facade, then lets the first loads finish. The tests call facade methods and
 * judge them by which views are on the screen, what the network recorded and which listener
 * callbacks ran. The last test leaves the manager out.
 */
using Engine.Platform;
using Game.Ads;

namespace Game.Tests.Ads;

public class FacadeTests
{
    private sealed class World : IDisposable
    {
        public World(Action<AdmobAdsManager>? configure = null)
        {
            H = new AdsHarness();
            Top1 = H.Make<AdmobBanner>("Top1");
            Top2 = H.Make<AdmobBanner>("Top2");
            Bottom = H.Make<AdmobBanner>("Bottom");
            Big = H.Make<AdmobBanner>("Big", b => b.IdSet = "BigBanner");
            Manager = H.Manager(m =>
            {
                // Bottom goes in first on purpose of the checks: the first Top entry is then not
                // the head of the list, so picking by position and picking by index give different
                // results.
                m.Banners.Add(new MyBanner { BannerPosition = BannerPos.Bottom, Banner = Bottom });
                m.Banners.Add(new MyBanner { BannerPosition = BannerPos.Top, Banner = Top1 });
                m.Banners.Add(new MyBanner { BannerPosition = BannerPos.Top, Banner = Top2 });
                m.BigBanners.Add(new MyBanner { Banner = Big });
                configure?.Invoke(m);
            });
            Facade = H.Make<AdsManager>("Facade");
            // Together with the 0.4 s of the manager's start this makes 3.9 s, still short of the
            // five seconds after which rewarded ads load.
            H.Run(3.5);
        }

        public AdsHarness H { get; }

        public AdmobBanner Top1 { get; }

        public AdmobBanner Top2 { get; }

        public AdmobBanner Bottom { get; }

        public AdmobBanner Big { get; }

        public AdmobAdsManager Manager { get; }

        public AdsManager Facade { get; }

        public static bool OnScreen(AdmobBanner b) => b.bannerViewHigh?.IsOnScreen ?? false;

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void TheTopBannerOperationsTouchOnlyTheFirstTopEntry()
    {
        using var w = new World();
        Assert.Same(w.Facade, AdsManager.Instance);
        w.Facade.ShowBannerTop();
        Assert.True(World.OnScreen(w.Top1));
        Assert.False(World.OnScreen(w.Top2));
        Assert.False(World.OnScreen(w.Bottom));

        // Both top banners are now on the screen, so hiding must take away Top1 and leave Top2.
        w.Facade.ShowBannerAll();
        w.Facade.HideBannerTop();
        Assert.False(World.OnScreen(w.Top1));
        Assert.True(World.OnScreen(w.Top2));
    }

    [Fact]
    public void TheBannerListOperationsWalkTheirList()
    {
        using var w = new World();
        w.Facade.ShowBannerAll(AdPosition.TopLeft);
        Assert.All(new[] { w.Top1, w.Top2, w.Bottom }, b => Assert.Equal(AdPosition.TopLeft, b.bannerViewHigh!.Position));
        // Each banner in the list raises its own position event, so three banners give three
        // reports.
        Assert.Equal(3, w.H.Listener.BannerLoaded.Count(p => p == AdPosition.TopLeft));
        w.Facade.HideBannerAll();
        Assert.DoesNotContain(w.H.Net.Banners, v => v.IsOnScreen);

        // Big banners were never loaded (the manager's switch is off) and the facade will not show them.
        Assert.Null(w.Big.bannerViewHigh);
        // Loading ignores UseBigBanner while showing obeys it: after this load the banner is
        // ready, yet it appears only once the switch is on.
        w.Facade.LoadBigBannerAll();
        w.H.Run(0.2);
        w.Facade.ShowBigBannnerAll();
        Assert.False(World.OnScreen(w.Big));
        w.Manager.UseBigBanner = true;
        w.Facade.ShowBigBannnerAll();
        Assert.True(World.OnScreen(w.Big));
        w.Facade.HideBigBannnerAll();
        Assert.False(World.OnScreen(w.Big));

        var loads = w.H.LoadsOf(w.Bottom.BannerIdHigh);
        w.Facade.LoadBannerAll();
        // The three normal banners share the default id set, so one LoadBannerAll requests the
        // same High id three times.
        Assert.Equal(loads + 3, w.H.LoadsOf(w.Bottom.BannerIdHigh));
    }

    [Fact]
    public void TheInterstitialEntryPointsNeedAReadyAdOrTheirSwitch()
    {
        using var w = new World();
        w.Facade.ShowInterstitial();
        Assert.Empty(w.H.Net.Shows); // AdmobFirst is off

        w.Facade.AdmobFirst = true;
        w.Facade.ShowInterstitial();
        Assert.Equal(AdFormat.Interstitial, Assert.Single(w.H.Net.Shows).Format);
        w.H.Close();

        // Nothing ready now (the reload has not answered): no show, and no extra load either.
        var loads = w.H.Net.Loads.Count;
        w.Facade.ShowAdmobInterstitial();
        Assert.Single(w.H.Net.Shows);
        Assert.Equal(loads, w.H.Net.Loads.Count);
        w.Facade.LoadAdmobInterstial();
        // A load is recorded when it is requested, not when it is answered, so the count rises
        // without running a frame.
        Assert.Equal(loads + 1, w.H.Net.Loads.Count);
    }

    [Fact]
    public void TheRewardedEntryPoints()
    {
        using var w = new World(m => m.UseRewardedVideo = true);
        // With no rewarded interstitial to be had, the rewarded video is the only ad the entry
        // point can fall back on.
        foreach (var id in w.H.Ids.RewardedInterstitial) w.H.Fill(id, 0);
        w.H.Run(2); // the rewarded video High has loaded five seconds after start-up
        Assert.True(w.Manager.IsRewardedVideoAvaialable());
        // This has to come before the show, as the reload that follows would otherwise fill and
        // leave a second video ready.
        foreach (var id in w.H.Ids.Rewarded) w.H.Fill(id, 0); // every reload from here on comes back empty

        // With only a rewarded video ready, the rewarded-interstitial entry point shows that video.
        w.Facade.ShowAdmobRewardedInterstitial();
        Assert.Equal(AdFormat.Rewarded, Assert.Single(w.H.Net.Shows).Format);
        // The reward is due after 0.5 s on the screen, so the callback has run before the ad is
        // closed.
        w.H.Run(0.6);
        Assert.Equal(1, w.H.Listener.Video);
        w.H.Close();

        // Gives the reloads time to come back empty, so that nothing rewarded is ready for the
        // next two calls.
        w.H.Run(0.5);
        w.Facade.ShowAdmobRewardedVideo(); // nothing ready: not even the no-video list is raised
        Assert.Equal(0, w.H.Listener.NoVideo);
        // The two entry points differ when nothing is ready: the rewarded video one stays silent,
        // while this one raises the no-video list.
        w.Facade.ShowAdmobRewardedInterstitial();
        Assert.Equal(1, w.H.Listener.NoVideo);

        var loads = w.H.Net.Loads.Count;
        w.Facade.LoadRewardeVideo();
        w.Facade.LoadRewardeInterstitial();
        Assert.Equal(loads + 2, w.H.Net.Loads.Count);
    }

    [Fact]
    public void WithoutAnAdManagerEveryEntryPointDoesNothing()
    {
        using var h = new AdsHarness();
        // AdmobFirst is on so that ShowInterstitial is stopped by the missing manager and not by
        // its own switch.
        var f = h.Make<AdsManager>("Facade", f => f.AdmobFirst = true);
        f.LoadBannerAll();
        f.ShowBannerAll();
        f.ShowBannerAll(AdPosition.Top);
        f.HideBannerAll();
        f.LoadBigBannerAll();
        f.ShowBigBannnerAll();
        f.HideBigBannnerAll();
        f.ShowBannerTop();
        f.HideBannerTop();
        f.ShowInterstitial();
        f.ShowMediationInterstitial();
        f.LoadAdmobInterstial();
        f.ShowAdmobInterstitial();
        f.LoadRewardeVideo();
        f.ShowAdmobRewardedVideo();
        f.LoadRewardeInterstitial();
        f.ShowAdmobRewardedInterstitial();
        h.Run(0.2);
        Assert.Empty(h.Net.Loads);
        Assert.Null(AdmobAdsManager.Instance);
    }
}
