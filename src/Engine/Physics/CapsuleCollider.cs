using System.Numerics;
using Engine.Content;

namespace Engine.Physics;

/// <summary>
/// A capsule along one local axis: <see cref="Height"/> is the whole length, caps included
/// (a height below twice the radius gives a sphere). The radius grows with the larger of the two
/// scales across the axis, the height with the scale along it.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Positive]
    public float Radius = 0.5f;

    [Positive]
    public float Height = 2f;

    public CapsuleDirection Direction = CapsuleDirection.Y;

    public Vector3 Center;

    private static readonly Quaternion s_yToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion s_yToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private float _syncedRadius;
    private float _syncedHeight;
    private CapsuleDirection _syncedDirection;
    private Vector3 _syncedCenter;

    internal override Vector3 LocalCenter => Center;

    internal override bool ParamsChanged() =>
        Radius != _syncedRadius || Height != _syncedHeight || Direction != _syncedDirection || Center != _syncedCenter;

    internal override void RememberParams()
    {
        _syncedRadius = Radius;
        _syncedHeight = Height;
        _syncedDirection = Direction;
        _syncedCenter = Center;
    }

    internal override ColliderGeometry ComputeGeometry(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        float along, across;
        Quaternion axis;
        switch (Direction)
        {
            case CapsuleDirection.X:
                along = s.X;
                across = MathF.Max(s.Y, s.Z);
                axis = s_yToX;
                break;
            case CapsuleDirection.Z:
                along = s.Z;
                across = MathF.Max(s.X, s.Y);
                axis = s_yToZ;
                break;
            default:
                along = s.Y;
                across = MathF.Max(s.X, s.Z);
                axis = Quaternion.Identity;
                break;
        }

        var r = MathF.Max(MathF.Abs(Radius) * across, PhysicsSystem.MinimumSize);
        var length = MathF.Max((MathF.Abs(Height) * along) - (2f * r), 0f);
        return new ColliderGeometry(ShapeKind.Capsule, new Vector3(r, length, 0f), Center * lossyScale, axis);
    }
}
