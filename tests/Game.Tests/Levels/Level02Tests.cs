/*
 * Replays the level's scripted input and checks what the player did on the way, then checks
 * separately that the spikes kill. The first test looks up the guard, win panel and pushable
 * before any frame runs, then steps frame by frame, turning per-frame motor states into counts and
 * latched flags that are asserted at the end. The second places the player above the spikes by
 * hand and steps until death, then past the restart, which replaces the player entity.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Game.Game;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Levels;

public sealed class Level02Tests
{
    [Fact]
    public void Walkthrough_KicksOffTheWalls_Slides_PushesTheCrate_AndBeatsTheGuard()
    {
        var script = Walkthroughs.Script("Level02");
        using var g = new TestGame(input: script);
        g.Load("Level02");
        var player = Entity.FindWithTag("Player")!;
        var motor = player.GetComponent<CharacterMotor>()!;
        var win = g.Runtime.Roots.Single(r => r.Name == "Level UI").Transform.Find("Win")!.Entity;
        var guard = Entity.Find("Enemies/Guard")!.GetComponent<CharacterMotor>()!;
        var crate = g.Runtime.Roots.Single(r => r.Name == "Course").Transform;
        // Despite its name, crate holds the Course root; box becomes its first direct child tagged
        // Pushable.
        Entity? box = null;
        for (var i = 0; i < crate.ChildCount && box is null; i++)
        {
            if (crate.GetChild(i).Entity.CompareTag("Pushable")) box = crate.GetChild(i).Entity;
        }

        // The level's walls and slopes, by the names the level kit gives them ("Wall 12", "Slide 40").
        int wallsInLevel = 0, slopesInLevel = 0;
        for (var i = 0; i < crate.ChildCount; i++)
        {
            var parts = crate.GetChild(i).Entity.Name.Split(' ');
            // Only names of two words with a whole number last count: "Wall 12" passes, "Teeth
            // Volume" does not.
            if (parts.Length != 2 || !int.TryParse(parts[1], out _)) continue;
            if (parts[0] == "Wall") wallsInLevel++;
            if (parts[0] == "Slide") slopesInLevel++;
        }

        var crateStart = box!.Transform.Position;
        // The total is static, so the test compares the gain over this starting value, not an
        // absolute amount.
        var coins = GlobalValues.Coins;
        int walls = 0, slides = 0;
        bool wasOnWall = false, wasOnSlope = false, pushed = false;
        for (var frame = 0; frame < Walkthroughs.LastFrame("Level02") + 150; frame++)
        {
            g.Frame();
            // Counts contacts, not frames: twenty frames in a row on one wall add 1, and leaving
            // and touching again adds another. That is why the totals below are compared with at
            // least, not equals.
            if (motor.IsOnWall && !wasOnWall) walls++;
            if (motor.IsOnSlope && !wasOnSlope) slides++;
            wasOnWall = motor.IsOnWall;
            wasOnSlope = motor.IsOnSlope;
            pushed |= motor.IsPushing;
        }

        // The minimum of 4 keeps the comparison from passing trivially if the name search finds no
        // walls.
        Assert.True(wallsInLevel >= 4 && walls >= wallsInLevel, $"kicked off every wall ({walls} of {wallsInLevel})");
        Assert.True(slopesInLevel >= 5 && slides >= slopesInLevel, $"slid down every slope ({slides} of {slopesInLevel})");
        Assert.True(pushed && box.Transform.Position.X > crateStart.X + 2, "the crate was pushed up to the step");
        Assert.False(guard.IsAlive, "the guard before the flag falls to the combo");
        Assert.True(motor.IsAlive);
        Assert.True(win.ActiveSelf);
        Assert.Equal(coins + 200 + 50, GlobalValues.Coins); // both coin boxes and the flag
    }

    [Fact]
    public void FallingOnTheSpikes_Kills_ShowsTheLosePanel_AndTheLevelStartsOver()
    {
        using var g = new TestGame(input: ScriptedInput.Parse(["1 hold Right"], "spikes"));
        g.Load("Level02");
        g.Frame(5);
        var player = Entity.FindWithTag("Player")!;
        var motor = player.GetComponent<CharacterMotor>()!;
        var course = g.Runtime.Roots.Single(r => r.Name == "Course").Transform;
        Entity? spikes = null;
        for (var i = 0; i < course.ChildCount && spikes is null; i++)
        {
            if (course.GetChild(i).Entity.Name.EndsWith("Teeth Volume", StringComparison.Ordinal)) spikes = course.GetChild(i).Entity;
        }

        // Starts the fall 3 units above the spikes; zeroing the velocity drops the running speed
        // gained during the first five frames.
        player.Transform.Position = spikes!.Transform.Position + new Vector3(0, 3f, 0);
        player.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        var lose = g.Runtime.Roots.Single(r => r.Name == "Level UI").Transform.Find("Lose")!.Entity;
        // Caps the wait at 600 frames, so a player who survives fails the assertion below and does
        // not hang the test.
        var frames = 0;
        while (motor.IsAlive && frames++ < 600) g.Frame();
        Assert.False(motor.IsAlive, "the spikes kill");
        Assert.InRange(player.Transform.Position.X, spikes.Transform.Position.X - 1.5f, spikes.Transform.Position.X + 1.5f);
        g.Frame(125);
        Assert.True(lose.ActiveSelf);
        Assert.Equal(9, player.Layer);
        g.Frame(200); // five seconds after the death the level starts over
        Assert.True(player.IsDestroyed);
        // The restart destroyed the first player, so the tag is looked up again.
        var again = Entity.FindWithTag("Player")!;
        Assert.True(again.GetComponent<CharacterMotor>()!.IsAlive);
        Assert.Equal("Level02", SceneManager.ActiveSceneName);
    }
}
