/*
 * Covers two scripting components: the inventory's bookkeeping of named counts, and Cycle, which
 * moves an entity out and back through forward, pause, backward and pause steps. The inventory
 * test calls its methods directly, whereas the cycle tests set durations and a target, run frames,
 * and compare the entity's position or current step. Particular care goes to loops shorter than a
 * frame, where one update has to pass through several steps.
 */
using System.Numerics;
using Game.Platformer.Scripting;
using Tests.Shared;

namespace Game.Tests.Scripting;

public sealed class InventoryAndCycleTests
{
    private static InventoryItem I(string name, int count) => new() { Name = name, Count = count };

    [Fact]
    public void Inventory_AddsRemovesAndDropsEmptyEntries()
    {
        using var g = new TestGame();
        var inv = g.Spawn("Hero").AddComponent<CharacterInventory>();
        inv.Add(I("coin", 3));
        // An entry that reaches zero is removed, not kept with count 0, and a negative add of an
        // item not held creates no debt.
        inv.Add(I("coin", -3));
        Assert.Empty(inv.Items);
        inv.Add(I("gem", -1));
        Assert.Empty(inv.Items);
        inv.Add(I("key", 2));
        // A wanted count of 0 asks whether the item is held at all: it passes for the key but not
        // for the door, although zero doors would satisfy a plain comparison.
        Assert.True(inv.Contains(I("key", 0)));
        Assert.False(inv.Contains(I("door", 0)));
        // Removing 5 of 2 empties the entry and never goes below zero.
        inv.Remove(I("key", 5));
        Assert.Empty(inv.Items);
        inv.Add(I("key", 1));
        inv.Add(I("key", 1));
        Assert.Equal(2, inv.Count("key"));
        Assert.Single(inv.Items);
    }

    [Fact]
    public void Cycle_EasesOut_HoldsOut_AndCarriesTimeIntoThePause()
    {
        using var g = new TestGame();
        var e = g.Spawn("Platform");
        var cycle = e.AddComponent<Cycle>();
        cycle.Shift = new Vector3(2, 0, 0);
        cycle.Target = CycleTarget.Out;
        // The default forward step lasts a second, so 30 frames is its midpoint, where the easing
        // curve is also at half: x is 1 of 2. Frame 60 reaches the end, and 60 more leave it
        // waiting there.
        g.Frame(30);
        Assert.Equal(1f, e.Transform.Position.X, 3);
        g.Frame(30);
        Assert.Equal(2f, e.Transform.Position.X, 3);
        g.Frame(60);
        Assert.Equal(2f, e.Transform.Position.X, 3);
        Assert.Equal(Cycle.Step.outPause, cycle.CurrentStep);
    }

    [Fact]
    public void Cycle_WithHomeTarget_MakesOneTripAndRests()
    {
        using var g = new TestGame();
        var e = g.Spawn("Door");
        var cycle = e.AddComponent<Cycle>();
        cycle.OutPauseDuration = 0.5f;
        // One second out, half a second of pause, one second back, then two seconds to show that
        // the platform does not set off again.
        g.Frame(60 + 30 + 60 + 120);
        Assert.Equal(0f, e.Transform.Position.X, 3);
        Assert.Equal(Cycle.Step.homePause, cycle.CurrentStep);

        cycle.Target = CycleTarget.Loop;
        g.Frame(30);
        Assert.True(e.Transform.Position.X > 0.1f);
    }

    [Theory]
    [InlineData(0.003f, 0.001f, 0.002f, 0.0005f)] // 2.6 rounds a frame, through every step
    [InlineData(0.0004f, 0f, 0.0003f, 0f)] // 24 rounds a frame
    [InlineData(0.01f, 0.004f, 0.01f, 0f)] // less than a round a frame
    public void Cycle_OnALoopShorterThanAFrame_IsWhereItsPeriodPutsIt(float forward, float outPause, float back, float homePause)
    {
        using var g = new TestGame();
        var e = g.Spawn("Saw");
        var cycle = e.AddComponent<Cycle>();
        (cycle.ForwardDuration, cycle.OutPauseDuration, cycle.BackwardDuration, cycle.HomePauseDuration) = (forward, outPause, back, homePause);
        cycle.Target = CycleTarget.Loop;
        // The expected position comes from the period alone, independent of stepping. In the first
        // row the period is 0.0065 s, so after one frame of 0.01667 s two rounds are done and
        // 0.00367 s remain; that lies past the 0.003 s forward step and inside the pause, so
        // travel is 1. Time left over from a step must carry into the next, or the error would
        // grow with each frame.
        double period = forward + outPause + back + homePause;
        for (var frame = 1; frame <= 12; frame++)
        {
            g.Frame();
            var phase = (frame * (double)(1f / 60f)) % period;
            var travel = phase < forward ? phase / forward
                : phase < forward + outPause ? 1
                : phase < forward + outPause + back ? 1 - ((phase - forward - outPause) / back)
                : 0;
            Assert.Equal(Cycle.Smooth((float)travel), e.Transform.Position.X, 2);
        }
    }

    [Fact]
    public void Cycle_WithZeroDurationsOnLoop_StaysBounded()
    {
        using var g = new TestGame();
        var cycle = g.Spawn("Spinner").AddComponent<Cycle>();
        // There is no assertion: the test passes when the frames return.
        cycle.ForwardDuration = cycle.BackwardDuration = 0;
        cycle.Target = CycleTarget.Loop;
        g.Frame(3); // would never return if every zero-length step were taken forever
    }
}
