/*
 * Queues parameterless methods to be called on components after a delay, once or repeatedly.
 * Schedule appends entries to one array, and Run walks it, invokes what is due and reports
 * exceptions so the remaining calls still happen. Cancelling or finishing a call only marks its
 * entry; Compact removes marked entries once the walk is over, so indexes stay valid while invoked
 * methods schedule or cancel.
 */
namespace Engine.Core;

/// <summary>
/// Delayed calls by method name, in scaled time. A run calls only what was due when it began,
/// so a call scheduled from inside a call waits for a later frame.
/// </summary>
public sealed class Scheduler
{
    private struct Call
    {
        public Component Target;
        public Receiver Receiver;
        public string Name;
        public double Due;
        public double Repeat;
        public bool Cancelled;
    }

    private readonly Clock _clock;
    private Call[] _calls = new Call[64];
    private int _count;
    private bool _needsCompaction;

    internal Scheduler(Clock clock) => _clock = clock;

    /// <summary>
    /// Skips entries whose target was destroyed, which stay in the array until a Run drops them.
    /// </summary>
    public int PendingCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _count; i++)
            {
                if (!_calls[i].Cancelled && !_calls[i].Target.IsDestroyed) n++;
            }

            return n;
        }
    }

    internal void Schedule(Component target, string methodName, float delay, float repeatRate)
    {
        // The name is resolved here, so an unknown method is logged now and nothing is queued.
        var receiver = Messages.FindParameterless(target.GetType(), methodName);
        if (receiver is null)
        {
            Debug.LogError($"Delayed call \"{methodName}\" not found: {target.GetType().Name} has no parameterless method of that name (entity \"{target.Entity.Path}\").");
            return;
        }

        if (_count == _calls.Length) Array.Resize(ref _calls, _calls.Length * 2);
        // A negative delay counts as zero, and a repeat rate of zero or less is stored as 0,
        // meaning call once.
        _calls[_count++] = new Call
        {
            Target = target,
            Receiver = receiver,
            Name = methodName,
            Due = _clock.TimeAsDouble + Math.Max(0f, delay),
            Repeat = repeatRate > 0f ? repeatRate : 0,
        };
    }

    /// <summary>
    /// A null name cancels every call of the target.
    /// </summary>
    internal void Cancel(Component target, string? methodName)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var c = ref _calls[i];
            if (c.Target == target && (methodName is null || c.Name == methodName))
            {
                c.Cancelled = true;
                _needsCompaction = true;
            }
        }
    }

    internal bool IsPending(Component target, string methodName)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var c = ref _calls[i];
            if (!c.Cancelled && c.Target == target && c.Name == methodName) return true;
        }

        return false;
    }

    internal void Run()
    {
        if (_count == 0) return;
        var now = _clock.TimeAsDouble;
        var n = _count;
        for (var i = 0; i < n; i++)
        {
            ref var c = ref _calls[i];
            if (c.Cancelled) continue;
            if (c.Target.IsDestroyed)
            {
                c.Cancelled = true;
                _needsCompaction = true;
                continue;
            }

            if (c.Due > now) continue;
            var target = c.Target;
            var receiver = c.Receiver;
            if (c.Repeat > 0)
            {
                c.Due += c.Repeat;
                // At most one call per run: with Due 1.0, Repeat 0.5 and now 2.0, the sum 1.5 is
                // already past, so the next is due at 2.5 and the missed ones are dropped.
                if (c.Due <= now) c.Due = now + c.Repeat;
            }
            else
            {
                // Marked before the invoke, so the method no longer counts as pending while it
                // runs and may schedule itself again.
                c.Cancelled = true;
                _needsCompaction = true;
            }

            // The array may grow during the call, so nothing holds a ref across it.
            try
            {
                receiver.InvokeNoArg(target);
            }
            catch (Exception e)
            {
                Runtime.ReportException(target, receiver.Method.Name, e);
            }
        }

        if (_needsCompaction) Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            if (_calls[r].Cancelled || _calls[r].Target.IsDestroyed) continue;
            _calls[w++] = _calls[r];
        }

        // Clears the vacated tail so the array doesn't keep removed targets alive.
        Array.Clear(_calls, w, _count - w);
        _count = w;
        _needsCompaction = false;
    }
}
