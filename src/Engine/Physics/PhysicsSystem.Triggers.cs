using System.Numerics;
using Engine.Core;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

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

    /// <summary>Collects the proxies a tree query finds; a struct, so the query is compiled for it and adds without a virtual call.</summary>
    private struct ProxySink() : ISink<IDynamicTreeProxy>
    {
        public IDynamicTreeProxy[] Items = new IDynamicTreeProxy[16];
        public int Count;

        public void Add(in IDynamicTreeProxy item)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = item;
        }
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
    private ProxySink _triggerCandidates = new();

    /// <summary>Counts trigger polls; a shape placed by code since the last poll has <see cref="ShapeState.MovedStep"/> equal to it.</summary>
    private long _stepCount;

    /// <summary>Pairs overlapping after the last step, for tests and tools.</summary>
    internal int TriggerPairCount => _pairs.Count;

    private void PollTriggers()
    {
        _stepCount++;
        (_pairs, _previousPairs) = (_previousPairs, _pairs);
        (_pairKeys, _previousPairKeys) = (_previousPairKeys, _pairKeys);
        _pairs.Clear();
        _pairKeys.Clear();
        _events.Clear();

        foreach (var c in _colliders)
        {
            if (c.Shape is not { IsTrigger: true, Detects: true } trigger) continue;
            var tb = trigger.Body;
            if (tb is null) continue;
            var triggerBox = trigger.Jitter.WorldBoundingBox;
            var aligned = IsAlignedBox(trigger, tb, out var exactBox);
            var triggerStill = !tb.IsActive && trigger.MovedStep != _stepCount;
            _triggerCandidates.Count = 0;
            World.DynamicTree.Query(ref _triggerCandidates, triggerBox);
            var candidates = _triggerCandidates.Items;
            for (var i = 0; i < _triggerCandidates.Count; i++)
            {
                var proxy = candidates[i];
                if (proxy is not IColliderShape { State: var other } || other == trigger || !other.Detects) continue;
                var ob = other.Body;
                if (ob is null || ob == tb) continue;
                var o = other.Owner;

                // A pair of statics never meets; a trigger pair is handled from the lower id.
                if (c.Attached is null && o.Attached is null) continue;
                if (other.IsTrigger && o.Id < c.Id) continue;
                if (!Layers.Collides(trigger.Layer, other.Layer)) continue;
                var key = c.Id < o.Id ? ((long)c.Id << 32) | (uint)o.Id : ((long)o.Id << 32) | (uint)c.Id;
                var before = _previousPairKeys.Contains(key);
                if (!(before && triggerStill && !ob.IsActive && other.MovedStep != _stepCount) && !Overlaps(trigger, tb, other, ob, aligned, exactBox)) continue;
                if (!_pairKeys.Add(key)) continue;
                _pairs.Add(new TriggerPair(c, o, key));
                _events.Add(new TriggerEvent(c, o, before ? TriggerPhase.Stay : TriggerPhase.Enter));
            }

            Array.Clear(candidates, 0, _triggerCandidates.Count);
        }

        // Leaving first, so moving from one volume into the next reads in order.
        var enterStayCount = _events.Count;
        foreach (var p in _previousPairs)
        {
            if (!_pairKeys.Contains(p.Key)) _events.Add(new TriggerEvent(p.A, p.B, TriggerPhase.Exit));
        }

        if (_events.Count > enterStayCount) RotateExitsToFront(enterStayCount);
    }

    /// <summary>
    /// Exact overlap of a trigger and another shape. Most trigger volumes are unturned boxes and
    /// most bodies upright capsules, spheres or unturned boxes: those pairs are settled in closed
    /// form; the rest go to Jitter's general test.
    /// </summary>
    private static bool Overlaps(ShapeState trigger, RigidBody tb, ShapeState other, RigidBody ob, bool aligned, in JBoundingBox exactBox)
    {
        var otherBox = other.Jitter.WorldBoundingBox;
        if (aligned)
        {
            if (!Intersects(exactBox, otherBox)) return false;
            if (Contains(exactBox, otherBox)) return true;
            if (OverlapsAlignedBox(exactBox, other, ob, out var overlap)) return overlap;
        }
        else if (!Intersects(trigger.Jitter.WorldBoundingBox, otherBox))
        {
            return false;
        }

        var tq = tb.Orientation;
        var oq = ob.Orientation;
        var tp = tb.Position;
        var op = ob.Position;
        return NarrowPhase.Overlap(trigger.Jitter, other.Jitter, tq, oq, tp, op);
    }

    /// <summary>Decides the overlap of an axis-aligned box with a sphere, an axis-parallel capsule or an unturned box.</summary>
    private static bool OverlapsAlignedBox(in JBoundingBox box, ShapeState other, RigidBody body, out bool overlap)
    {
        overlap = false;
        var g = other.Owner.Geometry;
        Quaternion bodyRotation = body.Orientation;
        var center = (Vector3)body.Position + Vector3.Transform(other.Translation, bodyRotation);
        Vector3 min = box.Min, max = box.Max;
        switch (g.Kind)
        {
            case ShapeKind.Sphere:
            {
                var d = Vector3.Clamp(center, min, max) - center;
                overlap = d.LengthSquared() <= g.Radius * g.Radius;
                return true;
            }

            case ShapeKind.Capsule:
            {
                var axis = Vector3.Transform(Vector3.UnitY, bodyRotation * other.LocalRotation);
                var a = Vector3.Abs(axis);
                int k;
                if (a.X > 1f - 1e-5f) k = 0;
                else if (a.Y > 1f - 1e-5f) k = 1;
                else if (a.Z > 1f - 1e-5f) k = 2;
                else return false;

                // The segment runs along axis k; across it, it is a point.
                var half = g.Dimensions.Y * 0.5f;
                var d2 = 0f;
                for (var i = 0; i < 3; i++)
                {
                    var c = center[i];
                    float lo = c, hi = c;
                    if (i == k)
                    {
                        lo -= half;
                        hi += half;
                    }

                    var gap = lo > max[i] ? lo - max[i] : hi < min[i] ? min[i] - hi : 0f;
                    d2 += gap * gap;
                }

                overlap = d2 <= g.Radius * g.Radius;
                return true;
            }

            default:
            {
                if (!IsQuarterTurn(bodyRotation * other.LocalRotation)) return false;
                var e = g.WorldExtents(bodyRotation * other.LocalRotation);
                overlap = Intersects(box, new JBoundingBox(center - e, center + e));
                return true;
            }
        }
    }

    /// <summary>Whether the trigger is a box turned by a whole number of quarter turns, and then its exact world box.</summary>
    private static bool IsAlignedBox(ShapeState trigger, RigidBody body, out JBoundingBox box)
    {
        box = default;
        if (trigger.Kind != ShapeKind.Box) return false;
        Quaternion bodyRotation = body.Orientation;
        var rotation = bodyRotation * trigger.LocalRotation;
        if (!IsQuarterTurn(rotation)) return false;
        var center = (Vector3)body.Position + Vector3.Transform(trigger.Translation, bodyRotation);
        var extents = trigger.Owner.Geometry.WorldExtents(rotation);
        box = new JBoundingBox(center - extents, center + extents);
        return true;
    }

    private static bool IsQuarterTurn(Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return Unit(m.M11) && Unit(m.M12) && Unit(m.M13) && Unit(m.M21) && Unit(m.M22) && Unit(m.M23) && Unit(m.M31) && Unit(m.M32) && Unit(m.M33);

        static bool Unit(float a) => MathF.Abs(a) < 1e-5f || MathF.Abs(MathF.Abs(a) - 1f) < 1e-5f;
    }

    private static bool Intersects(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private static bool Contains(in JBoundingBox outer, in JBoundingBox inner) =>
        inner.Min.X >= outer.Min.X && inner.Max.X <= outer.Max.X && inner.Min.Y >= outer.Min.Y && inner.Max.Y <= outer.Max.Y && inner.Min.Z >= outer.Min.Z && inner.Max.Z <= outer.Max.Z;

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
            if (Listens(e.A.Entity)) runtime.DispatchTrigger(e.A.Entity, e.Phase, e.B);
            if (Listens(e.B.Entity)) runtime.DispatchTrigger(e.B.Entity, e.Phase, e.A);
        }

        _events.Clear();
    }

    /// <summary>Most entities in a volume (and most volumes) have no trigger hook: they are passed over cheaply.</summary>
    private static bool Listens(Entity e)
    {
        if (e.IsDestroyed) return false;
        var list = e.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Hooks.HasTriggerHooks) return true;
        }

        return false;
    }
}
