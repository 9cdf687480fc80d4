using System.Numerics;
using System.Text.Json;
using Engine.Content;
using Engine.Core;
using Engine.Hosting;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// Puts its entity, and the colliders on it and on child entities without a body of their own,
/// under the physics simulation. Dynamic bodies move by velocity, forces and contacts; kinematic
/// ones only by <see cref="MovePosition"/>/<see cref="MoveRotation"/> (or by setting their
/// transform, which teleports them) and push dynamic bodies out of the way.
/// The authored settings may be changed at run time; they take effect before the next physics
/// step or query.
/// </summary>
/// <remarks>
/// With <see cref="Interpolate"/> set, a windowed run shows the body between its last two physics
/// poses (one step behind, smooth at any refresh rate): the transform holds that pose from the
/// end of a frame until the next frame begins, so the renderer needs nothing special, and game
/// code always sees the simulated pose. Deterministic runs step once per frame and show the
/// simulated pose.
/// </remarks>
public sealed class Rigidbody : Component, ITraceable
{
    /// <summary>Kilograms.</summary>
    [Positive]
    public float Mass = 1f;

    /// <summary>Linear drag per second (0: none).</summary>
    public float Drag;

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag = 0.05f;

    /// <summary>Whether the world's gravity acts on the body.</summary>
    public bool UseGravity = true;

    /// <summary>Moved by code only; contacts and forces do not move it.</summary>
    public bool IsKinematic;

    /// <summary>Off: the body's colliders neither touch anything nor report triggers (queries still see them).</summary>
    public bool DetectCollisions = true;

    public RigidbodyConstraints Constraints;

    /// <summary>Show a pose between physics steps (see the type's remarks).</summary>
    public bool Interpolate;

    /// <summary>Sliding friction; a contact takes the lower of the two sides'.</summary>
    public float Friction = PhysicsSystem.DefaultFriction;

    /// <summary>Bounciness 0..1; a contact takes the higher of the two sides'.</summary>
    public float Restitution;

    /// <summary>
    /// Sweep the body for contacts between steps (continuous collision detection) at any speed.
    /// Without it the sweep is on only while the body is fast for its size: while a step carries
    /// any point of it further than half its thinnest part, or half of <see cref="PhysicsSystem.ThinSurface"/>.
    /// </summary>
    public bool ContinuousCollision;

    // ---- state kept by the physics system ----
    internal PhysicsSystem? System;
    internal JRigidBody? Body;
    internal readonly List<Collider> Colliders = [];

    /// <summary>Bodies a joint ties this one to without contacts between them (one entry per joint).</summary>
    internal readonly List<Rigidbody> JointPartners = [];
    internal bool MassDirty = true;
    internal int Depth;

    /// <summary>The thinnest extent of the solid colliders, and how far their farthest point lies from the centre of mass (metres).</summary>
    internal float ThinnestExtent = float.PositiveInfinity;
    internal float SweepRadius;

    /// <summary>Centre of mass in the entity's frame (unscaled); the Jitter body's origin sits there.</summary>
    internal Vector3 CenterOfMass;

    internal Matrix4x4 SyncedWorld;
    internal Entity? SyncedParent;
    internal bool AppliedKinematic;
    internal bool AppliedDetect = true;
    internal RigidbodyConstraints AppliedConstraints;
    internal float AppliedMass = -1f;
    internal float AppliedDrag = -1f;
    internal float AppliedAngularDrag = -1f;
    internal float AppliedFriction = -1f;
    internal float AppliedRestitution = -1f;

    // Velocity and forces waiting for a body (or for the next step).
    internal Vector3 PendingVelocity;
    internal Vector3 PendingAngularVelocity;
    internal Vector3 AccumulatedAcceleration;
    internal Vector3 AccumulatedVelocityChange;
    internal Vector3 AccumulatedAngularAcceleration;
    internal Vector3 AccumulatedAngularVelocityChange;

    internal bool HasMoveTarget;
    internal Vector3 MoveTarget;
    internal bool HasRotateTarget;
    internal Quaternion RotateTarget;

    // Interpolation: entity poses before and after the last physics step.
    internal Vector3 PreviousPosition;
    internal Quaternion PreviousRotation = Quaternion.Identity;
    internal Vector3 CurrentPosition;
    internal Quaternion CurrentRotation = Quaternion.Identity;
    internal bool ShowingInterpolated;
    internal bool SyncedClean;

    /// <summary>World velocity in metres per second. Setting it acts at once; kinematic bodies ignore it (one switched back to dynamic takes it).</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? b.Velocity : PendingVelocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) return;
            if (Body is { } b)
            {
                // A body just made dynamic again is still kinematic in the solver until the next
                // sync; the velocity given meanwhile is the one it is meant to start with.
                if (b.MotionType == Jitter2.Dynamics.MotionType.Dynamic || !IsKinematic) b.Velocity = value;
            }
            else
            {
                PendingVelocity = value;
            }
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? b.AngularVelocity : PendingAngularVelocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) return;
            if (Body is { } b)
            {
                if (b.MotionType == Jitter2.Dynamics.MotionType.Dynamic) b.AngularVelocity = value;
            }
            else
            {
                PendingAngularVelocity = value;
            }
        }
    }

    public bool FreezeRotation
    {
        get => (Constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? Constraints | RigidbodyConstraints.FreezeRotation : Constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>The entity's position as the simulation has it; setting it teleports the body and the entity.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            System?.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            System?.Teleport(this);
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>The pose to draw: between the last two physics poses when interpolating in a windowed run.</summary>
    public Vector3 RenderPosition => System is { } s && Interpolate && Body is not null ? s.InterpolatedPosition(this) : Transform.Position;

    public Quaternion RenderRotation => System is { } s && Interpolate && Body is not null ? s.InterpolatedRotation(this) : Transform.Rotation;

    public bool IsSleeping => Body is { } b && !b.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>
    /// Adds a force (or acceleration, impulse, velocity change). Every mode takes effect in the
    /// next physics step; kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z)) return;
        var inverseMass = Mass > 0f ? 1f / Mass : 0f;
        switch (mode)
        {
            case ForceMode.Force: AccumulatedAcceleration += force * inverseMass; break;
            case ForceMode.Acceleration: AccumulatedAcceleration += force; break;
            case ForceMode.Impulse: AccumulatedVelocityChange += force * inverseMass; break;
            default: AccumulatedVelocityChange += force; break;
        }

        if (force != Vector3.Zero) Body?.SetActivationState(true);
    }

    /// <summary>Adds a torque about the centre of mass; Force and Impulse act through the inertia tensor.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(torque.X) || !float.IsFinite(torque.Y) || !float.IsFinite(torque.Z)) return;
        switch (mode)
        {
            case ForceMode.Force: AccumulatedAngularAcceleration += PhysicsSystem.ApplyInverseInertia(this, torque); break;
            case ForceMode.Acceleration: AccumulatedAngularAcceleration += torque; break;
            case ForceMode.Impulse: AccumulatedAngularVelocityChange += PhysicsSystem.ApplyInverseInertia(this, torque); break;
            default: AccumulatedAngularVelocityChange += torque; break;
        }

        if (torque != Vector3.Zero) Body?.SetActivationState(true);
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> (the entity's position) over the next physics
    /// step. A kinematic body travels there, carrying and pushing what it touches; a dynamic one is
    /// placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)) return;
        MoveTarget = position;
        HasMoveTarget = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> over the next physics step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W)) return;
        var n = rotation.Length();
        if (n < 1e-6f) return;
        RotateTarget = Quaternion.Normalize(rotation);
        HasRotateTarget = true;
    }

    protected internal override void OnEnable() => PhysicsSystem.For(Runtime)?.Register(this);

    protected internal override void OnDisable() => System?.Unregister(this);

    bool ITraceable.TraceByDefault => true;

    void ITraceable.WriteTrace(Utf8JsonWriter writer)
    {
    }

    bool ITraceable.TryGetTraceVelocity(out Vector3 velocity)
    {
        velocity = Velocity;
        return true;
    }
}
