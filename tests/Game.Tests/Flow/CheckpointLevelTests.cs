/*
 * Plays authored levels frame by frame in a TestGame and checks what outlives a death: the
 * player's place, the beaten guards, an opened coin box and the coins. A typical test teleports
 * the player onto a checkpoint, sends Die, runs past the five-second reset and reads the scene
 * that was loaded again. What must cross that reload is kept in the runtime's Preferences and in
 * GlobalValues, so the tests assert those beside the positions. The player is looked up again
 * after each reload, because the entity from before belongs to the old scene.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Game;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Flow;

/// <summary>Checkpoints in a real level, through the frame loop: reached, then a death brings the player back there.</summary>
public sealed class CheckpointLevelTests
{
    private static Entity Player() => Entity.FindWithTag("Player")!;

    // The lit lantern starts inactive, so it is found through its parent.
    private static bool Lit(int checkpoint) => Entity.Find($"Course/Checkpoint {checkpoint}/Lantern")!.Transform.Find("Lit")!.Entity.ActiveSelf;

    /// <summary>
    /// Clears the velocity too, so that speed gathered before the jump does not carry the player
    /// off the spot. An entity without a Rigidbody is only moved.
    /// </summary>
    private static void Teleport(Entity player, Vector3 at)
    {
        player.Transform.Position = at;
        if (player.GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
    }

    [Fact]
    public void DeathAfterACheckpoint_BringsThePlayerBackThere_WithTheEnemiesBeforeItStillBeaten()
    {
        using var g = new TestGame();
        g.Load("Level05");
        g.Frame(5);
        var manager = CheckPointManager.Instance!;
        // The first entry, 2, agrees with the end of this test: a return to checkpoint 0 finds
        // Guards 1 and 2 beaten and Guard 3 standing.
        Assert.Equal([2, 4], manager.checkPointEnemy);
        Assert.Equal(new Vector3(72, 3, 0), manager.checkPointPositions[0]);
        // Nobody fights the guards here, as the player jumps past them; that they are beaten later
        // can only come from the restore.
        Assert.True(Entity.Find("Enemies/Guard 2")!.GetComponent<CharacterMotor>()!.IsAlive);

        // Past the guards and into the first checkpoint: its lantern lights and the checkpoint is saved.
        Teleport(Player(), new Vector3(72, 3.1f, 0));
        g.Frame(10);
        var prefs = g.Runtime.Preferences!;
        // The default of -1 tells a key that was not written from checkpoint 0.
        Assert.Equal(0, prefs.GetInt("saved_checkpoint", -1));
        Assert.Equal("Level05", prefs.GetString(CheckPointManager.LevelKey));
        Assert.True(Lit(0));
        Assert.False(Lit(1));

        Player().SendMessage("Die");
        g.Frame(5 * 60 + 5); // the player's reset delay
        Assert.Equal("Level05", SceneManager.ActiveSceneName);
        g.Frame(2);

        var back = Player();
        Assert.Equal(72f, back.Transform.Position.X, 1);
        Assert.True(back.GetComponent<CharacterMotor>()!.IsAlive);
        Assert.False(Entity.Find("Enemies/Guard 1")!.GetComponent<CharacterMotor>()!.IsAlive, "the guards before the checkpoint stay beaten");
        Assert.False(Entity.Find("Enemies/Guard 2")!.GetComponent<CharacterMotor>()!.IsAlive, "the guards before the checkpoint stay beaten");
        Assert.True(Entity.Find("Enemies/Guard 3")!.GetComponent<CharacterMotor>()!.IsAlive, "the guard after it stands again");
        Assert.True(Lit(0));
        Assert.Equal(0, prefs.GetInt("start_checkpoint", -1)); // the request is used up

        // Dying again before the next checkpoint comes back to the same one.
        back.SendMessage("Die");
        // One run of 307 frames, the same as the 305 and 2 above: five seconds at 60 frames a
        // second, and a few for the reload.
        g.Frame(5 * 60 + 7);
        Assert.Equal(72f, Player().Transform.Position.X, 1);
    }

    [Fact]
    public void DeathBeforeAnyCheckpoint_RestartsAtTheBeginning_EvenWithACheckpointOfAnotherLevelSaved()
    {
        using var g = new TestGame();
        var prefs = g.Runtime.Preferences!;
        // Index 1 is stored under Level02's name, so a restore that ignored the level key would
        // move the player away from x = 0.
        prefs.SetInt("saved_checkpoint", 1);
        prefs.SetString(CheckPointManager.LevelKey, "Level02");
        g.Load("Level05");
        g.Frame(5);
        Player().SendMessage("Die");
        g.Frame(5 * 60 + 7);
        Assert.Equal(0f, Player().Transform.Position.X, 1);
        Assert.True(Entity.Find("Enemies/Guard 1")!.GetComponent<CharacterMotor>()!.IsAlive);

        // A restore asked for in another level's name is refused as well.
        prefs.SetInt("start_checkpoint", 1);
        g.Load("Level05");
        g.Frame(2);
        Assert.Equal(0f, Player().Transform.Position.X, 1);
    }

    [Fact]
    public void ACoinBoxOpenedBeforeADeath_StaysOpenedAtTheCheckpoint_AndItsCoinsAreKept()
    {
        using var g = new TestGame();
        g.Load("Level05");
        g.Frame(5);
        // The checkpoint comes before the box, so the death below returns the player to x = 72 and
        // not to the start.
        Teleport(Player(), new Vector3(72, 3.1f, 0));
        g.Frame(5);
        var box = Entity.Find("Course/Coin Box 1")!;
        Teleport(Player(), box.Transform.Position - new Vector3(0, 0.9f, 0));
        g.Frame(5);
        Assert.Equal(100, GlobalValues.Coins);

        Player().SendMessage("Die");
        g.Frame(5 * 60 + 7);
        Assert.Equal(72f, Player().Transform.Position.X, 1);
        // Find passes over inactive entities, so null covers a box that is gone as well as one
        // switched off.
        Assert.Null(Entity.Find("Course/Coin Box 1"));
        Assert.Equal(100, GlobalValues.Coins);

        // Started afresh (not at a checkpoint), the level has its box again.
        g.Load("Level05");
        g.Frame(2);
        Assert.NotNull(Entity.Find("Course/Coin Box 1"));
    }

    [Fact]
    public void WalkingBackThroughAnEarlierCheckpoint_KeepsTheFurtherOne()
    {
        using var g = new TestGame();
        g.Load("Level02");
        g.Frame(5);
        var lanterns = CheckPointManager.Instance!.checkPointPositions;
        // The further checkpoint is touched first and the earlier one after it; both the stored
        // index and the live one must stay at 1.
        Teleport(Player(), lanterns[1] + new Vector3(0, 0.1f, 0));
        g.Frame(5);
        Teleport(Player(), lanterns[0] + new Vector3(0, 0.1f, 0));
        g.Frame(5);
        Assert.Equal(1, g.Runtime.Preferences!.GetInt("saved_checkpoint", -1));
        Assert.Equal(1, CheckPointManager.Instance!.Current);
    }
}
