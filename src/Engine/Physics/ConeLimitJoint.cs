using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>Keeps the body's <see cref="Joint.Axis"/> within <see cref="Angle"/> degrees of where it started relative to the other body.</summary>
public sealed class ConeLimitJoint : Joint
{
    /// <summary>Largest tilt, in degrees.</summary>
    public float Angle = 30f;

    internal override Constraint Build(World world, JRigidBody other, JRigidBody own, Vector3 worldAnchor, Vector3 worldAxis)
    {
        var c = world.CreateConstraint<ConeLimit>(other, own);
        c.Initialize(worldAxis, AngularLimit.FromDegree(0f, Math.Clamp(Angle, 0f, 179f)));
        return c;
    }
}
