/*
 * Runs the same two checks over a list of levels. One replays each level's script to the flag and
 * inspects guards, win panel and saved checkpoint; the other uses no script, puts the player on
 * each checkpoint in turn, then kills the player and checks where the restarted level places the
 * new one.
 */
using Engine.Core;
using Engine.Input;
using Game.Game;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Levels;

/// <summary>Levels built from pieces: each one's planned walkthrough gets the player to the flag alive.</summary>
public sealed class PlannedLevelTests
{
    public static TheoryData<string> Planned() => new() { "Level04", "Level05", "Level06", "Level07", "Level08", "Level09", "Level10" };

    [Theory]
    [MemberData(nameof(Planned))]
    public void Walkthrough_ReachesTheFlag_WithEveryGuardBeaten(string level)
    {
        var file = Walkthroughs.File(level);
        var script = ScriptedInput.Load(file);
        using var g = new TestGame(input: script);
        g.Load(level);
        var player = Entity.FindWithTag("Player")!;
        // A level without an Enemies root gives null here, and the guard loop below then runs zero
        // times.
        var guards = g.Runtime.Roots.SingleOrDefault(r => r.Name == "Enemies")?.Transform;
        var win = g.Runtime.Roots.Single(r => r.Name == "Level UI").Transform.Find("Win")!.Entity;
        // The run's length comes from the script text: if the last such line is "1830 release
        // Right", the test steps 1830 + 150 = 1980 frames.
        var release = File.ReadLines(file).Last(l => l.EndsWith("release Right", StringComparison.Ordinal));
        g.Frame(int.Parse(release.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) + 150);
        Assert.True(player.GetComponent<CharacterMotor>()!.IsAlive, "the player lives");
        Assert.True(win.ActiveSelf, "the win panel shows");
        for (var i = 0; i < (guards?.ChildCount ?? 0); i++)
        {
            Assert.False(guards!.GetChild(i).Entity.GetComponent<CharacterMotor>()!.IsAlive, guards.GetChild(i).Entity.Name);
        }

        // The way passes every checkpoint, in order.
        Assert.Equal(CheckPointManager.Instance!.checkPointPositions.Count - 1, g.Runtime.Preferences!.GetInt("saved_checkpoint", -1));
    }

    [Theory]
    [MemberData(nameof(Planned))]
    public void EveryCheckpoint_StandsOnGround_AndADeathAfterItComesBackThere(string level)
    {
        using var g = new TestGame();
        g.Load(level);
        g.Frame(2);
        var manager = CheckPointManager.Instance!;
        // Copied to an array because the positions are still needed after the level has started
        // over.
        var positions = manager.checkPointPositions.ToArray();
        Assert.NotEmpty(positions);
        for (var i = 0; i < positions.Length; i++)
        {
            var player = Entity.FindWithTag("Player")!;
            // Sets the player slightly above the point and at rest, then gives 60 frames to land
            // and be registered.
            player.Transform.Position = positions[i] + new System.Numerics.Vector3(0, 0.1f, 0);
            player.GetComponent<Engine.Physics.Rigidbody>()!.Velocity = System.Numerics.Vector3.Zero;
            g.Frame(60);
            var motor = player.GetComponent<CharacterMotor>()!;
            Assert.True(motor.IsAlive && motor.IsGrounded, $"checkpoint {i}: standing");
            Assert.InRange(player.Transform.Position.Y, positions[i].Y - 0.25f, positions[i].Y + 0.25f);
            Assert.Equal(i, g.Runtime.Preferences!.GetInt("saved_checkpoint", -1));
        }

        Entity.FindWithTag("Player")!.SendMessage("Die");
        // Five seconds at 60 frames each until the restart, 5 frames of margin, and 60 for the new
        // player to settle: 365 in all.
        g.Frame((5 * 60) + 5 + 60);
        var back = Entity.FindWithTag("Player")!;
        Assert.True(back.GetComponent<CharacterMotor>()!.IsAlive);
        Assert.InRange(back.Transform.Position.X, positions[^1].X - 0.5f, positions[^1].X + 0.5f);
    }
}
