using Engine.Core;
using Engine.Physics;
using Game.Platformer.Input;
using Tests.Shared;

namespace Game.Tests.Levels;

/// <summary>
/// The story volumes of the river levels, played through their walkthroughs: every dead tree falls
/// while the player is held, and ends lying across its chasm; the boat carries the player to the flag.
/// </summary>
public sealed class StoryVolumeLevelTests
{
    [Theory]
    [InlineData("Level08", 2)]
    [InlineData("Level10", 1)]
    public void Walkthrough_FellsEveryTreeAcrossItsChasm_AndTheBoatCarriesThePlayerToTheFlag(string level, int trees)
    {
        using var g = new TestGame(input: Walkthroughs.Script(level));
        g.Load(level);
        var player = Entity.FindWithTag("Player")!;
        var controller = player.GetComponent<PlayerController>()!;
        var course = g.Runtime.Roots.Single(r => r.Name == "Course").Transform;
        var felled = new List<Rigidbody>();
        for (var i = 0; i < course.ChildCount; i++)
        {
            var e = course.GetChild(i).Entity;
            if (e.CompareTag("Tree") && e.GetComponent<Rigidbody>() is { } body) felled.Add(body);
        }

        Assert.Equal(trees, felled.Count);
        var fallingFrames = 0;
        for (var frame = Walkthroughs.LastFrame(level) + 150; frame > 0; frame--)
        {
            g.Frame();
            if (!felled.Any(t => !t.IsKinematic)) continue;
            fallingFrames++;
            Assert.False(controller.Enabled, "the player is held while a tree falls");
        }

        Assert.InRange(fallingFrames, 30 * trees, 400 * trees);
        foreach (var tree in felled)
        {
            // Settled and lying: its long axis within 20 degrees of level.
            Assert.True(tree.IsKinematic, tree.Entity.Name);
            Assert.True(MathF.Abs(tree.Transform.Up.Y) < MathF.Sin(20f * MathF.PI / 180f), $"{tree.Entity.Name} up {tree.Transform.Up}");
        }

        var win = g.Runtime.Roots.Single(r => r.Name == "Level UI").Transform.Find("Win")!.Entity;
        Assert.True(g.Log.Contains("Boat case"), "the player boards the boat");
        Assert.True(player.GetComponent<Rigidbody>()!.IsKinematic, "the player rides to the flag aboard");
        Assert.True(win.ActiveSelf, "the win panel shows");
    }
}
