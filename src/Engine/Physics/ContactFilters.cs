using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Keeps trigger volumes, bodies with collision detection off and layer pairs the matrix
/// separates from ever making contacts. Read-only during a step.
/// </summary>
internal sealed class LayerFilter(PhysicsSystem system) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape { State: var a } || proxyB is not IColliderShape { State: var b }) return true;
        if (a.IsTrigger || b.IsTrigger || !a.Detects || !b.Detects) return false;
        if (PhysicsSystem.Jointed(a.Owner.Attached, b.Owner.Attached)) return false;
        return system.Layers.Collides(a.Layer, b.Layer);
    }
}

/// <summary>
/// Stops bodies catching on the seams of floors built from adjacent boxes. A contact against the
/// edge of a static or kinematic box, whose normal is tilted off the box's faces, is an internal
/// edge when solid geometry continues past it: then the contact takes the face's normal, as it
/// would on one long box. Jitter's own filter (for triangle meshes) runs first.
/// </summary>
internal sealed class SeamFilter(PhysicsSystem system, INarrowPhaseFilter? inner) : INarrowPhaseFilter
{
    /// <summary>How near a face the contact point must lie to count as on it (metres).</summary>
    private const float FaceTolerance = 0.02f;

    /// <summary>How far past an edge the neighbour is looked for (metres).</summary>
    private const float ProbeDistance = 0.01f;

    private const float AlignedCosine = 0.9999f;

    private readonly List<IDynamicTreeProxy> _candidates = [];

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (inner is not null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        if (shapeA is not IColliderShape { State: var a } || shapeB is not IColliderShape { State: var b }) return true;
        var dynamicA = shapeA.RigidBody.MotionType == MotionType.Dynamic;
        var dynamicB = shapeB.RigidBody.MotionType == MotionType.Dynamic;
        if (a.Kind == ShapeKind.Box && !dynamicA && dynamicB) Straighten(a, b, ref pointA, ref normal, 1f);
        else if (b.Kind == ShapeKind.Box && !dynamicB && dynamicA) Straighten(b, a, ref pointB, ref normal, -1f);
        return true;
    }

    /// <summary><paramref name="sign"/> turns the contact normal into the box's outward direction.</summary>
    private void Straighten(ShapeState box, ShapeState mover, ref JVector pointOnBox, ref JVector normal, float sign)
    {
        var body = box.Body;
        Quaternion bodyRotation = body.Orientation;
        var rotation = bodyRotation * box.LocalRotation;
        var inverse = Quaternion.Conjugate(rotation);
        var outward = (Vector3)normal * sign;
        var n = Vector3.Transform(outward, inverse);
        if (MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z))) > AlignedCosine) return;

        var center = (Vector3)body.Position + Vector3.Transform(box.Translation, bodyRotation);
        var p = Vector3.Transform((Vector3)pointOnBox - center, inverse);
        var h = box.Owner.Geometry.Dimensions * 0.5f;

        // The faces the contact point lies on: an edge touches two, a corner three.
        Span<Vector3> faces = stackalloc Vector3[3];
        var count = 0;
        if (MathF.Abs(p.X) >= h.X - FaceTolerance) faces[count++] = new Vector3(MathF.Sign(p.X) is 0 ? 1 : MathF.Sign(p.X), 0, 0);
        if (MathF.Abs(p.Y) >= h.Y - FaceTolerance) faces[count++] = new Vector3(0, MathF.Sign(p.Y) is 0 ? 1 : MathF.Sign(p.Y), 0);
        if (MathF.Abs(p.Z) >= h.Z - FaceTolerance) faces[count++] = new Vector3(0, 0, MathF.Sign(p.Z) is 0 ? 1 : MathF.Sign(p.Z));
        if (count < 2) return;

        for (var i = 0; i < count; i++)
        {
            var face = faces[i];
            if (Vector3.Dot(face, n) <= 0f) continue;
            var covered = true;
            for (var j = 0; j < count && covered; j++)
            {
                if (j == i) continue;

                // Just past the other face and just under this one: inside a neighbour if the edge is a seam.
                var probe = center + Vector3.Transform(p + (faces[j] * ProbeDistance) - (face * ProbeDistance), rotation);
                covered = IsSolid(probe, box, mover.Layer);
            }

            if (!covered) continue;
            normal = Vector3.Transform(face, rotation) * sign;
            return;
        }
    }

    private bool IsSolid(Vector3 point, ShapeState self, int moverLayer)
    {
        _candidates.Clear();
        var e = new Vector3(1e-4f);
        system.World.DynamicTree.Query(_candidates, new JBoundingBox(point - e, point + e));
        JVector q = point;
        foreach (var proxy in _candidates)
        {
            if (proxy is not IColliderShape { State: var s } || s == self || s.IsTrigger || !s.Detects) continue;
            var body = s.Body;
            if (body.MotionType == MotionType.Dynamic || !system.Layers.Collides(s.Layer, moverLayer)) continue;
            var orientation = JMatrix.CreateFromQuaternion(body.Orientation);
            var position = body.Position;
            if (NarrowPhase.PointTest(s.Jitter, orientation, position, q)) return true;
        }

        return false;
    }
}
