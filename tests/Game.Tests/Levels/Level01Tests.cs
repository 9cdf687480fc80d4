/*
 * Plays the Level01 walkthrough through the frame loop and checks what the player saw and earned
 * against what the level's own entities hold.
 */
using Engine.Core;
using Game.Game;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Levels;

public sealed class Level01Tests
{
    [Fact]
    public void Walkthrough_ReadsEveryHint_OpensEveryCoinBox_AndPassesEveryLantern()
    {
        var script = Walkthroughs.Script("Level01");
        using var g = new TestGame(input: script);
        g.Load("Level01");
        var player = Entity.FindWithTag("Player")!;
        var motor = player.GetComponent<CharacterMotor>()!;
        var hint = g.Runtime.Roots.Single(r => r.Name == "Hints").Transform.GetChild(0).Entity.GetComponent<Engine.UI.Text>()!;
        var course = g.Runtime.Roots.Single(r => r.Name == "Course").Transform;
        // Filled in child order, so the children of Course must stand in the order the player
        // meets their hints.
        var expected = new List<string>();
        var boxes = 0;
        for (var i = 0; i < course.ChildCount; i++)
        {
            var e = course.GetChild(i).Entity;
            if (e.GetComponent<TutorialTrigger>() is { } t) expected.Add(global::Game.Settings.ControlNames.Fill(t.Help_Text));
            if (e.CompareTag("coinbox")) boxes++;
        }

        var shown = new List<string>();
        // Read after loading, as the baseline: only the gain during the run is checked.
        var coins = GlobalValues.Coins;
        var highest = 0f;
        for (var frame = 0; frame < Walkthroughs.LastFrame("Level01") + 150; frame++)
        {
            g.Frame();
            // Sampled every frame but kept only on a change; blanks are skipped, so a hint that
            // hides and returns counts once, and two equal neighbours in the course would fail the
            // comparison.
            if (hint.Value.Length > 0 && (shown.Count == 0 || shown[^1] != hint.Value)) shown.Add(hint.Value);
            highest = MathF.Max(highest, player.Transform.Position.Y);
        }

        Assert.Equal(expected, shown); // each hint in the order it is met
        Assert.Equal(3, boxes);
        // With three boxes the gain must be exactly 3 * 100 + 50 = 350.
        Assert.Equal(coins + (100 * boxes) + 50, GlobalValues.Coins);
        Assert.True(highest > 5f, $"up the high steps with a second jump (highest {highest})");
        Assert.True(motor.IsAlive);
        Assert.True(g.Runtime.Roots.Single(r => r.Name == "Level UI").Transform.Find("Win")!.Entity.ActiveSelf);
        // Checkpoints count from 0, so 1 is the second lantern; the -1 default fails a run that
        // saved none.
        Assert.Equal(1, g.Runtime.Preferences!.GetInt("saved_checkpoint", -1));
    }
}
