using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>Limits the turn of the body about its <see cref="Joint.Axis"/> relative to the other body, in degrees.</summary>
public sealed class TwistLimitJoint : Joint
{
    public float MinAngle = -10f;

    public float MaxAngle = 10f;

    internal override Constraint Build(World world, JRigidBody other, JRigidBody own, Vector3 worldAnchor, Vector3 worldAxis)
    {
        var c = world.CreateConstraint<TwistAngle>(other, own);
        var min = Math.Clamp(MinAngle, -179f, 179f);
        var max = Math.Clamp(MaxAngle, -179f, 179f);
        c.Initialize(worldAxis, worldAxis, AngularLimit.FromDegree(MathF.Min(min, max), MathF.Max(min, max)));
        return c;
    }
}
