/*
 * Runs scripting commands through a bare trigger and checks what they leave on their target. The
 * Cases table pairs a command with a predicate over the entity, and the theory builds a player,
 * executes the command with that player as the other party, then evaluates the predicate. A
 * separate fact runs a whole list against an entity lacking the needed components, to show that
 * such commands are passed over and later ones still run.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Game.Platformer.Motor;
using Game.Platformer.Scripting;
using Tests.Shared;

namespace Game.Tests.Scripting;

/// <summary>Each command's effect on one object, run through a trigger as a level would.</summary>
public sealed class CommandTableTests
{
    /// <summary>
    /// Adds nothing to Executable, so what runs is the base class's own handling of Commands.
    /// </summary>
    private sealed class Trigger : Executable;

    /// <summary>
    /// Rows omit Object because the theory fills it in. The expected values depend on the setup
    /// there: the hero starts with one "key", so adding 2 gives 3, and removing 1 leaves no entry
    /// at all rather than an entry with count 0.
    /// </summary>
    public static TheoryData<string, CommandDesc, Func<Entity, bool>> Cases => new()
    {
        { "Disable", new() { Command = Command.Disable }, e => !e.ActiveSelf },
        { "AnimatorBool", new() { Command = Command.AnimatorBool, Name = "IsPushing", Bool = true }, e => e.GetComponent<Animator>()!.GetBool("IsPushing") },
        { "AnimatorFloat", new() { Command = Command.AnimatorFloat, Name = "Walk", Float = 0.75f }, e => e.GetComponent<Animator>()!.GetFloat("Walk") == 0.75f },
        { "AnimatorInteger writes a float", new() { Command = Command.AnimatorInteger, Name = "Swing", IntegerOrLayer = 3 }, e => e.GetComponent<Animator>()!.GetFloat("Swing") == 3f },
        { "AnimatorState", new() { Command = Command.AnimatorState, Name = "Knock Out", IntegerOrLayer = 0 }, e => e.GetComponent<Animator>()!.GetCurrentStateInfo(0).IsName("Knock Out") },
        { "AnimatorStart", new() { Command = Command.AnimatorStart }, e => e.GetComponent<Animator>()!.IsInPlayback },
        { "AddInventory", new() { Command = Command.AddInventory, Item = new() { Name = "key", Count = 2 } }, e => e.GetComponent<CharacterInventory>()!.Count("key") == 3 },
        { "RemoveInventory", new() { Command = Command.RemoveInventory, Item = new() { Name = "key", Count = 1 } }, e => e.GetComponent<CharacterInventory>()!.Items.Count == 0 },
        { "Scale", new() { Command = Command.Scale, Vector = new Vector3(2, 2, 2), Float = 3 }, e => e.GetComponent<Scale>() is { Enabled: true, Speed: 3 } s && s.Target == new Vector3(2) },
        { "SpeedUp", new() { Command = Command.SpeedUp, Float = 1.5f, Duration = 4 }, e => e.GetComponent<CharacterMotor>() is { _speedUp: 1.5f, _speedTimer: 4 } },
        { "Cycle", new() { Command = Command.Cycle, CycleTarget = CycleTarget.Out }, e => e.GetComponent<Cycle>()!.Target == CycleTarget.Out },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Command_ActsOnItsObject(string name, CommandDesc command, Func<Entity, bool> holds)
    {
        using var g = new TestGame();
        var hero = Entity.Instantiate(g.Runtime.Content.LoadPrefabTemplate("prefabs/player"));
        hero.AddComponent<CharacterInventory>().Add(new InventoryItem { Name = "key", Count = 1 });
        hero.AddComponent<Cycle>();
        // One frame runs before the command and none after it, so the SpeedUp row can still read
        // its timer at the full 4.
        g.Frame();
        var trigger = g.Spawn("Trigger").AddComponent<Trigger>();
        // Target.Other resolves to the entity handed to Execute, here the hero.
        command.Object = new TargetDesc { Target = Target.Other };
        trigger.Commands = [command];
        trigger.Execute(hero);
        // The state row reads the animator's current state, so a zero-length update is run first;
        // it applies the change without advancing time.
        if (name == "AnimatorState") hero.GetComponent<Animator>()!.Update(0f);
        Assert.True(holds(hero), name);
    }

    [Fact]
    public void ObjectsWithoutTheComponent_AreSkipped_AndTheListGoesOn()
    {
        using var g = new TestGame();
        var bare = g.Spawn("Bare");
        var lamp = g.Spawn("Lamp");
        lamp.SetActive(false);
        var trigger = g.Spawn("Trigger").AddComponent<Trigger>();
        var onBare = new TargetDesc { Target = Target.Specific, Object = bare };
        trigger.Commands =
        [
            new() { Command = Command.AnimatorTrigger, Name = "Attack", Object = onBare },
            new() { Command = Command.AddInventory, Item = new() { Name = "x", Count = 1 }, Object = onBare },
            new() { Command = Command.SpeedUp, Float = 2, Object = onBare },
            new() { Command = Command.Enable, Object = new TargetDesc { Target = Target.Specific, Object = lamp } },
        ];
        // No other entity is needed, since the targets are Specific. The lamp comes last in the
        // list, so finding it active proves that the three commands before it neither threw nor
        // ended the run.
        trigger.Execute(null);
        Assert.True(lamp.ActiveSelf);
    }
}
