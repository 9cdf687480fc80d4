/*
 * Checks how Validator decides whether a list of conditions passes, and how TargetDesc turns a
 * description into entities. Validate takes the object itself, the other party, the conditions and
 * a flag choosing between all-of and any-of. Conditions act on the entities their target resolves
 * to, so the tests build small hierarchies, check the resolved list where order matters, and then
 * the verdict. The last test measures that repeated validation allocates no memory.
 */
using Engine.Core;
using Game.Platformer.Scripting;
using Tests.Shared;

namespace Game.Tests.Scripting;

public sealed class ConditionTests
{
    /// <summary>
    /// Covers conditions that need just a target; those that also carry a tag, item or cycle state
    /// are written out in full.
    /// </summary>
    private static ConditionDesc On(Condition c, TargetDesc t, bool not = false) => new() { Condition = c, Target = t, Not = not };

    private static TargetDesc Specific(Entity e) => new() { Target = Target.Specific, Object = e };

    [Fact]
    public void EmptyList_AlwaysPasses()
    {
        using var g = new TestGame();
        Assert.True(Validator.Validate(null, null, [], any: false));
    }

    [Fact]
    public void TargetResolvingToNothing_Fails_WhateverNotSays()
    {
        using var g = new TestGame();
        var none = new TargetDesc { Target = Target.None };
        Assert.False(Validator.Validate(null, null, [On(Condition.IsEnabled, none)], false));
        // Not does not turn this into a pass: an unresolved target fails before negation counts.
        // Were the result simply inverted, a condition on a missing object would succeed.
        Assert.False(Validator.Validate(null, null, [On(Condition.IsEnabled, none, not: true)], false));
    }

    [Fact]
    public void AllOf_FirstConditionNeedsEveryTarget_LaterOnesNeedOne()
    {
        using var g = new TestGame();
        // Two tagged roots, each with a child "Box"; one of the boxes is switched off.
        var roots = new[] { g.Spawn("Left"), g.Spawn("Right") };
        var on = g.Spawn("Box");
        var off = g.Spawn("Box");
        on.Transform.SetParent(roots[0].Transform);
        off.Transform.SetParent(roots[1].Transform);
        off.SetActive(false);
        foreach (var r in roots) r.Tag = "coinbox";
        var root = roots[0];
        // Finds the entities tagged "coinbox" and looks for a child named "Box" under each, giving
        // one box per root.
        var boxes = new TargetDesc { Target = Target.Find, FindTarget = FindTarget.Tag, Tag = "coinbox", Name = "Box" };
        // The switched-off box is still found, and the order follows the roots. The verdicts below
        // rely on this list holding one enabled and one disabled entity.
        Assert.Equal([on, off], boxes.Get(null, null, null));
        var passing = On(Condition.IsEnabled, Specific(on));

        // The same condition gives two verdicts depending on its place. Placed first, it needs
        // both boxes enabled and fails on the second; placed after a passing condition, one
        // enabled box is enough. Reordering a list can therefore change its result.
        Assert.False(Validator.Validate(root, null, [On(Condition.IsEnabled, boxes)], false));
        Assert.True(Validator.Validate(root, null, [passing, On(Condition.IsEnabled, boxes)], false));
        Assert.False(Validator.Validate(root, null, [On(Condition.IsDisabled, Specific(on))], false));
        // With any set, the failing first condition does not end the check, and the second one
        // carries the list.
        Assert.True(Validator.Validate(root, null, [On(Condition.IsDisabled, Specific(on)), passing], any: true));
    }

    [Fact]
    public void IsObject_WithNot_PassesForEveryoneButTheNamedEntity()
    {
        using var g = new TestGame();
        var hero = g.Spawn("Hero");
        var enemy = g.Spawn("Enemy");
        // The rule "anyone but the hero": the negated comparison fails for the hero, passes for
        // the enemy, and also passes when there is no other party, because nobody is not the hero.
        var notHero = new List<ConditionDesc> { On(Condition.IsObject, Specific(hero), not: true) };
        Assert.False(Validator.Validate(null, hero, notHero, false));
        Assert.True(Validator.Validate(null, enemy, notHero, false));
        Assert.True(Validator.Validate(null, null, notHero, false));
        // IsObject differs from IsEnabled here: an empty target does not fail it but is compared
        // with the absent other party, and the two match.
        Assert.True(Validator.Validate(null, null, [On(Condition.IsObject, new TargetDesc())], false)); // both absent
    }

    [Fact]
    public void HasTag_NeedsAPresentOther_AndInventoryAndCycleConditionsReadTheirComponents()
    {
        using var g = new TestGame();
        var hero = g.Spawn("Hero");
        hero.Tag = "Player";
        var inv = hero.AddComponent<CharacterInventory>();
        inv.Add(new InventoryItem { Name = "key", Count = 2 });
        var door = g.Spawn("Door");
        door.AddComponent<Cycle>().Target = CycleTarget.Out;
        var other = new TargetDesc { Target = Target.Other };

        Assert.True(Validator.Validate(null, hero, [new ConditionDesc { Condition = Condition.HasTag, Tag = "Player" }], false));
        // Without an other party HasTag fails even when negated, so "not the player" cannot be met
        // by nobody.
        Assert.False(Validator.Validate(null, null, [new ConditionDesc { Condition = Condition.HasTag, Tag = "Player", Not = true }], false));
        // The hero holds 2 keys: asking for 2 passes and asking for 3 fails.
        Assert.True(Validator.Validate(null, hero, [new ConditionDesc { Condition = Condition.HasInventory, Target = other, Item = new() { Name = "key", Count = 2 } }], false));
        Assert.False(Validator.Validate(null, hero, [new ConditionDesc { Condition = Condition.HasInventory, Target = other, Item = new() { Name = "key", Count = 3 } }], false));
        // The door has no inventory component. That counts as not having the item, so the negated
        // condition passes; a missing component is thus treated differently from a missing target.
        Assert.True(Validator.Validate(null, door, [new ConditionDesc { Condition = Condition.HasInventory, Target = other, Item = new() { Name = "key" }, Not = true }], false));
        Assert.True(Validator.Validate(null, door, [new ConditionDesc { Condition = Condition.IsInCycleState, Target = other, CycleState = CycleTarget.Out }], false));
        // The hero has no Cycle, so there is no state to match and the condition fails.
        Assert.False(Validator.Validate(null, hero, [new ConditionDesc { Condition = Condition.IsInCycleState, Target = other, CycleState = CycleTarget.Out }], false));
        // Fails even in any mode, where a single pass would carry the list.
        Assert.False(Validator.Validate(null, hero, [new ConditionDesc { Condition = (Condition)9, Target = other }], true));
    }

    [Fact]
    public void Find_TakesTheNamedChildAtEveryLevel_OuterFirst_NeverTheRoot()
    {
        using var g = new TestGame();
        // Three nested entities share the name, so the search has to tell the starting entity from
        // its descendants and keep going below the first match.
        var root = g.Spawn("Lamp");
        var outer = g.Spawn("Lamp");
        outer.Transform.SetParent(root.Transform);
        var inner = g.Spawn("Lamp");
        inner.Transform.SetParent(outer.Transform);
        var deep = g.Spawn("Bulb");
        deep.Transform.SetParent(inner.Transform);
        var find = new TargetDesc { Target = Target.Find, FindTarget = FindTarget.Self, Name = "Lamp" };
        Assert.Equal([outer, inner], find.Get(root, null, null));
        // The path is tried at each level too. From the root, "Lamp" is outer, which has no Bulb
        // child; from outer, "Lamp" is inner, whose child is the bulb, so there is one hit.
        var path = new TargetDesc { Target = Target.Find, FindTarget = FindTarget.Self, Name = "Lamp/Bulb" };
        Assert.Equal([deep], path.Get(root, null, null));
    }

    [Fact]
    public void Tag_PicksEveryActiveTaggedEntity_AndAnEmptyTagPicksNone()
    {
        using var g = new TestGame();
        var a = g.Spawn("A");
        var b = g.Spawn("B");
        a.Tag = "Finish";
        b.Tag = "Finish";
        Assert.Equal([a, b], new TargetDesc { Target = Target.Tag, Tag = "Finish" }.Get(null, null, null));
        // An unset tag must not match the entities that were never given one.
        Assert.Empty(new TargetDesc { Target = Target.Tag }.Get(null, null, null));
    }

    /// <summary>An action's conditions are checked every frame the player stands in its volume: that check allocates nothing.</summary>
    [Fact]
    public void CheckingConditions_AllocatesNothing_WhateverTheTargets()
    {
        using var g = new TestGame();
        var root = g.Spawn("Lever");
        root.Tag = "coinbox";
        var box = g.Spawn("Box");
        box.Transform.SetParent(root.Transform);
        var player = g.Spawn("Player");
        List<ConditionDesc> conditions =
        [
            On(Condition.IsEnabled, Specific(box)),
            On(Condition.IsEnabled, new TargetDesc { Target = Target.Find, FindTarget = FindTarget.Tag, Tag = "coinbox", Name = "Box" }),
            On(Condition.IsEnabled, new TargetDesc { Target = Target.Tag, Tag = "coinbox" }),
            On(Condition.IsEnabled, new TargetDesc { Target = Target.Actor }),
            On(Condition.IsObject, Specific(player)),
        ];
        // Does two jobs before measuring: it runs the code once so that first-use costs are
        // already paid, and it proves that the conditions all pass, so an all-of check goes
        // through the whole list instead of stopping early.
        Assert.True(Validator.Validate(root, player, conditions, false));
        // Keeps the lowest of five rounds of 100 checks. A stray one-off allocation spoils one
        // round at most, while an allocation made on each check would show in all five and keep
        // the minimum above zero.
        var quietest = long.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++) Validator.Validate(root, player, conditions, false);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
    }
}
