/*
 * Decides whether a trigger may run. Validate resolves each condition's targets into a pooled list
 * and passes them to Evaluate, which uses Satisfies for conditions on the targets' own state.
 * Order matters, because Evaluate is stricter until an earlier condition has passed.
 */
using Engine.Core;

namespace Game.Platformer.Scripting;

/// <summary>Checks a trigger's condition list against the entity it fired for.</summary>
public static class Validator
{
    public static bool Validate(Entity? self, Entity? other, List<ConditionDesc>? conditions, bool any)
    {
        if (conditions is null || conditions.Count == 0) return true;
        var passed = false;
        var actors = Scratch.Rent();
        var targets = Scratch.Rent();
        // The entity the trigger fired for is the sole actor here, and may be null.
        actors.Add(other);
        try
        {
            foreach (var c in conditions)
            {
                targets.Clear();
                c.Target.AddTo(self, other, actors, targets);
                var r = Evaluate(c, targets, other, passed);
                // With any set, a failure is passed over; without it, the first failure decides.
                if (r) passed = true;
                else if (!any) return false;
            }

            return passed;
        }
        finally
        {
            // Runs on the early return too, so both lists go back to the pool on every exit.
            Scratch.Return(targets);
            Scratch.Return(actors);
        }
    }

    private static bool Evaluate(ConditionDesc c, List<Entity?> targets, Entity? other, bool passedBefore)
    {
        switch (c.Condition)
        {
            case Condition.IsObject:
                // Two missing entities count as equal, so a null other matches an unset Object;
                // Not inverts that as well.
                return (other == c.Target.Object || (!other.IsAlive() && !c.Target.Object.IsAlive())) ^ c.Not;
            case Condition.HasTag:
                // Not applies only to the tag comparison: a missing entity fails either way.
                return other.IsAlive() && (other.CompareTag(c.Tag) ^ c.Not);
            case Condition.IsEnabled:
            case Condition.IsDisabled:
            case Condition.HasInventory:
            case Condition.IsInCycleState:
                // At least one target must satisfy it; until something has passed, every one must.
                var satisfied = 0;
                var present = 0;
                foreach (var t in targets)
                {
                    if (!t.IsAlive()) continue;
                    present++;
                    if (Satisfies(c, t)) satisfied++;
                }

                // No living target means failure, even with Not. With three alive and two
                // satisfying, the condition fails if nothing passed before it and passes
                // otherwise.
                if (satisfied == 0) return false;
                return passedBefore || satisfied == present;
            default:
                return false;
        }
    }

    /// <summary>
    /// An entity without the needed component counts as not meeting the condition, so Not turns
    /// that into a pass.
    /// </summary>
    private static bool Satisfies(ConditionDesc c, Entity t) => c.Condition switch
    {
        Condition.IsEnabled => t.ActiveSelf ^ c.Not,
        Condition.IsDisabled => !t.ActiveSelf ^ c.Not,
        Condition.HasInventory => t.GetComponent<CharacterInventory>() is { } inv ? inv.Contains(c.Item) ^ c.Not : c.Not,
        Condition.IsInCycleState => t.GetComponent<Cycle>() is { } cycle ? (cycle.Target == c.CycleState) ^ c.Not : c.Not,
        _ => false,
    };
}
