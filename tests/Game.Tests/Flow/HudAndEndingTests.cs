/*
 * Loads authored scenes into a TestGame, acts on them through messages, method calls or tapped
 * keys, runs frames and reads the UI, the active scene's name and GlobalValues. Stored levels are
 * build indices, one more than the number in the scene's name: Level01 is 2 and Level10 is 11.
 * Frame counts stand for time at 60 frames a second, and several are chosen to fall between two
 * events, so changing a delay in the game may mean changing them here.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.UI;
using Game.Game;
using Game.Platformer.Combat;
using Tests.Shared;

namespace Game.Tests.Flow;

/// <summary>The HUD's health, the level's title card, the lose text by cause, the ending after the last level and the level select.</summary>
public sealed class HudAndEndingTests
{
    private static Entity Player() => Entity.FindWithTag("Player")!;

    /// <summary>
    /// Walks down from the root's transform, which also reaches panels that are switched off, such
    /// as Lose. Single throws unless exactly one root is named "Level UI".
    /// </summary>
    private static Entity Ui(TestGame g, string path) => g.Runtime.Roots.Single(r => r.Name == "Level UI").Transform.Find(path)!.Entity;

    /// <summary>
    /// The attacker decides the lose text: a killing hit from a guard gives "lose.beaten", one with
    /// a null attacker gives "lose.hurt".
    /// </summary>
    private static void Hit(Entity target, float damage, Entity? attacker) =>
        target.SendMessage("OnHit", new Hit(target.Transform.Position, Vector3.UnitX, damage, attacker, 0f, 0f));

    [Fact]
    public void TheHealthBar_FollowsThePlayersHealth_FlashesOnAHit_AndTheLossTrailsBehind()
    {
        using var g = new TestGame();
        g.Load("Level01");
        g.Frame(3);
        var hud = Ui(g, "Health").GetComponent<PlayerHealthHud>()!;
        var fill = hud.Fill!;
        var lost = hud.Lost!;
        Assert.Equal((1f, 1f), (fill.FillAmount, lost.FillAmount));
        Assert.False(hud.IsFlashing);

        Hit(Player(), 25f, attacker: null);
        g.Frame();
        // A hit of 25 leaves three quarters, so full health is 100 here.
        Assert.Equal(0.75f, fill.FillAmount, 3);
        Assert.True(hud.IsFlashing);
        Assert.Equal(1f, lost.FillAmount); // the lost part still shows, then runs down to the health
        // In 90 frames, 1.5 seconds, the flash must end and the trailing part must reach the
        // health.
        g.Frame(90);
        Assert.False(hud.IsFlashing);
        Assert.Equal(0.75f, lost.FillAmount, 3);

        // Low health turns the bar red.
        Hit(Player(), 55f, attacker: null);
        g.Frame();
        // 100 - 25 - 55 = 20, which is below the 30% where the bar turns red.
        Assert.Equal(0.2f, fill.FillAmount, 3);
        Assert.True(fill.Color.R > 0.8f && fill.Color.G < 0.4f, $"red under 30%: {fill.Color}");
    }

    [Fact]
    public void TheHudsFrames_AllocateNothing_WhileTheCardShowsAndHealthFalls()
    {
        using var g = new TestGame();
        g.Load("Level01");
        g.Frame(300); // warm-up: a whole card and a bar that moves
        Player().GetComponent<CharacterHealth>()!.Health -= 30f;
        g.Frame(60);
        g.Load("Level01");
        g.Frame(5);
        var health = Player().GetComponent<CharacterHealth>()!;
        // Without the card on screen the measured frames would not cover its fade and text work.
        Assert.True(Ui(g, "Title Card").ActiveSelf);
        var quietest = Allocations.Quietest(3, () =>
        {
            // Each pass takes 20 x 0.5 = 10 health, so the bar has to change in every measured
            // frame.
            for (var i = 0; i < 20; i++)
            {
                health.Health -= 0.5f;
                g.Frame();
            }
        });
        Assert.Equal(0, quietest);
    }

    [Fact]
    public void TheTitleCard_ShowsTheLevelsNumberAndName_ThenFades()
    {
        using var g = new TestGame();
        g.Load("Level03");
        g.Frame(30);
        var card = Ui(g, "Title Card").GetComponent<LevelTitleCard>()!;
        // The card shows the number from the scene's name, not Level03's build index of 4.
        Assert.Equal("Level 3", card.Number!.Value);
        Assert.Equal(Texts.Get("level.name.Level03"), card.LevelName!.Value);
        Assert.Equal(1f, card.Opacity);
        GamePlayManager.instance!.PausePopUpOn();
        // These 300 frames are longer than the 240 that end the card after the pause. Had its time
        // run on while paused, it would be gone at the resume instead of back at full opacity.
        g.Frame(60 * 5);
        Assert.Equal(0f, card.Opacity); // hidden under the pause panel, and held
        GamePlayManager.instance!.PausePopUpOff();
        g.Frame();
        Assert.Equal(1f, card.Opacity);
        g.Frame(60 * 4);
        Assert.False(card.Entity.ActiveSelf);
    }

    [Fact]
    public void TheTitleCard_StaysHidden_WhenTheLevelComesBackAtACheckpoint()
    {
        using var g = new TestGame();
        g.Load("Level04");
        g.Frame(5);
        var checkpoint = CheckPointManager.Instance!.checkPointPositions[0];
        Player().Transform.Position = checkpoint + new Vector3(0, 0.1f, 0);
        // The fall speed is cleared so that the player stays in the checkpoint while the frames
        // run.
        Player().GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        g.Frame(10);
        Player().SendMessage("Die");
        g.Frame((5 * 60) + 10);
        // Proves that the level came back at the checkpoint. The reload is only a few frames old
        // by then, so a hidden card cannot be one that has already run its time.
        Assert.True(CheckPointManager.Instance!.IsRestored);
        Assert.False(Ui(g, "Title Card").ActiveSelf);
    }

    /// <summary>
    /// The ways to die that the theory below tries, each paired there with the key of its lose
    /// text. The volumes are told apart by their DeathTrigger's Cause, the two blows by whether a
    /// guard dealt them.
    /// </summary>
    public enum Death
    {
        FallVolume,
        WaterVolume,
        SpikeVolume,
        GuardBlow,
        BladeBlow,
    }

    [Theory]
    [InlineData(Death.FallVolume, "lose.fell")]
    [InlineData(Death.WaterVolume, "lose.drowned")]
    [InlineData(Death.SpikeVolume, "lose.spiked")]
    [InlineData(Death.GuardBlow, "lose.beaten")]
    [InlineData(Death.BladeBlow, "lose.hurt")]
    public void TheLosePanel_SaysWhatEndedThePlayer(Death death, string key)
    {
        using var g = new TestGame();
        // The guard's blow needs a level with an AIController in it. The other cases use Level03,
        // which must hold an active DeathTrigger for each of the three causes, or First throws.
        g.Load(death == Death.GuardBlow ? "Level05" : "Level03");
        g.Frame(3);
        var player = Player();
        var all = new List<Entity>();
        g.Runtime.CollectEntities(all, includeInactive: false);
        switch (death)
        {
            case Death.FallVolume or Death.WaterVolume or Death.SpikeVolume:
                // A death volume of the level brought onto the player, as a fall, a dive or a slip into the spikes would meet it.
                var cause = death switch { Death.WaterVolume => DeathCause.Drowned, Death.SpikeVolume => DeathCause.Spiked, _ => DeathCause.Fell };
                var volume = all.First(e => e.GetComponent<DeathTrigger>()?.Cause == cause);
                volume.Transform.Position = player.Transform.Position;
                break;
            case Death.GuardBlow:
                var guard = all.First(e => e.GetComponent<AIController>() is not null);
                // The first blow leaves the player alive and the second kills; both name the guard
                // as attacker.
                Hit(player, 30f, guard);
                g.Frame(10);
                Hit(player, 1000f, guard);
                break;
            default:
                Hit(player, 1000f, attacker: null);
                break;
        }

        // 150 frames are 2.5 seconds: past the two-second wait for the lose panel, and short of
        // the five-second reset that would load the level again.
        g.Frame(150);
        Assert.True(Ui(g, "Lose").ActiveSelf, $"{death}: the lose panel shows");
        Assert.Equal(Texts.Get(key), Ui(g, "Lose/Heading").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void AfterTheLastLevel_NextLeadsToTheEnding_WhichLeadsToTheMainMenu()
    {
        using var g = new TestGame();
        g.Load("Level10");
        g.Frame(3);
        GamePlayManager.instance!.LevelComplete();
        g.Frame(2);
        GamePlayManager.instance!.NextClick();
        g.Frame(2);
        Assert.Equal("Ending", SceneManager.ActiveSceneName);
        // The ending has build index 12, but the stored level stays at 11, the last one that can
        // be played.
        Assert.Equal(11, GlobalValues.LevelValue);

        // The credits roll by themselves, and then the menu follows.
        var credits = g.Runtime.Roots.Single(r => r.Name == "Ending").GetComponent<EndingCredits>()!;
        // The credits are checked at about 10 seconds, when they must still be rolling, and at
        // about 35 seconds, when the menu must have replaced them.
        g.Frame(60 * 10);
        Assert.Equal("Ending", SceneManager.ActiveSceneName);
        Assert.True(credits.Risen > 300f);
        g.Frame(60 * 25);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void TheEnding_LeavesForTheMenu_OnEnterOrEscape()
    {
        // Each key gets a game of its own, since the first tap has already left the ending.
        foreach (var key in new[] { Key.Enter, Key.Escape })
        {
            var hands = new TestHands();
            using var g = new TestGame(input: hands);
            g.Load("Ending");
            g.Frame(3);
            hands.Tap(key);
            g.Frame(3);
            Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        }
    }

    /// <summary>
    /// Opens the menu's level select and returns its buttons keyed by build index. Children without
    /// a LevelButton give null, which OfType drops, and two buttons for one level would make
    /// ToDictionary throw. The result belongs to the loaded menu, so it must be fetched again after
    /// another load.
    /// </summary>
    private static Dictionary<int, LevelButton> LevelButtons(TestGame g)
    {
        var menu = g.Runtime.Roots.Single(r => r.Name == "Menu");
        menu.GetComponent<MainMenuManager>()!.LevelSelectButton();
        g.Frame();
        var select = menu.Transform.Find("Levels")!.Entity;
        return Enumerable.Range(0, select.Transform.ChildCount)
            .Select(i => select.Transform.GetChild(i).Entity.GetComponent<LevelButton>())
            .OfType<LevelButton>().ToDictionary(b => b.Level);
    }

    [Fact]
    public void TheLevelSelect_OpensTheLevelsReached_AndNeverLosesOne()
    {
        using var g = new TestGame();
        g.Load("MainMenu");
        g.Frame(2);
        var buttons = LevelButtons(g);
        // Range(2, 10) is ten values from 2, so 2 to 11: Level01 to Level10.
        Assert.Equal(Enumerable.Range(2, 10), buttons.Keys.Order());
        Assert.Equal([2], buttons.Values.Where(b => b.IsOpen).Select(b => b.Level));
        Assert.False(buttons[3].GetComponent<Button>()!.Interactable);

        // Reaching Level04 opens 1 to 4; starting Level02 again closes none of them.
        g.Load("Level04");
        g.Frame(2);
        g.Load("Level02");
        g.Frame(2);
        // Level04 has build index 5, and starting Level02, index 3, must not lower it.
        Assert.Equal(5, GlobalValues.HighestLevel);
        g.Load("MainMenu");
        g.Frame(2);
        buttons = LevelButtons(g);
        Assert.Equal([2, 3, 4, 5], buttons.Values.Where(b => b.IsOpen).Select(b => b.Level).Order());

        // A shut level does nothing; an open one becomes the stored level and is played.
        buttons[7].Play();
        g.Frame(2);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        buttons[4].Play();
        g.Frame(2);
        Assert.Equal("Level03", SceneManager.ActiveSceneName);
        Assert.Equal(4, GlobalValues.LevelValue);
    }

    /// <summary>
    /// The columns are the stored index, the mended index and the number of open buttons. Levels
    /// start at index 2, so the open count is the mended index less one: 11 gives 10, and 2 gives
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(40, 11, 10)] // beyond the last level: every level open, mended to the last
    [InlineData(-3, 2, 1)] // below the first: mended to the first
    [InlineData(1, 2, 1)] // the menu's index is no level either
    public void AStoredHighestLevelOutOfRange_IsMendedWithAWarning(int stored, int mended, int open)
    {
        using var g = new TestGame();
        g.Runtime.Preferences!.SetInt("highest_level", stored);
        g.Load("MainMenu");
        g.Frame(2);
        var buttons = LevelButtons(g);
        Assert.Equal(open, buttons.Values.Count(b => b.IsOpen));
        Assert.Equal(mended, GlobalValues.HighestLevel);
        Assert.Contains(g.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"highest_level\"", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEarlierSave_WithAStoredLevelButNoHighest_OpensUpToTheStoredLevel()
    {
        using var g = new TestGame();
        // Only the current level is stored. Index 6 is Level05, so the buttons 2 to 6 are open,
        // five in all.
        GlobalValues.LevelValue = 6;
        g.Load("MainMenu");
        g.Frame(2);
        Assert.Equal(5, LevelButtons(g).Values.Count(b => b.IsOpen));
    }

    [Fact]
    public void TheLevelSelect_IsDrivenByTheKeys()
    {
        var hands = new TestHands();
        using var g = new TestGame(input: hands);
        g.Runtime.MakeCurrent();
        // A highest index of 4 opens Levels 1 to 3, and the stored index 3 is Level 2, where the
        // focus must land.
        GlobalValues.HighestLevel = 4;
        GlobalValues.LevelValue = 3;
        g.Load("MainMenu");
        g.Frame(2);
        var ui = g.Runtime.GetSystem<UiSystem>()!;
        // Down and Enter reach the level select from the menu and open it; each tap gets two
        // frames to take effect.
        foreach (var k in new[] { Key.Down, Key.Enter })
        {
            hands.Tap(k);
            g.Frame(2);
        }

        Assert.Equal("Level 2", ui.Focused?.Entity.Name); // the level Play would start
        hands.Tap(Key.Right);
        g.Frame(2);
        Assert.Equal("Level 3", ui.Focused?.Entity.Name);
        hands.Tap(Key.Right); // Level 4 is shut: the focus stays
        g.Frame(2);
        Assert.Equal("Level 3", ui.Focused?.Entity.Name);
        hands.Tap(Key.Enter);
        g.Frame(3);
        Assert.Equal("Level03", SceneManager.ActiveSceneName);
    }
}
