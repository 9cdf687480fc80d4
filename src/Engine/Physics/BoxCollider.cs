using System.Numerics;
using Engine.Content;

namespace Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, both in the entity's local space.</summary>
public sealed class BoxCollider : Collider
{
    [Positive]
    public Vector3 Size = Vector3.One;

    public Vector3 Center;

    private Vector3 _syncedSize;
    private Vector3 _syncedCenter;

    internal override Vector3 LocalCenter => Center;

    internal override bool ParamsChanged() => Size != _syncedSize || Center != _syncedCenter;

    internal override void RememberParams()
    {
        _syncedSize = Size;
        _syncedCenter = Center;
    }

    // A scale of zero (a shrinking animation, say) gives the smallest box rather than one the physics refuses.
    internal override ColliderGeometry ComputeGeometry(Vector3 lossyScale) =>
        new(ShapeKind.Box, Vector3.Max(Vector3.Abs(Size * lossyScale), new Vector3(PhysicsSystem.MinimumSize)), Center * lossyScale, Quaternion.Identity);
}
