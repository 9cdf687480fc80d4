using Engine.Core;
using Engine.Physics;
using Game.Platformer.Input;
using Tests.Shared;

namespace Game.Tests.Levels;

/// <summary>
/// The story volumes of the levels, played through their walkthroughs: every dead tree falls while
/// the player is held, and ends lying across its chasm; the boat carries the player to the flag;
/// each tutorial hint shows long enough to read and goes away once its lesson is done.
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

    [Theory]
    [InlineData("Level01")]
    [InlineData("Level02")]
    [InlineData("Level03")]
    [InlineData("Level04")]
    [InlineData("Level06")]
    public void Walkthrough_HidesEveryHint_BeforeTheNextOne_AfterTimeToReadIt(string level)
    {
        using var g = new TestGame(input: Walkthroughs.Script(level));
        g.Load(level);
        var canvas = g.Runtime.Roots.Single(r => r.Name == "Hints");
        var text = canvas.Transform.GetChild(0).Entity.GetComponent<Engine.UI.Text>()!;
        var course = g.Runtime.Roots.Single(r => r.Name == "Course").Transform;
        var hints = 0;
        for (var i = 0; i < course.ChildCount; i++)
        {
            if (course.GetChild(i).Entity.GetComponent<global::Game.Game.TutorialTrigger>() is not null) hints++;
        }

        var shown = new List<(string Text, int From, int To)>();
        var replaced = new List<string>();
        var showing = "";
        var from = 0;
        for (var frame = 1; frame <= Walkthroughs.LastFrame(level) + 150; frame++)
        {
            g.Frame();
            var now = canvas.ActiveSelf ? text.Value : "";
            if (now == showing) continue;
            if (showing.Length > 0 && now.Length > 0) replaced.Add($"{showing} -> {now} at frame {frame}");
            if (showing.Length > 0) shown.Add((showing, from, frame));
            showing = now;
            from = frame;
        }

        Assert.Empty(replaced); // each hint hidden before the next one shows
        Assert.Equal("", showing); // and none left up at the flag
        Assert.Equal(hints, shown.Count);
        foreach (var (hint, start, end) in shown)
        {
            Assert.True(end - start >= 150, $"\"{hint}\" shown for {end - start} frames (frames {start}-{end})");
        }
    }
}
