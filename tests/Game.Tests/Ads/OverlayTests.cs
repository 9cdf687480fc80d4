/*
 * Tests what the player sees and presses: the full-screen ad, the house banners with their page,
 * and the ads test scene. Most tests bring an ad or banner up through the manager, step frames so
 * that the overlay is built and laid out, and then find its entities by name. Input arrives as
 * clicks on buttons or through TestHands, and the outcome is read from the overlay, the UI focus
 * and the listener.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Game.Ads;
using Tests.Shared;

namespace Game.Tests.Ads;

public class OverlayTests
{
    private static List<T> All<T>(Entity e) where T : class
    {
        var list = new List<T>();
        // Inactive children are included, so a match says that an element exists, not that it is
        // visible.
        e.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    [Fact]
    public void AShownAdCoversTheGameTakesThePressesAndItsCloseButtonEndsIt()
    {
        using var h = new AdsHarness();
        var m = h.Manager(m => m.UseRewardedVideo = true);
        m.RequestRewardedVideoHigh();
        h.Run(0.2);
        Assert.Null(h.Services.Overlay); // nothing drawn yet, nothing built

        m.ShowRewardedVideo();
        // The overlay is built while frames run, so it must not be read straight after the show
        // call.
        h.Game.Frame(2);
        var overlay = h.Services.Overlay;
        Assert.NotNull(overlay);
        Assert.True(overlay.AdScreen!.ActiveInHierarchy);
        Assert.True(PlatformServices.BlocksGameInput(h.Game.Runtime));
        var texts = All<Text>(overlay.AdScreen).Select(t => t.Value).ToList();
        Assert.Contains("Rewarded video", texts);
        // The reward time is 0.5 s and part of it has passed, so the label rounds the rest up to a
        // whole second.
        Assert.Contains("Reward in 1 second", texts);

        // The backdrop is the topmost thing under any point of the screen.
        var ui = h.Game.Runtime.GetSystem<UiSystem>()!;
        var hit = ui.HitTest(new Vector2(20, 700));
        Assert.Equal("Backdrop", hit!.Entity.Name);

        // Passes the 0.5 s reward time, so closing now counts as a completed video and not as an
        // early exit.
        h.Run(0.6);
        Assert.Contains("Reward earned: close to collect", All<Text>(overlay.AdScreen).Select(t => t.Value));
        var close = All<Button>(overlay.AdScreen).Single(b => b.Entity.Name == "Close");
        close.Click();
        // Closing takes effect over a frame: the screen goes, game input is freed, and the reward
        // and close callbacks arrive.
        h.Game.Frame();
        Assert.False(overlay.AdScreen.ActiveInHierarchy);
        Assert.False(PlatformServices.BlocksGameInput(h.Game.Runtime));
        Assert.Equal(1, h.Listener.Video);
        Assert.Equal(1, h.Listener.Closed);
    }

    [Fact]
    public void TheKeysAndThePadDriveTheAdScreens_EscapeOrEastClosesThem()
    {
        using var h = new AdsHarness();
        var hands = new TestHands();
        // Scripted input replaces the runtime's source before the ad appears, so the key presses
        // below reach the overlay.
        h.Game.Runtime.Input.Source = hands;
        var ui = h.Game.Runtime.GetSystem<UiSystem>()!;
        var m = h.Manager(m => m.UseRewardedVideo = true);
        m.RequestRewardedVideoHigh();
        h.Run(0.2);
        m.ShowRewardedVideo();
        h.Game.Frame(2);
        var overlay = h.Services.Overlay!;
        Assert.Equal("Close", ui.Focused?.Entity.Name); // the way out comes first, not the ad's link
        // Left moves the focus from Close to the ad's link, which proves that Escape works while
        // another button is focused.
        hands.Press("Left", pad: false);
        h.Game.Frame();
        Assert.Equal("Learn More", ui.Focused?.Entity.Name);
        hands.Press("Escape", pad: false);
        h.Game.Frame(2);
        Assert.False(overlay.AdScreen!.ActiveInHierarchy);
        Assert.Equal(1, h.Listener.Closed);
    }

    [Fact]
    public void APadDrivesAHouseBannersPage_EastGoesBackToTheGame()
    {
        using var h = new AdsHarness();
        var hands = new TestHands();
        h.Game.Runtime.Input.Source = hands;
        var ui = h.Game.Runtime.GetSystem<UiSystem>()!;
        var banner = h.Make<AdmobBanner>("Banner", b => b.BannerType = BannerType.NormalBanner);
        h.Manager(m => m.Banners.Add(new MyBanner { Banner = banner }));
        banner.ShowBanner(AdPosition.Top);
        h.Run(1.0);
        var overlay = h.Services.Overlay!;
        Assert.Null(ui.TopScope); // a banner alone leaves the keys to the game
        // Clicking the banner opens its page, and from then on the overlay holds the focus,
        // starting on Back.
        Assert.Single(overlay.BannerButtons).GetComponent<Button>()!.Click();
        h.Game.Frame(2);
        Assert.NotNull(overlay.BannerPage);
        Assert.Equal("Back", ui.Focused?.Entity.Name);
        // The same action name is pressed with pad set, so this covers the pad's binding where the
        // test above covers the key's.
        hands.Press("Escape", pad: true);
        h.Game.Frame(2);
        Assert.Null(overlay.BannerPage);
    }

    [Fact]
    public void BannersOnTheScreenGetAHouseBannerAtTheirPlace()
    {
        using var h = new AdsHarness();
        var banner = h.Make<AdmobBanner>("Banner", b => b.BannerType = BannerType.NormalBanner);
        h.Manager(m => m.Banners.Add(new MyBanner { Banner = banner }));
        banner.ShowBanner(AdPosition.Top);
        h.Game.Frame(2);
        var slot = All<Panel>(h.Services.Overlay!.Entity).Single(p => p.Entity.Name == "Banner 0");
        var rect = slot.GetScreenRect();
        Assert.Equal((320f, 50f), (rect.Width, rect.Height));
        // Top centres the 320-wide banner on the 1280-wide screen: x = (1280 - 320) / 2 = 480,
        // with y = 0 at the upper edge.
        Assert.Equal(((1280 - 320) / 2f, 0f), (rect.X, rect.Y));

        banner.HideBanner();
        h.Game.Frame(2);
        // A hidden banner's slot is switched off and not removed, so the entity found earlier can
        // still be read.
        Assert.False(slot.Entity.ActiveSelf);
    }

    [Fact]
    public void TheTestScreenLoadsAndItsButtonsReachTheFacade()
    {
        using var g = new TestGame();
        // This test uses the default fills and not the harness's certain ones, so banner failures
        // may be logged and must be allowed for.
        g.ExpectError("Banner view failed to load an ad with error : ");
        PlatformServices.Install(g.Runtime, new PlatformOptions
        {
            DataFolder = g.Folder,
            Device = new DeviceInfo("Test OS", 4096),
            Ping = new ScriptedPingFacility { AnswerMilliseconds = 100 },
        });
        g.Load("tests/ads");
        // Half a second of game time brings the scene and the network up, but is too short for the
        // rewarded ads to load by themselves.
        g.Frame(30);
        var screen = Entity.Find("Ads Screen")!.GetComponent<AdsTestScreen>()!;
        Assert.StartsWith("Rewards: 0", screen.RewardText!.Value, StringComparison.Ordinal);
        Assert.StartsWith("Ready:", screen.StatusText!.Value, StringComparison.Ordinal);

        var buttons = All<Button>(screen.Entity);
        Assert.Equal(10, buttons.Count);
        var loads = PlatformServices.Of(g.Runtime).Ads.Loads.Count;
        buttons.Single(b => b.Entity.Name == "Load Interstitial").Click();
        Assert.Equal(loads + 1, PlatformServices.Of(g.Runtime).Ads.Loads.Count);
        buttons.Single(b => b.Entity.Name == "Show Rewarded Interstitial").Click();
        // Nothing rewarded is ready yet, so the click reaches the screen's no-video callback and
        // the reward text stays at 0.
        Assert.Equal(1, screen.NoVideo);
        Assert.StartsWith("Rewards: 0", screen.RewardText.Value, StringComparison.Ordinal);

        buttons.Single(b => b.Entity.Name == "Check Connection").Click();
        // The connection check answers over later frames, so its text cannot be read right after
        // the click.
        g.Frame(5);
        Assert.StartsWith("Connected: yes", screen.ConnectionText!.Value, StringComparison.Ordinal);
    }
}
