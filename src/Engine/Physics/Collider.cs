using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine.Physics;

/// <summary>
/// Base of the collider components; trigger hooks receive the other side's collider.
/// A collider belongs to the nearest rigid body on its entity or a parent entity; without one it
/// is static geometry that follows its entity when something moves it. Size, centre, trigger
/// flag and the entity's layer may change at any time: they are picked up before the next
/// physics step or query.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports overlaps and pushes nothing.</summary>
    public bool IsTrigger;

    // ---- state kept by the physics system ----
    internal PhysicsSystem? System;
    internal int Id;
    internal ShapeState? Shape;
    internal Rigidbody? Attached;
    internal RigidBody? StaticBody;
    internal ColliderGeometry Geometry;
    internal Matrix4x4 SyncedWorld;
    internal int SyncedLayer;
    internal bool SyncedTrigger;
    internal Entity? SyncedParent;

    /// <summary>Pose of the collider's shape in its body entity's frame (unscaled), for attached colliders.</summary>
    internal Vector3 RelativePosition;
    internal Quaternion RelativeRotation = Quaternion.Identity;

    /// <summary>The rigid body this collider moves with; null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => System is not null ? Attached : FindBody(Entity);

    /// <summary>World-space axis-aligned bounds of the collider as its entity stands now.</summary>
    public Bounds Bounds
    {
        get
        {
            var t = Transform;
            var g = ComputeGeometry(t.LossyScale);
            var center = t.TransformPoint(LocalCenter);
            var rot = t.Rotation * g.AxisRotation;
            return new Bounds(center, 2f * g.WorldExtents(rot));
        }
    }

    /// <summary>The collider's centre in its entity's local space.</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>The shape's dimensions under the given world scale of the entity.</summary>
    internal abstract ColliderGeometry ComputeGeometry(Vector3 lossyScale);

    /// <summary>Whether an authored size field changed since <see cref="RememberParams"/>.</summary>
    internal abstract bool ParamsChanged();

    internal abstract void RememberParams();

    protected internal override void OnEnable() => PhysicsSystem.For(Runtime)?.Register(this);

    protected internal override void OnDisable() => System?.Unregister(this);

    /// <summary>The nearest rigid body on the entity or above it that takes part in the simulation.</summary>
    internal static Rigidbody? FindBody(Entity? e)
    {
        for (; e is not null; e = e.Parent)
        {
            var list = e.ComponentList;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is Rigidbody rb && !rb.IsDestroyed && rb.IsActiveAndEnabled) return rb;
            }
        }

        return null;
    }
}

internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>A collider's shape in world units: kind, dimensions, centre offset and axis turn.</summary>
internal readonly record struct ColliderGeometry(ShapeKind Kind, Vector3 Dimensions, Vector3 ScaledCenter, Quaternion AxisRotation)
{
    /// <summary>Box: full size. Sphere: (radius, 0, 0). Capsule along local Y: (radius, cylinder length, 0).</summary>
    public float Radius => Dimensions.X;

    public float Volume => Kind switch
    {
        ShapeKind.Box => Dimensions.X * Dimensions.Y * Dimensions.Z,
        ShapeKind.Sphere => 4f / 3f * MathF.PI * Radius * Radius * Radius,
        _ => (MathF.PI * Radius * Radius * Dimensions.Y) + (4f / 3f * MathF.PI * Radius * Radius * Radius),
    };

    /// <summary>Half extents of the world-axis box around the shape turned by <paramref name="rotation"/>.</summary>
    public Vector3 WorldExtents(Quaternion rotation)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
                var m = Matrix4x4.CreateFromQuaternion(rotation);
                var h = Dimensions * 0.5f;
                return new Vector3(
                    (MathF.Abs(m.M11) * h.X) + (MathF.Abs(m.M21) * h.Y) + (MathF.Abs(m.M31) * h.Z),
                    (MathF.Abs(m.M12) * h.X) + (MathF.Abs(m.M22) * h.Y) + (MathF.Abs(m.M32) * h.Z),
                    (MathF.Abs(m.M13) * h.X) + (MathF.Abs(m.M23) * h.Y) + (MathF.Abs(m.M33) * h.Z));
            case ShapeKind.Sphere:
                return new Vector3(Radius);
            default:
                var axis = Vector3.Transform(Vector3.UnitY, rotation);
                return (Vector3.Abs(axis) * (Dimensions.Y * 0.5f)) + new Vector3(Radius);
        }
    }
}

/// <summary>A collider's Jitter shape and what the contact filters and queries need to know about it.</summary>
internal sealed class ShapeState(Collider owner, ShapeKind kind)
{
    public readonly Collider Owner = owner;
    public readonly ShapeKind Kind = kind;
    public int Layer;
    public bool IsTrigger;

    /// <summary>False while the owning body has collision detection switched off.</summary>
    public bool Detects = true;

    /// <summary>The trigger poll (numbered from 1) before which code last placed the shape: it must be tested afresh.</summary>
    public long MovedStep;

    /// <summary>The shape's pose in its Jitter body's frame (zero and identity for a plain shape).</summary>
    public Vector3 Translation;
    public Quaternion LocalRotation = Quaternion.Identity;

    /// <summary>The shape in the world: a plain primitive when it sits at the body's origin, else wrapped in an offset.</summary>
    public RigidBodyShape Jitter = null!;

    public RigidBody Body => Jitter.RigidBody;
}

/// <summary>Implemented by every Jitter shape that stands for a collider.</summary>
internal interface IColliderShape
{
    ShapeState State { get; }
}

// Plain primitives collide faster than the same shape behind a TransformedShape, so a collider
// centred on its body's origin (the usual case: one collider per body, every static collider) gets one.
internal sealed class BoxColliderShape(ShapeState state, Jitter2.LinearMath.JVector size) : BoxShape(size), IColliderShape
{
    public ShapeState State { get; } = state;
}

internal sealed class SphereColliderShape(ShapeState state, float radius) : SphereShape(radius), IColliderShape
{
    public ShapeState State { get; } = state;
}

internal sealed class CapsuleColliderShape(ShapeState state, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public ShapeState State { get; } = state;
}

internal sealed class OffsetColliderShape(ShapeState state, RigidBodyShape inner) : TransformedShape(inner, Jitter2.LinearMath.JVector.Zero), IColliderShape
{
    public ShapeState State { get; } = state;
}
