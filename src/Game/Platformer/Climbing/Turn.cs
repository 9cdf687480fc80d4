using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Platformer.Motor;

namespace Game.Platformer.Climbing;

/// <summary>
/// A corner of the path, on a trigger volume. Characters inside it first preview the heading of
/// the arm they are heading for (so the camera can start turning) and take the turn once they
/// pass the corner's position.
/// </summary>
public sealed class Turn : Component
{
    /// <summary>Heading of the arm characters come in along, seen from the corner, relative to the entity's heading.</summary>
    public float Enter = -90f;

    /// <summary>Heading of the arm characters leave along, relative to the entity's heading.</summary>
    public float Exit = 180f;

    public float EnterAngle => Enter + Transform.EulerAngles.Y;

    public float ExitAngle => Exit + Transform.EulerAngles.Y;

    public Vector3 EnterDirection => Vector3.Transform(Vector3.UnitZ, MathUtil.Heading(EnterAngle));

    public Vector3 ExitDirection => Vector3.Transform(Vector3.UnitZ, MathUtil.Heading(ExitAngle));

    protected override void OnTriggerStay(Collider other)
    {
        var motor = other.Entity.GetComponent<CharacterMotor>();
        if (motor is null) return;

        var d = MathUtil.Normalized(motor.Transform.Position - Transform.Position);
        var w = Vector3.Transform(Vector3.UnitZ, MathUtil.Heading(motor.WalkAngle));
        var againstEnter = Vector3.Dot(w, EnterDirection) < -0.01f;
        var againstExit = Vector3.Dot(w, ExitDirection) < -0.01f;

        // Walking out along an arm, or across the corner: nothing to announce.
        if (!againstEnter && !againstExit) return;

        var angle = againstEnter ? ExitAngle : EnterAngle;
        if (motor.Direction == CharacterDirection.Left) angle += 180f;

        if (Vector3.Dot(d, w) > 0.01f) motor.InputTurn(this, angle);
        else motor.InputNextAngle(angle);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var motor = other.Entity.GetComponent<CharacterMotor>();
        motor?.CancelNextAngle();
    }
}
