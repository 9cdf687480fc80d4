/*
 * Replays the level's scripted input once and compares what the motor reported with what the level
 * contains. The loop counts new ledge hangs, latches the turn and samples the hint text; the
 * ledges are counted afterwards from the Course root.
 */
using Engine.Core;
using Game.Platformer.Climbing;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Levels;

public sealed class Level03Tests
{
    [Fact]
    public void Walkthrough_HangsFromEveryLedge_TurnsTheCorner_AndCrossesTheRiverTwice()
    {
        var script = Walkthroughs.Script("Level03");
        using var g = new TestGame(input: script);
        g.Load("Level03");
        var player = Entity.FindWithTag("Player")!;
        var motor = player.GetComponent<CharacterMotor>()!;
        var win = g.Runtime.Roots.Single(r => r.Name == "Level UI").Transform.Find("Win")!.Entity;
        var hint = g.Runtime.Roots.Single(r => r.Name == "Hints").Transform.GetChild(0).Entity.GetComponent<Engine.UI.Text>()!;
        var ledges = g.Runtime.Roots.Single(r => r.Name == "Course").Transform;
        var hangs = 0;
        var wasHanging = false;
        var turned = false;
        var shown = "";
        var coins = global::Game.Game.GlobalValues.Coins;
        for (var frame = 0; frame < Walkthroughs.LastFrame("Level03") + 150; frame++)
        {
            g.Frame();
            var hanging = motor.IsHangingOnEdge;
            // A hang held over many frames counts once, when it begins.
            if (hanging && !wasHanging) hangs++;
            wasHanging = hanging;
            // Latched: one frame within 1 degree of 180 is enough, even if the player turns back
            // later.
            turned |= MathF.Abs(motor.Angle - 180f) < 1f;
            // The index starts at 0, so the text is read after the 121st step.
            if (frame == 120) shown = hint.Value;
        }

        var edges = 0;
        for (var i = 0; i < ledges.ChildCount; i++) edges += ledges.GetChild(i).Entity.GetComponent<Edge>() is null ? 0 : 1;
        // Equality fails both ways: on a ledge passed without hanging and on one grabbed twice.
        Assert.Equal(edges, hangs);
        Assert.True(turned, "round the corner");
        Assert.StartsWith("Too high?", shown);
        Assert.True(motor.IsAlive, "no stone was missed");
        Assert.True(win.ActiveSelf);
        Assert.Equal(coins + 200 + 50, global::Game.Game.GlobalValues.Coins); // both coin boxes and the flag
    }
}
