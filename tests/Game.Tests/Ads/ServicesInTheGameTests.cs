/*
 * Runs the real game from scene 0 with its ad and analytics services installed, and checks how ads
 * and play affect each other. FromTheLaunch builds the game and installs the services before
 * loading the first scene, and Play steps frames while closing full-screen ads. The tests reach
 * the menu or a level this way, then act through the game's own buttons and managers. Results are
 * read from the services' in-memory records, the game log and the JSON Lines ad file.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Game.Ads;
using Game.Game;
using Tests.Shared;

namespace Game.Tests.Ads;

/// <summary>The ad manager and the analytics starter as the game runs them: from build index 0, through the menu and a level.</summary>
public sealed class ServicesInTheGameTests
{
    private const string HouseLink = "https://games.test/emberpath/house";

    /// <summary>
    /// Returns a game that the caller must dispose, which both tests do with a using on the Game
    /// part. The services are installed before scene 0 loads, so they are in place when its objects
    /// start.
    /// </summary>
    private static (TestGame Game, PlatformServices Services) FromTheLaunch()
    {
        var g = new TestGame();
        var settings = PlatformSettings.Load(Path.Combine(TestGame.ContentRoot, PlatformSettings.FileName));
        // Replaces the loaded setting with a known link, so the banner test can compare the page
        // that was opened with it.
        settings.HouseAdUrl = HouseLink;
        var services = PlatformServices.Install(g.Runtime, new PlatformOptions
        {
            DataFolder = g.Folder,
            Settings = settings,
            Device = new DeviceInfo("Test OS 1.0", 4096),
            UtcClock = new SimulatedUtcClock(g.Runtime.Clock),
            Ping = new ScriptedPingFacility(),
        });
        g.Runtime.Scenes.LoadNow(0);
        return (g, services);
    }

    // Runs frames, closing any full-screen ad that comes up (the player taps Close).
    private static void Play(TestGame g, PlatformServices s, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            g.Frame();
            // An ad left open holds the time scale at 0, so without this the frames would pass
            // while the game stood still and the menu or level was never reached.
            if (s.Ads.Showing is not null) s.Overlay!.CloseAd();
        }
    }

    /// <summary>
    /// Reads the whole file afresh, so each call sees what has been written up to then. Clone
    /// detaches the element from its JsonDocument, so it stays usable on its own.
    /// </summary>
    private static List<JsonElement> AdsLog(PlatformServices s) =>
        File.ReadAllLines(s.Ads.FilePath!).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void FromTheLaunch_TheServicesStartAndStay_TheMenuAsksForAnAd_AndAWinsAdStopsTimeUntilItCloses()
    {
        var (g, s) = FromTheLaunch();
        using var _ = g;
        g.Frame();
        // Both singletons are captured in the first scene, so the Same checks after the move to
        // the menu prove that they survived the scene change instead of being created again.
        var ads = AdmobAdsManager.Instance!;
        var analytics = FirebaseInitialize.Instance!;
        ads.FamilyGame = true; // before the network has started
        // At 60 frames a second this is about 3.8 seconds, and the app-open ad that appears on the
        // way is closed by Play.
        Play(g, s, 230);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        Assert.Same(ads, AdmobAdsManager.Instance);
        Assert.Same(analytics, FirebaseInitialize.Instance);
        Assert.True(analytics.firebaseInitialized);
        Assert.Contains(s.Analytics.Records, r => r.Name == Analytics.EventLogin);
        Assert.Contains(s.Ads.Shows, a => a.Format == AdFormat.AppOpen);

        // Every request is in ads.jsonl: the non-personalised extra on all but the app-open ones,
        // and the five consent calls.
        var log = AdsLog(s);
        var requests = log.Where(e => e.GetProperty("kind").GetString() == "request").ToList();
        Assert.Contains(requests, r => r.GetProperty("format").GetString() == "Interstitial");
        Assert.Contains(requests, r => r.GetProperty("format").GetString() == "Banner");
        foreach (var r in requests)
        {
            var appOpen = r.GetProperty("format").GetString() == "AppOpen";
            // When the extra is absent TryGetProperty returns false and the expression gives null,
            // which is what an app-open request must have; the other formats must carry the string
            // 1.
            Assert.Equal(appOpen ? null : "1", r.GetProperty("extras").TryGetProperty("npa", out var npa) ? npa.GetString() : null);
            if (appOpen) Assert.Equal("AutoRotation", r.GetProperty("orientation").GetString());
        }

        Assert.Equal(5, log.Count(e => e.GetProperty("kind").GetString() == "consent"));
        Assert.Contains(log, e => e.GetProperty("kind").GetString() == "paid");

        // Play asks for an interstitial.
        var shown = s.Ads.Shows.Count;
        var loads = s.Ads.Loads.Count;
        Entity.Find("Menu")!.GetComponent<MainMenuManager>()!.PlayButton();
        Assert.True(g.Log.Contains("Calling Ads Interstitial"));
        // Either outcome counts: a ready interstitial adds a show, and with none ready the request
        // adds a load.
        Assert.True(s.Ads.Shows.Count > shown || s.Ads.Loads.Count > loads);
        Play(g, s, 3);
        Assert.Equal("Level01", SceneManager.ActiveSceneName);

        // A win with an interstitial ready: the house ad covers the level and its time stands still.
        // (A High load that finds no fill asks for nothing more until the next show; ask again meanwhile.)
        for (var i = 0; i < 1200 && !ads.HasInterstitialAvailable(); i++)
        {
            // Asks at frames 0, 90, 180 and so on, every 1.5 seconds, within a limit of 1200
            // frames or 20 seconds.
            if (i % 90 == 0) ads.RequestInterstitialHigh();
            Play(g, s, 1);
        }

        Assert.True(ads.HasInterstitialAvailable());
        var player = Entity.FindWithTag("Player")!;
        GamePlayManager.instance!.DisableControlls("LevelComplete");
        // Uses Frame and not Play, because Play would close the very ad this loop waits for. It
        // gives up after 125 frames, about two seconds.
        for (var i = 0; i < 125 && s.Ads.Showing is null; i++) g.Frame();
        Assert.NotNull(s.Ads.Showing);
        Assert.Equal(AdFormat.Interstitial, s.Ads.Showing!.Ad.Format);
        // Lets the pause take hold before the time and position are sampled.
        g.Frame(2);
        var time = g.Runtime.Clock.Time;
        var at = player.Transform.Position;
        // These frames would be 1.5 seconds of play. The clock has to match exactly, while the
        // position is allowed a tiny rounding difference.
        g.Frame(90);
        Assert.Equal(0f, g.Runtime.Clock.TimeScale);
        Assert.Equal(time, g.Runtime.Clock.Time);
        Assert.True(System.Numerics.Vector3.Distance(at, player.Transform.Position) < 1e-3f, $"the player stood still: {at} -> {player.Transform.Position}");

        s.Overlay!.CloseAd();
        g.Frame(2);
        Assert.Equal(1f, g.Runtime.Clock.TimeScale);
        Assert.True(g.Runtime.Clock.Time > time);
        Assert.Contains(AdsLog(s), e => e.GetProperty("kind").GetString() == "close" && e.GetProperty("format").GetString() == "Interstitial");
    }

    [Fact]
    public void AHouseBanner_IsAButton_ItsPageOpensOverTheGameWithTheLink_AndClosingItReportsClosed()
    {
        var (g, s) = FromTheLaunch();
        using var _ = g;
        Play(g, s, 240);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        var banner = Assert.Single(s.Overlay!.BannerButtons);

        banner.GetComponent<Button>()!.Click();
        g.Frame();
        Assert.True(g.Log.Contains("Banner view was clicked."));
        Assert.True(g.Log.Contains("HandleAdOpened event received"));
        // The close event belongs to leaving the page, so it must still be missing while the page
        // is open.
        Assert.False(g.Log.Contains("HandleAdClosed event received"));
        Assert.Equal(HouseLink, ExternalLinks.Of(g.Runtime).LastOpened);
        Assert.NotNull(s.Overlay.BannerPage);
        g.Frame();
        Assert.True(GamePause.IsPaused(g.Runtime));

        s.Overlay.BannerPage!.Transform.Find("Card/Back")!.Entity.GetComponent<Button>()!.Click();
        g.Frame(2);
        Assert.True(g.Log.Contains("HandleAdClosed event received"));
        Assert.Null(s.Overlay.BannerPage);
        Assert.False(GamePause.IsPaused(g.Runtime));
        // TryGetProperty is used because GetProperty would throw on a line that has no format. The
        // banner's other kinds, such as its requests, are filtered out below, leaving the order of
        // click, open and close.
        var kinds = AdsLog(s).Where(e => e.TryGetProperty("format", out var f) && f.GetString() == "Banner")
            .Select(e => e.GetProperty("kind").GetString()).ToList();
        Assert.Equal(["click", "open", "close"], kinds.Where(k => k is "click" or "open" or "close"));
    }
}
