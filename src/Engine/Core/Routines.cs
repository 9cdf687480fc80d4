/*
 * Runs C# iterators as cooperative routines, each with its own stack of nested iterators. Start
 * advances a new routine straight to its first wait; after that, Run asks IsDue whether the
 * recorded wait is over and lets Step resume it. Step turns each yielded value into a wait kind
 * plus the field that kind uses. Finish only marks a routine as done, and Run drops finished
 * entries after its loop, so stopping a routine is possible while the list is being walked.
 */
using System.Collections;

namespace Engine.Core;

/// <summary>Yield this from a routine to wait a number of scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait until a condition holds (tested once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// The top iterator is the one being advanced; those beneath resume when it ends, and an empty
    /// stack ends the routine.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();

    internal Coroutine(Component owner) => Owner = owner;

    public Component Owner { get; }

    public bool IsDone { get; internal set; }

    /// <summary>
    /// Tells which field below counts; the others may still hold values from an earlier wait.
    /// </summary>
    internal WaitKind Wait;
    internal double WakeAt;
    internal long WakeFrame;
    internal Coroutine? WaitingFor;
    internal Func<bool>? Until;
}

internal enum WaitKind
{
    Frame = 0,
    Scaled = 1,
    Real = 2,
    Routine = 3,
    Until = 4,
}

/// <summary>
/// Runs timed routines (C# iterators) once a frame after the frame update. A routine yields null
/// for the next frame, a wait object, another iterator (run nested, inline) or a routine handle.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Clock _clock;
    private readonly List<Coroutine> _routines = [];
    private bool _needsCompaction;

    internal RoutineRunner(Clock clock) => _clock = clock;

    /// <summary>
    /// Includes finished routines until Run compacts the list.
    /// </summary>
    public int Count => _routines.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner);
        co.Stack.Push(routine);
        _routines.Add(co);
        // The first stretch runs before the caller gets the handle, so the routine may already be
        // done on return.
        Step(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        Finish(co);
    }

    internal void StopAll(Component owner)
    {
        foreach (var co in _routines)
        {
            if (co.Owner == owner && !co.IsDone) Finish(co);
        }
    }

    private void Finish(Coroutine co)
    {
        co.IsDone = true;
        co.Stack.Clear();
        co.WaitingFor = null;
        co.Until = null;
        _needsCompaction = true;
    }

    internal void Run()
    {
        // Routines started during this pass land beyond n; they have made their first step already
        // and are next looked at in the following Run.
        var n = _routines.Count;
        if (n == 0) return;
        for (var i = 0; i < n; i++)
        {
            var co = _routines[i];
            if (co.IsDone) continue;
            if (co.Owner.IsDestroyed)
            {
                Finish(co);
                continue;
            }

            // List order matters: a routine waiting for one earlier in the list can resume in the
            // pass that finishes it, one waiting for a later entry resumes a Run later.
            if (IsDue(co)) Step(co);
        }

        if (_needsCompaction)
        {
            _routines.RemoveAll(static c => c.IsDone);
            _needsCompaction = false;
        }
    }

    /// <summary>
    /// The 1e-9 slack keeps rounding from costing an extra frame: a 0.5 s wait begun at 2.0 is due
    /// at 2.5 less that slack.
    /// </summary>
    private bool IsDue(Coroutine co) => co.Wait switch
    {
        WaitKind.Frame => _clock.FrameCount >= co.WakeFrame,
        WaitKind.Scaled => _clock.TimeAsDouble >= co.WakeAt - 1e-9,
        WaitKind.Real => _clock.RealtimeAsDouble >= co.WakeAt - 1e-9,
        WaitKind.Routine => co.WaitingFor is null || co.WaitingFor.IsDone,
        WaitKind.Until => EvaluateUntil(co),
        _ => true,
    };

    private static bool EvaluateUntil(Coroutine co)
    {
        try
        {
            return co.Until is null || co.Until();
        }
        catch (Exception e)
        {
            Runtime.ReportException(co.Owner, "routine condition", e);
            // A condition that throws counts as met, so the routine moves on instead of reporting
            // the same error each frame.
            return true;
        }
    }

    /// <summary>Advances a routine to its next wait, running nested iterators inline.</summary>
    private void Step(Coroutine co)
    {
        while (co.Stack.Count > 0 && !co.IsDone)
        {
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Runtime.ReportException(co.Owner, "routine", e);
                // An exception in a nested iterator ends the whole routine; the outer iterators
                // are not resumed.
                Finish(co);
                return;
            }

            // Finish has emptied the stack by then, so going on to Pop would throw.
            if (co.IsDone) return; // stopped from inside
            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    co.Wait = WaitKind.Frame;
                    // A routine started in frame 10 is due from frame 11, even if Run comes later
                    // in frame 10.
                    co.WakeFrame = _clock.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    co.Wait = WaitKind.Scaled;
                    co.WakeAt = _clock.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.Wait = WaitKind.Real;
                    co.WakeAt = _clock.RealtimeAsDouble + r.Seconds;
                    return;
                case WaitUntil u:
                    co.Until = u.Condition;
                    // A condition that already holds costs no frame.
                    if (EvaluateUntil(co)) continue;
                    co.Wait = WaitKind.Until;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    // The nested iterator starts in this same call, and its parent also resumes
                    // without losing a frame when it ends.
                    continue;
                case Coroutine other:
                    if (other.IsDone) continue;
                    co.Wait = WaitKind.Routine;
                    co.WaitingFor = other;
                    return;
                default:
                    // Any other yielded value, such as a number, waits one frame like null.
                    co.Wait = WaitKind.Frame;
                    co.WakeFrame = _clock.FrameCount + 1;
                    return;
            }
        }

        if (!co.IsDone) Finish(co);
    }
}
