using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// Callbacks of the platform services, delivered on the main thread at a real time. A run only
/// delivers what was posted before it began, so a callback that posts another (a reload after a
/// failure, say) can never spin inside one frame. A callback that throws is logged and the
/// others still run: nothing a service reports may take the game down.
/// </summary>
public sealed class MainThreadQueue
{
    private struct Pending
    {
        public double Due;
        public long Sequence;
        public Action Callback;
    }

    private readonly List<Pending> _pending = [];
    private long _sequence;

    public int Count => _pending.Count;

    /// <summary>Posts a callback for the first run at or after <paramref name="due"/> (real seconds).</summary>
    public void Post(double due, Action callback)
    {
        var item = new Pending { Due = due, Sequence = _sequence++, Callback = callback };

        // Kept sorted by due time, then by posting order, so equal times keep their order.
        var i = _pending.Count;
        while (i > 0 && _pending[i - 1].Due > due) i--;
        _pending.Insert(i, item);
    }

    /// <summary>Delivers every callback due at <paramref name="now"/> that was posted before this run.</summary>
    public void Run(double now, DebugLog log)
    {
        if (_pending.Count == 0) return;
        var horizon = _sequence;
        var i = 0;
        while (i < _pending.Count)
        {
            var p = _pending[i];
            if (p.Due > now + 1e-9) break;
            if (p.Sequence >= horizon)
            {
                i++;
                continue;
            }

            _pending.RemoveAt(i);
            try
            {
                p.Callback();
            }
            catch (Exception e)
            {
                log.LogError($"A platform callback threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }

            // A callback may have posted earlier-due items before index i; start over from the front.
            i = 0;
        }
    }

    public void Clear() => _pending.Clear();
}
