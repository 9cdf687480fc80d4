/*
 * Carries out the commands that reach other subsystems: Apply's default case passes its resolved
 * objects, targets and first target to ApplyOther. That switch filters objects through Present or
 * Animators, so dead entries and entities without the needed component are skipped, and a command
 * with no case here does nothing. BeginRoutine runs once, before the first command, and stores the
 * listener's position in the RoutineState that later Sound commands read. MoveTo only sets up a
 * mover component; the motion itself happens in that component's Update over later frames.
 */
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.Game;
using Game.Platformer.Combat;
using Game.Platformer.Motor;

namespace Game.Platformer.Scripting;

// The commands that reach other subsystems: audio, animation, cameras, movers and characters.
public static partial class Executor
{
    /// <summary>Captures what the routine keeps from its start (the listener's position).</summary>
    private static void BeginRoutine(RoutineState state)
    {
        // With no current listener the position stays at the zero vector. A listener that moves
        // during a Wait is not followed.
        if (AudioListener.Current is { } listener) state.ListenerPosition = listener.Transform.Position;
    }

    /// <summary>Commands that reach the other subsystems (audio, animation, cameras, characters, movers).</summary>
    private static void ApplyOther(CommandDesc c, List<Entity?> objects, List<Entity?> targets, Entity? first, RoutineState state)
    {
        // Looked up again for each command, because the main camera can change during a Wait.
        var platformer = Camera.Main?.GetComponent<PlatformerCamera>();
        switch (c.Command)
        {
            case Command.Sound:
                if (c.Clip is null) break;
                // Bool picks the place: true plays at the listener position stored at the
                // routine's start, false at the trigger's own entity, which may be gone after a
                // Wait and then plays nothing.
                if (c.Bool) AudioSource.PlayClipAtPoint(c.Clip, state.ListenerPosition);
                else if (state.Self.IsAlive()) AudioSource.PlayClipAtPoint(c.Clip, state.Self.Transform.Position);
                break;
            case Command.Zoom:
                platformer?.ZoomTo(c.ZoomTarget, c.ZoomSpeed);
                CameraFollow.instance?.ZoomTo(c.ZoomTarget, c.ZoomSpeed);
                break;
            case Command.StopCamera:
                if (platformer is not null) Debug.Log("stop camera case");
                CameraFollow.instance?.StopCameraFollow();
                break;
            case Command.ResumeCamera:
                if (platformer is not null) CameraFollow.instance?.ResumeCameraFollow();
                break;
            case Command.AnimatorBool:
                foreach (var a in Animators(objects)) a.SetBool(c.Name, c.Bool);
                break;
            case Command.AnimatorFloat:
                foreach (var a in Animators(objects)) a.SetFloat(c.Name, c.Float);
                break;
            case Command.AnimatorInteger:
                foreach (var a in Animators(objects)) a.SetFloat(c.Name, c.IntegerOrLayer);
                break;
            case Command.AnimatorTrigger:
                foreach (var a in Animators(objects)) a.SetTrigger(c.Name);
                break;
            case Command.AnimatorState:
                foreach (var a in Animators(objects)) a.Play(c.Name, c.IntegerOrLayer, 0f);
                break;
            case Command.AnimatorStart:
                foreach (var a in Animators(objects)) a.StartPlayback();
                break;
            case Command.AnimatorStop:
                foreach (var a in Animators(objects)) a.StopPlayback();
                break;
            case Command.MoveTo:
                // With no target, a mover already in flight keeps its goal. Without this check its
                // Target would be overwritten with null and it would halt.
                if (targets.Count == 0) break;
                foreach (var o in Present(objects)) MoveTo(o, c.Float, first);
                break;
            case Command.SpeedUp:
                foreach (var o in Present(objects)) o.GetComponent<CharacterMotor>()?.SpeedUp(c.Float, c.Duration);
                break;

            case Command.Health:
                // Deal heals by a negative amount; a character at 0 stays dead.
                foreach (var o in Present(objects)) o.GetComponent<CharacterHealth>()?.Deal(-c.Float);
                break;

            case Command.Attack:
                // Without a target the controllers are left as they are instead of being handed a
                // null.
                if (targets.Count == 0) break;
                foreach (var o in Present(objects)) o.GetComponent<AIController>()?.Attack(first);
                break;
            case Command.CalmDown:
                foreach (var o in Present(objects)) o.GetComponent<AIController>()?.CalmDown();
                break;
        }
    }

    /// <summary>
    /// Entities with a RectTransform get the screen-space mover, others the world-space one. A
    /// mover already present is reused, so repeated commands redirect it instead of adding a second
    /// that moves the same entity.
    /// </summary>
    private static void MoveTo(Entity o, float speed, Entity? target)
    {
        if (o.GetComponent<RectTransform>() is not null)
        {
            var mover = o.GetComponent<MoveTowardsUI>();
            if (mover is null)
            {
                mover = o.AddComponent<MoveTowardsUI>();
                // Only a new mover starts at the full speed. An existing one keeps its current
                // Speed and eases: at 2, a command with 6 makes it climb toward 6 over the next
                // frames.
                mover.Speed = speed;
            }

            mover.Enabled = true;
            mover.SetTargetSpeed(speed);
            mover.Target = target;
        }
        else
        {
            var mover = o.GetComponent<MoveTowards>();
            if (mover is null)
            {
                mover = o.AddComponent<MoveTowards>();
                mover.Speed = speed;
            }

            mover.Enabled = true;
            mover.SetTargetSpeed(speed);
            mover.Target = target;
        }
    }

    /// <summary>
    /// Evaluated lazily, so each entity is checked for life and for an Animator only when the
    /// caller's loop reaches it.
    /// </summary>
    private static IEnumerable<Animator> Animators(List<Entity?> objects)
    {
        foreach (var o in Present(objects))
        {
            if (o.GetComponent<Animator>() is { } a) yield return a;
        }
    }
}
