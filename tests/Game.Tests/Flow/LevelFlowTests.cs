/*
 * Tests the steps between scenes and the events within one level. Scene loads run on a FlowGame,
 * whose scenes are near-empty markers, while the rest use BuildLevel, which wires a
 * GamePlayManager to bare panels. Tests call the manager or dispatch trigger contacts by hand, run
 * frames at 60 a second, and then read the panels, the coins in GlobalValues and the recorded
 * progression events. Delays are checked from both sides: just before the time nothing may show,
 * just after it everything must.
 */
using Engine.Core;
using Engine.Physics;
using Engine.Platform;
using Game.Game;
using Game.Platformer.Input;
using Tests.Shared;

namespace Game.Tests.Flow;

public sealed class LevelFlowTests
{
    /// <summary>
    /// Holds the entities handed to the manager, so that a test can read a panel without searching
    /// for it.
    /// </summary>
    private sealed class Level
    {
        public required GamePlayManager Manager;
        public required Entity Controls, Fade, Win, Lose, Pause;
        public required Engine.UI.Text CoinText;
    }

    /// <summary>
    /// Only the controls start switched on, so a panel found active later was opened by the flow.
    /// The manager's fields are filled before the frame at the end runs; by the time this returns,
    /// the counter shows the stored coins and the Start event has been sent.
    /// </summary>
    private static Level BuildLevel(TestGame g)
    {
        var root = g.Spawn("Level");
        Entity Panel(string name, bool active)
        {
            var e = g.Spawn(name);
            e.Transform.SetParent(root.Transform, false);
            e.SetActive(active);
            return e;
        }

        var level = new Level
        {
            Manager = root.AddComponent<GamePlayManager>(),
            Controls = Panel("Controls", true),
            Fade = Panel("Fade", false),
            Win = Panel("Win", false),
            Lose = Panel("Lose", false),
            Pause = Panel("Pause", false),
            CoinText = g.Spawn("Coins").AddComponent<Engine.UI.Text>(),
        };
        level.Manager.Control_Buttons = level.Controls;
        level.Manager.FadeScreen = level.Fade;
        level.Manager.WinPanel = level.Win;
        level.Manager.LosePanel = level.Lose;
        level.Manager.PausePanel = level.Pause;
        level.Manager.coins = level.CoinText;
        g.Frame();
        return level;
    }

    /// <summary>
    /// Makes a collider that carries the given tag. Its position does not matter, because the tests
    /// dispatch the contact themselves.
    /// </summary>
    private static Collider Volume(TestGame g, string tag)
    {
        var e = g.Spawn(tag + " volume");
        e.Tag = tag;
        return e.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The events stand in the order they were sent, so the last entry is the newest.
    /// </summary>
    private static IReadOnlyList<ProgressionRecord> Events(TestGame g) => PlatformServices.Of(g.Runtime).GameAnalytics.Events;

    [Fact]
    public void FreshInstall_PlayLoadsBuildIndexTwo_AndTheLevelReportsStageTwo()
    {
        using var f = new FlowGame();
        var g = f.G;
        // Set to true first, so that the false read at the end shows that starting the level
        // clears it.
        GlobalValues.Cenima_View = true;
        g.Spawn("Menu").AddComponent<MainMenuManager>().PlayButton();
        g.Frame(2);

        Assert.Equal(2, f.ActiveIndex);
        Assert.NotNull(GamePlayManager.instance);
        Assert.Equal([new ProgressionRecord(ProgressionStatus.Start, "LevelStarted", "2")], Events(g));
        Assert.False(GlobalValues.Cenima_View);
    }

    /// <summary>
    /// Stored levels run from 2 to 11. Inside that range Next adds one, and 11 leads on to the
    /// ending at 12. Outside it, as with 25 and 0, the flow goes to the first level, 2.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(10, 11)]
    [InlineData(11, 12)] // the ending; the stored level stays on the last
    [InlineData(25, 2)]
    [InlineData(0, 2)]
    public void Next_AdvancesTheStoredLevel_AndLeadsToTheEndingAfterTheLast(int stored, int expected)
    {
        using var f = new FlowGame();
        GlobalValues.LevelValue = stored;
        f.G.Spawn("Manager").AddComponent<GamePlayManager>().NextClick();
        f.G.Frame();

        // For a stored 11 this is Min(12, 11) = 11: the ending is loaded but not stored.
        Assert.Equal(Math.Min(expected, 11), GlobalValues.LevelValue);
        Assert.Equal(expected, f.ActiveIndex);
        if (expected == 12) Assert.Equal(GamePlayManager.EndingScene, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Retry_ReloadsTheActiveLevel_AndHomeLoadsTheMenu()
    {
        using var f = new FlowGame();
        var g = f.G;
        g.Load("Level03");
        // Kept from before the retry: the old marker must be dead while another of the same name
        // is found, which tells a reload from a level left running.
        var marker = g.Runtime.FindEntity("Level03 marker");
        // Only Level01 has a manager among the marker scenes, so Level03 needs one spawned.
        g.Spawn("Manager").AddComponent<GamePlayManager>().RetryClick();
        g.Frame();
        Assert.Equal(4, f.ActiveIndex);
        Assert.False(marker.IsAlive());
        Assert.NotNull(g.Runtime.FindEntity("Level03 marker"));

        g.Spawn("Manager").AddComponent<GamePlayManager>().BackToHome();
        g.Frame();
        Assert.Equal(1, f.ActiveIndex);
    }

    [Fact]
    public void Finish_HidesTheControlsAtOnce_AndShowsTheWinPanelTwoSecondsLater_WithFiftyCoins()
    {
        using var g = new TestGame();
        var level = BuildLevel(g);
        GlobalValues.Coins = 30;
        var player = g.Spawn("Player");
        player.AddComponent<CollisionsDetector>();
        var finish = Volume(g, "Finish");

        g.Runtime.DispatchTrigger(player, TriggerPhase.Enter, finish);
        Assert.True(g.Log.Contains("Finish collision"));
        Assert.False(level.Controls.ActiveSelf);
        Assert.True(level.Fade.ActiveSelf);

        g.Frame(110); // 1.83 s
        Assert.False(level.Win.ActiveSelf);
        // The reward comes with the win panel, not at the contact.
        Assert.Equal(30, GlobalValues.Coins);

        // A second contact, and a death after the finish, do not end the level again.
        g.Runtime.DispatchTrigger(player, TriggerPhase.Enter, finish);
        level.Manager.DisableControlls("LevelFailed");
        // Another 140 frames, 2.33 seconds, leave time for an ending wrongly started by the second
        // contact or the death to show itself.
        g.Frame(140);
        Assert.True(level.Win.ActiveSelf);
        Assert.False(level.Lose.ActiveSelf);
        // 30 + 50 = 80; a finish counted twice would give 130.
        Assert.Equal(80, GlobalValues.Coins);
        Assert.Equal("80", level.CoinText.Value);
        Assert.Equal([ProgressionStatus.Start, ProgressionStatus.Complete], Events(g).Select(e => e.Status));
        Assert.Equal(new ProgressionRecord(ProgressionStatus.Complete, "LevelCompleted", "2"), Events(g)[^1]);
    }

    [Fact]
    public void Death_ShowsTheLosePanelTwoSecondsLater_AndSendsTheFailedEvent_WithoutAnAdManager()
    {
        using var g = new TestGame();
        var level = BuildLevel(g);
        GlobalValues.LevelValue = 7;
        level.Manager.DisableControlls("LevelFailed");
        // 110 frames are 1.83 seconds and the 20 below make 2.17, so the two-second delay falls
        // between the checks.
        g.Frame(110);
        Assert.False(level.Lose.ActiveSelf);
        g.Frame(20);

        Assert.True(level.Lose.ActiveSelf);
        Assert.False(level.Win.ActiveSelf);
        Assert.Equal(0, GlobalValues.Coins);
        Assert.Equal(new ProgressionRecord(ProgressionStatus.Fail, "LevelFailed", "7"), Events(g)[^1]);
    }

    [Fact]
    public void Pause_StopsTime_AndClosingItRestoresTheControlsAndTime()
    {
        using var g = new TestGame();
        var level = BuildLevel(g);
        level.Manager.PausePopUpOn();
        Assert.True(level.Pause.ActiveSelf);
        Assert.True(level.Controls.ActiveSelf);
        Assert.Equal(0f, g.Runtime.Clock.TimeScale);

        // Controls and fade are set to the wrong state by hand, so that closing the pause has
        // something to restore.
        level.Controls.SetActive(false);
        level.Fade.SetActive(true);
        level.Manager.PausePopUpOff();
        Assert.False(level.Pause.ActiveSelf);
        Assert.False(level.Fade.ActiveSelf);
        Assert.True(level.Controls.ActiveSelf);
        Assert.Equal(1f, g.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void CoinBox_PaysOnce_HidesTheLevelsControlsThroughTheHold_AndReleasesThePlayerAfterThreeSeconds()
    {
        using var g = new TestGame();
        var level = BuildLevel(g);
        Assert.Equal("0", level.CoinText.Value);

        // The player is a root of the scene, as in the levels: the controls are the manager's.
        var player = g.Spawn("Player");
        var controller = player.AddComponent<PlayerController>();
        player.AddComponent<CollisionsDetector>();
        var box = Volume(g, "coinbox");
        var animator = box.Entity.AddComponent<Engine.Animation.Animator>();
        // Switched off beforehand, so that finding it enabled shows that the contact started it.
        animator.Enabled = false;
        g.Frame();

        g.Runtime.DispatchTrigger(player, TriggerPhase.Enter, box);
        Assert.Equal(100, GlobalValues.Coins);
        Assert.Equal("0", level.CoinText.Value); // the counter counts the coins in as they go
        Assert.False(controller.Enabled);
        Assert.False(level.Controls.ActiveSelf);
        Assert.True(animator.Enabled);

        // Pausing and resuming during the hold leaves the controls hidden.
        level.Manager.PausePopUpOn();
        level.Manager.PausePopUpOff();
        Assert.False(level.Controls.ActiveSelf);

        g.Frame(60);
        var midway = int.Parse(level.CoinText.Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(midway, 1, 99);
        // Leaving and entering again during the hold must not pay a second time.
        g.Runtime.DispatchTrigger(player, TriggerPhase.Exit, box);
        g.Runtime.DispatchTrigger(player, TriggerPhase.Enter, box);
        Assert.Equal(100, GlobalValues.Coins);

        g.Frame(150);
        Assert.Equal("100", level.CoinText.Value);
        Assert.Equal(24, level.CoinText.FontSize); // the pop is over
        // 230 frames, 3.83 seconds, have now run since the contact, which is past the three-second
        // hold.
        g.Frame(20);
        Assert.False(box.Entity.ActiveSelf);
        Assert.True(controller.Enabled);
        Assert.True(level.Controls.ActiveSelf);
        Assert.DoesNotContain(g.Runtime.Roots, r => r.Name == "Coin" && r.IsAlive());

        // Opened for good: found again, it pays nothing.
        box.Entity.SetActive(true);
        g.Runtime.DispatchTrigger(player, TriggerPhase.Enter, box);
        Assert.Equal(100, GlobalValues.Coins);
        Assert.True(controller.Enabled);
    }
}
