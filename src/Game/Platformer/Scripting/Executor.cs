/*
 * Turns a command list into a coroutine, which Executable starts for each firing that passes its
 * conditions. Run creates a RoutineState, lets BeginRoutine fill in its start values, then
 * resolves each command's objects and targets just before applying it, so a command sees what
 * earlier ones changed. Apply handles entity, inventory, cycle and cloning commands and hands the
 * rest to ApplyOther. The state belongs to one routine; its Actors list starts as the other entity
 * and is replaced by Clone.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;

namespace Game.Platformer.Scripting;

/// <summary>
/// Runs a trigger's command list as one timed routine: in list order, all in the same frame but
/// for <see cref="Command.Wait"/>. Commands never stop the list: objects without the component a
/// command needs are skipped, and empty lists do nothing.
/// </summary>
public static partial class Executor
{
    /// <summary>
    /// Names the exceptions, so a newly added command counts as using objects until it is listed
    /// here.
    /// </summary>
    public static bool HasObjects(Command command) =>
        command is not (Command.Sound or Command.Zoom or Command.StopCamera or Command.ResumeCamera or Command.Wait);

    /// <summary>
    /// The opposite default to HasObjects: a new command that reads targets has to be added here.
    /// </summary>
    public static bool HasTargets(Command command) => command is Command.Attack or Command.MoveTo or Command.SetParent;

    /// <summary>A new routine over the list; the trigger starts it.</summary>
    public static IEnumerator Run(Entity? self, Entity? other, List<CommandDesc> commands)
    {
        // Actors starts with one entry even when other is null, as it is for OnDeath; Present
        // filters that null out later.
        var state = new RoutineState { Self = self, Other = other, Actors = [other] };
        BeginRoutine(state);
        // The list is enumerated live across waits, so adding or removing commands while a routine
        // is suspended makes its next step throw.
        foreach (var c in commands)
        {
            // For Target.Actor this is the state's own list, not a copy, so no command may change
            // it while looping over it.
            var objects = c.Object.Get(self, other, state.Actors);
            var targets = c.Target.Get(self, other, state.Actors);
            // Can be null even when targets has entries, because an actor entry may itself be
            // null.
            var first = targets.Count > 0 ? targets[0] : null;
            if (c.Command == Command.Wait)
            {
                yield return new WaitForSeconds(c.Float);
                continue;
            }

            Apply(c, objects, targets, first, state);
        }
    }

    /// <summary>What persists across a routine's waits.</summary>
    internal sealed class RoutineState
    {
        public Entity? Self;
        public Entity? Other;
        public List<Entity?> Actors = [];
        public Vector3 ListenerPosition;
    }

    private static void Apply(CommandDesc c, List<Entity?> objects, List<Entity?> targets, Entity? first, RoutineState state)
    {
        switch (c.Command)
        {
            case Command.Destroy:
                foreach (var o in Present(objects)) Entity.Destroy(o, c.Float);
                break;
            case Command.Enable:
                foreach (var o in Present(objects)) o.SetActive(true);
                break;
            case Command.Disable:
                foreach (var o in Present(objects)) o.SetActive(false);
                break;
            case Command.Cycle:
                foreach (var o in Present(objects))
                {
                    if (o.GetComponent<Cycle>() is { } cycle) cycle.Target = c.CycleTarget;
                }

                break;
            case Command.CycleTargetToggle:
                foreach (var o in Present(objects))
                {
                    // Only Home turns to Out; Loop and Out both turn to Home, so toggling a
                    // looping cycle brings it home to stay.
                    if (o.GetComponent<Cycle>() is { } cycle) cycle.Target = cycle.Target == CycleTarget.Home ? CycleTarget.Out : CycleTarget.Home;
                }

                break;
            case Command.AddInventory:
                foreach (var o in Present(objects)) o.GetComponent<CharacterInventory>()?.Add(c.Item);
                break;
            case Command.RemoveInventory:
                foreach (var o in Present(objects)) o.GetComponent<CharacterInventory>()?.Remove(c.Item);
                break;
            case Command.Scale:
                foreach (var o in Present(objects))
                {
                    // Reusing the component makes a second command retarget the easing instead of
                    // having two components pull at one scale.
                    var scale = o.GetComponent<Scale>() ?? o.AddComponent<Scale>();
                    scale.Enabled = true;
                    scale.Target = c.Vector;
                    scale.Speed = c.Float;
                }

                break;
            case Command.Clone:
                var clones = new List<Entity?>(objects.Count);
                foreach (var o in Present(objects))
                {
                    var clone = Entity.Instantiate(o, o.Transform.Parent);
                    clone.Transform.Position = o.Transform.Position;
                    clone.Transform.EulerAngles = o.Transform.EulerAngles;
                    clone.Transform.LocalScale = o.Transform.LocalScale;
                    clones.Add(clone);
                }

                // Later commands that pick actors now act on the copies: Clone followed by MoveTo
                // on Actor moves the clones, not the originals. If nothing was alive to clone, the
                // list is empty and such commands do nothing.
                state.Actors = clones;
                break;
            case Command.SetParent:
                // Without a living first target the parent passed is null, which detaches the
                // objects.
                foreach (var o in Present(objects)) o.Transform.SetParent(first.IsAlive() ? first.Transform : null, worldPositionStays: true);
                break;
            case Command.Custom:
                foreach (var o in Present(objects)) o.SendMessage(c.Name, SendMessageOptions.RequireReceiver);
                break;
            default:
                // Wait does not get here, because Run handles it before calling Apply.
                ApplyOther(c, objects, targets, first, state);
                break;
        }
    }

    /// <summary>
    /// Life is tested as the loop reaches each entity, so one that stops being alive during an
    /// earlier pass is skipped.
    /// </summary>
    private static IEnumerable<Entity> Present(List<Entity?> list)
    {
        foreach (var e in list)
        {
            if (e.IsAlive()) yield return e;
        }
    }
}
