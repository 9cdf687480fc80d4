/*
 * Plays Level02 frame by frame and checks the level's overlays, the clock, the coins and the
 * player. Input comes from script lines that open with a frame number, or the test calls a
 * manager, a message or a teleport directly. The script is counted against the test's own Frame
 * calls, so changing one count shifts which inputs have happened by the next assertion. The lookup
 * helpers search the live scene, so Load has to come before them. Times follow from 60 frames to
 * the second.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Game.Game;
using Game.Platformer.Combat;
using Game.Platformer.Input;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Flow;

/// <summary>A real level through the frame loop: a won or lost level stays so, the pause stops time, a coin box pays once.</summary>
public sealed class PlayedLevelTests
{
    /// <summary>
    /// Looks the player up afresh each time, so comparing the result with an earlier one shows
    /// whether the scene was rebuilt.
    /// </summary>
    private static Entity Player() => Entity.FindWithTag("Player")!;

    /// <summary>
    /// Single throws when the root is missing or there are two, so a screen left over from an
    /// earlier load would fail here. The path is followed below that root and also reaches inactive
    /// children, which is how a hidden "Win" or "Lose" can be read.
    /// </summary>
    private static Entity Ui(TestGame g, string path) => g.Runtime.Roots.Single(r => r.Name == "Level UI").Transform.Find(path)!.Entity;

    private static Entity PlayScreen(TestGame g) => g.Runtime.Roots.Single(r => r.Name == "Play Screen");

    private static void Teleport(Entity player, Vector3 at)
    {
        player.Transform.Position = at;
        // Without this the speed from before the jump would carry the player on out of the new
        // place.
        if (player.GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
    }

    private static TestGame Level02(params string[] script) => new(input: ScriptedInput.Parse(script, "test"));

    [Fact]
    public void AWonLevel_TakesNoMoreInput_AndADeathAfterTheWinNeitherFailsNorReloads()
    {
        // All three inputs fall after frame 15, where the win is already asserted, and before
        // frame 165, where the position is compared. Each of them would move the player or make it
        // act if input still counted.
        using var g = Level02("20 hold Left", "40 press Space", "80 press Digit1");
        g.Load("Level02");
        g.Frame(5);
        var player = Player();
        var flag = Entity.FindWithTag("Finish")!.Transform.Position;
        Teleport(player, flag - new Vector3(0, 1.45f, 0)); // into the flag's volume, on its ground
        g.Frame(10);
        Assert.True(GamePlayManager.instance!.IsEnding);
        var at = player.Transform.Position;

        g.Frame(150);
        Assert.True(Ui(g, "Win").ActiveSelf);
        Assert.False(PlayScreen(g).ActiveSelf);
        Assert.True(Vector3.Distance(at, player.Transform.Position) < 0.05f, $"the player stood still: {at} -> {player.Transform.Position}");

        player.SendMessage("Die");
        // Twelve seconds leave room for a delayed fail screen or reload to show itself.
        g.Frame(60 * 12);
        Assert.True(Ui(g, "Win").ActiveSelf);
        Assert.False(Ui(g, "Lose").ActiveSelf);
        Assert.Same(player, Player()); // not reloaded
    }

    [Fact]
    public void ALostLevel_StaysLost_TheFlagAfterTheDeathDoesNotWin()
    {
        using var g = new TestGame();
        g.Load("Level02");
        g.Frame(5);
        var player = Player();
        player.SendMessage("Die");
        g.Frame(3);
        // The same call completes a level elsewhere in these tests; here it comes three frames
        // after the death and must be refused. 130 frames then give either end screen over two
        // seconds to appear.
        GamePlayManager.instance!.DisableControlls("LevelComplete");
        g.Frame(130);
        Assert.True(Ui(g, "Lose").ActiveSelf);
        Assert.False(Ui(g, "Win").ActiveSelf);
        Assert.Equal(0, GlobalValues.Coins);
    }

    [Fact]
    public void Escape_PausesAndResumes_TimeStandsStill_AndTheHitPauseDoesNotBreakIt()
    {
        // Right stays held from frame 10 to the end, so the player runs whenever time does. The
        // counts below add up to 29, 31, 91 and 151 frames, which puts each Escape just before a
        // block of assertions.
        using var g = Level02("10 hold Right", "30 press Escape", "150 press Escape");
        g.Load("Level02");
        g.Frame(29);
        var player = Player();
        var motor = player.GetComponent<CharacterMotor>()!;
        var audio = g.Runtime.GetSystem<AudioSystem>();
        Assert.True(player.Transform.Position.X > 0.3f, "running before the pause");

        g.Frame(2);
        Assert.True(Ui(g, "Pause").ActiveSelf);
        Assert.Equal(0f, g.Runtime.Clock.TimeScale);
        // The runtime may have no audio system, and then there is nothing to check.
        if (audio is not null) Assert.True(audio.Paused);
        var at = player.Transform.Position;
        var gameTime = g.Runtime.Clock.Time;

        // A hit pause that starts and ends while paused leaves the game paused.
        HitPauseManager.Pause(0.1f, 0f);
        // A second is far more than the 0.1 of the hit pause, so its end falls inside the player's
        // pause. If that end put the scale back to 1, the next line would see it.
        g.Frame(60);
        Assert.Equal(0f, g.Runtime.Clock.TimeScale);
        Assert.True(Vector3.Distance(at, player.Transform.Position) < 1e-3f, $"the player stood still: {at} -> {player.Transform.Position}");
        // Exact equality is right here: at scale 0 a frame adds nothing to the game time.
        Assert.Equal(gameTime, g.Runtime.Clock.Time);
        Assert.True(motor.IsAlive);

        g.Frame(60); // frame 151: Escape again
        Assert.False(Ui(g, "Pause").ActiveSelf);
        Assert.Equal(1f, g.Runtime.Clock.TimeScale);
        if (audio is not null) Assert.False(audio.Paused);
        g.Frame(30);
        Assert.True(player.Transform.Position.X > at.X + 1f, "running again after the pause");
    }

    [Fact]
    public void ThePauseButtonAndResume_WorkByPointer_WhileTimeStandsStill()
    {
        // The pointer is moved onto each button some frames before the click. The second pair runs
        // at time scale 0, so the interface has to answer without game time passing. 12 and then
        // 62 frames end just after each click.
        using var g = Level02("5 move 60 58", "10 click 60 58", "50 move 560 440", "60 click 560 440");
        g.Load("Level02");
        g.Frame(12);
        Assert.True(Ui(g, "Pause").ActiveSelf);
        Assert.Equal(0f, g.Runtime.Clock.TimeScale);
        g.Frame(50);
        Assert.False(Ui(g, "Pause").ActiveSelf);
        Assert.Equal(1f, g.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void ThePauseButtonAndWindowFocus_PauseToo_AndHomeLeavesNoPauseBehind()
    {
        using var g = new TestGame();
        g.Load("Level02");
        g.Frame(3);

        g.Runtime.SetPaused(true); // the window lost its focus
        g.Frame();
        Assert.Equal(0f, g.Runtime.Clock.TimeScale);
        g.Runtime.SetPaused(false);
        g.Frame();
        Assert.Equal(1f, g.Runtime.Clock.TimeScale);

        // The player's pause is now open under the focus pause. Regaining focus may lift only its
        // own, so time must stay at 0 afterwards.
        GamePlayManager.instance!.PausePopUpOn();
        g.Runtime.SetPaused(true);
        g.Frame();
        g.Runtime.SetPaused(false);
        g.Frame();
        Assert.Equal(0f, g.Runtime.Clock.TimeScale); // coming back leaves the player's own pause up

        // Leaves the level with the pause still open. A pause that outlived its scene would freeze
        // the menu, hence the check on both the scale and GamePause.
        GamePlayManager.instance!.BackToHome();
        g.Frame(2);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
        Assert.Equal(1f, g.Runtime.Clock.TimeScale);
        Assert.False(GamePause.IsPaused(g.Runtime));
    }

    [Fact]
    public void ACoinBoxInALevel_PaysOnce_WithTheControlsHidden_AndOpensWithABurst()
    {
        using var g = new TestGame();
        g.Load("Level02");
        g.Frame(5);
        var player = Player();
        var box = Entity.Find("Course/Coin Box 1")!;
        Teleport(player, box.Transform.Position - new Vector3(0, 0.9f, 0));
        g.Frame(3);
        // Three frames of contact pay one single sum, not one per frame.
        Assert.Equal(100, GlobalValues.Coins);
        Assert.False(PlayScreen(g).ActiveSelf);
        Assert.False(player.GetComponent<PlayerController>()!.Enabled);
        Assert.True(g.Runtime.Roots.Count(r => r.Name == "Coin") >= 5, "coins burst out");

        // Jumping in and out of it again during the hold pays nothing.
        Teleport(player, box.Transform.Position - new Vector3(3f, 0.9f, 0));
        // Three frames outside make the next teleport a new entry and not a continued contact.
        g.Frame(3);
        Teleport(player, box.Transform.Position - new Vector3(0, 0.9f, 0));
        g.Frame(3);
        Assert.Equal(100, GlobalValues.Coins);

        // Three more seconds let the hold run out: the box goes away, the controls come back and
        // the counter shows the one payment.
        g.Frame(180);
        Assert.False(box.ActiveSelf);
        Assert.True(PlayScreen(g).ActiveSelf);
        Assert.Equal("100", Ui(g, "Coins/Count").GetComponent<Engine.UI.Text>()!.Value);
    }
}
