using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, acting over the next physics step (mass matters).</summary>
    Force = 0,

    /// <summary>Metres per second squared over the next physics step (mass ignored).</summary>
    Acceleration = 5,

    /// <summary>Newton-seconds, all at once (mass matters).</summary>
    Impulse = 1,

    /// <summary>Metres per second, all at once (mass ignored).</summary>
    VelocityChange = 2,
}

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/> (true unless changed).</summary>
    UseGlobal = 0,

    /// <summary>Skip trigger volumes.</summary>
    Ignore = 1,

    /// <summary>Report trigger volumes like solid colliders.</summary>
    Collide = 2,
}

/// <summary>Motion a rigid body may not make; the axes are world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>The local axis a capsule runs along.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>One hit of a ray cast.</summary>
public struct RaycastHit
{
    public Collider Collider;

    /// <summary>World point where the ray meets the collider.</summary>
    public Vector3 Point;

    /// <summary>Unit surface normal at <see cref="Point"/>, facing the ray's origin side.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance;

    public readonly Entity Entity => Collider.Entity;

    public readonly Transform Transform => Collider.Entity.Transform;

    /// <summary>The body the collider belongs to, or null for a static collider.</summary>
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
