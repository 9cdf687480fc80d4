using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>Keeps the joint's point of both bodies together; every turn about it is free.</summary>
public sealed class BallSocketJoint : Joint
{
    public override float Separation =>
        Built is BallSocket { IsValid: true } b ? Vector3.Distance(b.Anchor1, b.Anchor2) : 0f;

    internal override Constraint Build(World world, JRigidBody other, JRigidBody own, Vector3 worldAnchor, Vector3 worldAxis)
    {
        var c = world.CreateConstraint<BallSocket>(other, own);
        c.Initialize(worldAnchor);
        return c;
    }
}
