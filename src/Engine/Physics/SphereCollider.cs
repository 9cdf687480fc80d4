/*
 * Turns a radius and centre into scaled sphere geometry, and detects edits by comparing them with
 * the last remembered values.
 */
using System.Numerics;
using Engine.Content;

namespace Engine.Physics;

/// <summary>A sphere around <see cref="Center"/>; the radius grows with the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    [Positive]
    public float Radius = 0.5f;

    public Vector3 Center;

    private float _syncedRadius;
    private Vector3 _syncedCenter;

    internal override Vector3 LocalCenter => Center;

    /// <summary>
    /// Stays true after an edit until RememberParams copies the current values.
    /// </summary>
    internal override bool ParamsChanged() => Radius != _syncedRadius || Center != _syncedCenter;

    internal override void RememberParams()
    {
        _syncedRadius = Radius;
        _syncedCenter = Center;
    }

    internal override ColliderGeometry ComputeGeometry(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        // Radius 0.5 at scale (1, -3, 2) gives 1.5, unless MinimumSize is larger.
        var r = MathF.Max(MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), PhysicsSystem.MinimumSize);
        // The centre keeps the scale's sign, so a mirrored axis flips its offset.
        return new ColliderGeometry(ShapeKind.Sphere, new Vector3(r, 0f, 0f), Center * lossyScale, Quaternion.Identity);
    }
}
