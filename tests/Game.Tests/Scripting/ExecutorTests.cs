/*
 * Exercises the running of a command list over time: delays, waits, the actor list, toggles,
 * messages to components, conditions and reparenting. Setup hands back a game and a trigger; a
 * test fills the trigger's Commands, calls Execute, and advances frames where time matters. The
 * frame counts assume 60 frames to a second of game time. Some tests edit the commands in place
 * and execute again, relying on the trigger reading its list afresh at each call.
 */
using Engine.Core;
using Game.Platformer.Scripting;
using Tests.Shared;

namespace Game.Tests.Scripting;

public sealed class ExecutorTests
{
    private sealed class Trigger : Executable;

    /// <summary>
    /// Counts calls to Open, which the Custom command finds by the name in its Name field; renaming
    /// the method would break that link without a compile error.
    /// </summary>
    private sealed class Receiver : Component
    {
        public int Opened;

        public void Open() => Opened++;
    }

    private static TargetDesc Obj(Entity e) => new() { Target = Target.Specific, Object = e };

    /// <summary>
    /// Ownership of the game passes to the caller, who must dispose it; the tests do so with a
    /// using declaration right after unpacking the pair.
    /// </summary>
    private static (TestGame, Trigger) Setup()
    {
        var g = new TestGame();
        var trigger = g.Spawn("Trigger").AddComponent<Trigger>();
        return (g, trigger);
    }

    [Fact]
    public void DestroyWithDelay_RemovesLater_WhileTheListGoesOn()
    {
        var (g, t) = Setup();
        using var _ = g;
        var crate = g.Spawn("Crate");
        var lamp = g.Spawn("Lamp");
        lamp.SetActive(false);
        t.Commands = [new() { Command = Command.Destroy, Object = Obj(crate), Float = 2 }, new() { Command = Command.Enable, Object = Obj(lamp) }];
        t.Execute(null);
        Assert.True(lamp.ActiveSelf);
        // The 2-second delay is 120 frames: after 119 the crate still exists, and the next one
        // removes it. The lamp was already on before any frame ran, so the delay does not hold up
        // the list.
        g.Frame(119);
        Assert.False(crate.IsDestroyed);
        g.Frame(1);
        Assert.True(crate.IsDestroyed);
    }

    [Fact]
    public void Wait_SuspendsInGameTime_AndAHitPauseLengthensIt()
    {
        var (g, t) = Setup();
        using var _ = g;
        var gate = g.Spawn("Gate");
        gate.SetActive(false);
        t.Commands = [new() { Command = Command.Wait, Float = 1 }, new() { Command = Command.Enable, Object = Obj(gate) }];
        t.Execute(null);
        g.Frame(30);
        // With the time scale at zero these 30 frames add nothing to the wait. Of the 89 frames
        // run before the first check, 59 count towards the one second, so the gate is still off;
        // the next frame is the 60th and opens it.
        Time.TimeScale = 0;
        g.Frame(30);
        Time.TimeScale = 1;
        g.Frame(29);
        Assert.False(gate.ActiveSelf);
        g.Frame(1);
        Assert.True(gate.ActiveSelf);
    }

    [Fact]
    public void Clone_ReplacesTheActorList_SoLaterActorCommandsPickTheClones()
    {
        var (g, t) = Setup();
        using var _ = g;
        var coin = g.Spawn("Coin");
        coin.Transform.Position = new System.Numerics.Vector3(3, 1, 0);
        var hero = g.Spawn("Hero");
        t.Commands =
        [
            new() { Command = Command.Clone, Object = Obj(coin) },
            new() { Command = Command.Disable, Object = new TargetDesc { Target = Target.Actor } },
        ];
        t.Execute(hero);
        // Disable aimed at Target.Actor hits the clone and spares the hero who set off the
        // trigger, because Clone has put its results in the actor list.
        Assert.True(hero.ActiveSelf);
        var clone = Assert.Single(g.Runtime.Roots, r => r.Name == "Coin(Clone)");
        Assert.False(clone.ActiveSelf);
        Assert.Equal(coin.Transform.Position, clone.Transform.Position);

        // A clone of nothing leaves an empty actor list: the disable then touches nobody.
        t.Commands[0].Object = new TargetDesc { Target = Target.None };
        t.Execute(hero);
        Assert.True(hero.ActiveSelf);
    }

    [Fact]
    public void CycleToggle_TurnsLoopIntoHome_ThenOut()
    {
        var (g, t) = Setup();
        using var _ = g;
        var cycle = g.Spawn("Door").AddComponent<Cycle>();
        cycle.Target = CycleTarget.Loop;
        t.Commands = [new() { Command = Command.CycleTargetToggle, Object = Obj(cycle.Entity) }];
        // From Loop the first toggle goes to Home, and the next one from Home to Out.
        t.Execute(null);
        Assert.Equal(CycleTarget.Home, cycle.Target);
        t.Execute(null);
        Assert.Equal(CycleTarget.Out, cycle.Target);
    }

    [Fact]
    public void Custom_RequiresAReceiver_AndConditionsGateTheList()
    {
        var (g, t) = Setup();
        using var _ = g;
        g.ExpectError("SendMessage \"Open\" has no receiver on entity \"Wall\"");
        var gate = g.Spawn("Gate");
        var receiver = gate.AddComponent<Receiver>();
        var wall = g.Spawn("Wall");
        // The wall has no Receiver, so its message has nobody to answer it and logs an error,
        // while the gate's goes through.
        t.Commands = [new() { Command = Command.Custom, Name = "Open", Object = Obj(gate) }, new() { Command = Command.Custom, Name = "Open", Object = Obj(wall) }];
        t.Conditions = [new ConditionDesc { Condition = Condition.HasTag, Tag = "Player" }];
        var hero = g.Spawn("Hero");
        t.Execute(hero);
        Assert.Equal(0, receiver.Opened);
        hero.Tag = "Player";
        t.Execute(hero);
        Assert.Equal(1, receiver.Opened);
        // Execute ran twice but one error was logged: the first run, before the hero had the tag,
        // was stopped by the condition and sent no messages.
        Assert.Single(g.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void SetParent_KeepsTheWorldPlacement_AndAnEmptyTargetMakesARoot()
    {
        var (g, t) = Setup();
        using var _ = g;
        var boat = g.Spawn("Boat");
        boat.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        var crate = g.Spawn("Crate");
        crate.Transform.Position = new System.Numerics.Vector3(11, 1, 0);
        t.Commands = [new() { Command = Command.SetParent, Object = Obj(crate), Target = Obj(boat) }];
        t.Execute(null);
        Assert.Same(boat.Transform, crate.Transform.Parent);
        // World (11, 1, 0) under a boat at (10, 0, 0) becomes local (1, 1, 0). Detaching must turn
        // that back into the same world position instead of keeping the local numbers.
        Assert.Equal(new System.Numerics.Vector3(1, 1, 0), crate.Transform.LocalPosition);
        t.Commands[0].Target = new TargetDesc { Target = Target.None };
        t.Execute(null);
        Assert.Null(crate.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(11, 1, 0), crate.Transform.Position);
    }
}
