using Engine.Core;
using Jitter2.Collision;

namespace Engine.Physics;

// Trigger volumes are found by polling overlaps after each step: Jitter stops calling the
// broad-phase filter for pairs that have fallen asleep, and a trigger must keep its stay events.
internal sealed partial class PhysicsSystem
{
    private readonly struct TriggerPair(Collider a, Collider b, long key)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly long Key = key;
    }

    private readonly struct TriggerEvent(Collider a, Collider b, TriggerPhase phase)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly TriggerPhase Phase = phase;
    }

    private List<TriggerPair> _pairs = [];
    private List<TriggerPair> _previousPairs = [];
    private HashSet<long> _pairKeys = [];
    private HashSet<long> _previousPairKeys = [];
    private readonly List<TriggerEvent> _events = [];
    private readonly List<IDynamicTreeProxy> _triggerCandidates = [];

    /// <summary>Pairs overlapping after the last step, for tests and tools.</summary>
    internal int TriggerPairCount => _pairs.Count;

    private void PollTriggers()
    {
        (_pairs, _previousPairs) = (_previousPairs, _pairs);
        (_pairKeys, _previousPairKeys) = (_previousPairKeys, _pairKeys);
        _pairs.Clear();
        _pairKeys.Clear();
        _events.Clear();

        foreach (var c in _colliders)
        {
            if (c.Shape is not { IsTrigger: true, Detects: true } trigger) continue;
            var tb = trigger.RigidBody;
            if (tb is null) continue;
            _triggerCandidates.Clear();
            World.DynamicTree.Query(_triggerCandidates, trigger.WorldBoundingBox);
            foreach (var proxy in _triggerCandidates)
            {
                if (proxy is not ColliderShape other || other == trigger || !other.Detects) continue;
                var ob = other.RigidBody;
                if (ob is null || ob == tb) continue;
                var o = other.Owner;

                // A pair of statics never meets; a trigger pair is handled from the lower id.
                if (c.Attached is null && o.Attached is null) continue;
                if (other.IsTrigger && o.Id < c.Id) continue;
                if (!Layers.Collides(trigger.Layer, other.Layer)) continue;
                var tq = tb.Orientation;
                var oq = ob.Orientation;
                var tp = tb.Position;
                var op = ob.Position;
                if (!NarrowPhase.Overlap(trigger, other, tq, oq, tp, op)) continue;
                var key = c.Id < o.Id ? ((long)c.Id << 32) | (uint)o.Id : ((long)o.Id << 32) | (uint)c.Id;
                if (!_pairKeys.Add(key)) continue;
                _pairs.Add(new TriggerPair(c, o, key));
                _events.Add(new TriggerEvent(c, o, _previousPairKeys.Contains(key) ? TriggerPhase.Stay : TriggerPhase.Enter));
            }
        }

        // Leaving first, so moving from one volume into the next reads in order.
        var enterStayCount = _events.Count;
        foreach (var p in _previousPairs)
        {
            if (!_pairKeys.Contains(p.Key)) _events.Add(new TriggerEvent(p.A, p.B, TriggerPhase.Exit));
        }

        if (_events.Count > enterStayCount) RotateExitsToFront(enterStayCount);
    }

    private void RotateExitsToFront(int firstExit)
    {
        var exits = _events.Count - firstExit;
        _events.Reverse(0, firstExit);
        _events.Reverse(firstExit, exits);
        _events.Reverse();
    }

    private void DispatchTriggerEvents()
    {
        if (_events.Count == 0) return;
        var runtime = Runtime;
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (!e.A.Entity.IsDestroyed) runtime.DispatchTrigger(e.A.Entity, e.Phase, e.B);
            if (!e.B.Entity.IsDestroyed) runtime.DispatchTrigger(e.B.Entity, e.Phase, e.A);
        }

        _events.Clear();
    }
}
