using System.Numerics;
using Engine.Core;

namespace Game.Platformer.Motor;

/// <summary>
/// Keeps the entity on another transform (a bone of the character's rig) with a local offset and
/// turn, after the animation has posed it: a hand's swing trail follows the hand.
/// </summary>
public sealed class FollowTransform : Component
{
    public Transform? Target;

    /// <summary>In the target's space.</summary>
    public Vector3 Offset;

    /// <summary>Euler degrees in the target's space.</summary>
    public Vector3 Turn;

    private Quaternion _turn;

    protected override void Awake()
    {
        const float deg = MathF.PI / 180f;
        _turn = Quaternion.CreateFromYawPitchRoll(Turn.Y * deg, Turn.X * deg, Turn.Z * deg);
        Follow();
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (Target is null || Target.Entity.IsDestroyed) return;
        Transform.Position = Target.TransformPoint(Offset);
        Transform.Rotation = Target.Rotation * _turn;
    }
}
