using System.Numerics;
using Engine.Core;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// Ties the rigid body on its entity to <see cref="ConnectedBody"/>, or to the world when that is
/// not set. The joint takes hold where the bodies are when it is first built: <see cref="Anchor"/>
/// and <see cref="Axis"/> are read in the entity's local space at that moment. Jointed bodies do
/// not collide with each other unless <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class Joint : Component
{
    /// <summary>The other body; unset ties the body to the world.</summary>
    public Rigidbody? ConnectedBody;

    /// <summary>The joint's point, in the entity's local space.</summary>
    public Vector3 Anchor;

    /// <summary>The limit's reference axis, in the entity's local space.</summary>
    public Vector3 Axis = Vector3.UnitY;

    /// <summary>Lets the two jointed bodies touch each other.</summary>
    public bool EnableCollision;

    // ---- state kept by the physics system ----
    internal PhysicsSystem? System;
    internal Constraint? Built;
    internal JRigidBody? BuiltOwn;
    internal JRigidBody? BuiltOther;
    internal Rigidbody? Own;
    internal Rigidbody? Other;
    internal bool Warned;

    /// <summary>Whether the constraint is in the world now.</summary>
    public bool IsBuilt => Built is { IsValid: true };

    /// <summary>
    /// How far apart the joint's point is on the two bodies, in metres (0 when the joint is not
    /// built or holds no point).
    /// </summary>
    public virtual float Separation => 0f;

    /// <summary>Creates the constraint between two bodies of <paramref name="world"/> where they stand now.</summary>
    internal abstract Constraint Build(World world, JRigidBody other, JRigidBody own, Vector3 worldAnchor, Vector3 worldAxis);

    protected internal override void OnEnable() => PhysicsSystem.For(Runtime)?.Register(this);

    protected internal override void OnDisable() => System?.Unregister(this);
}
