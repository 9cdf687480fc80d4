/*
 * Reports the motor's state without changing it: flags and angles go into one named JSON object,
 * and the body's velocity is handed out separately. Most flags are as the last update latched
 * them, while the rope and facing values are worked out at the call.
 */
using System.Numerics;
using System.Text.Json;

namespace Game.Platformer.Motor;

// The motor's block in the headless trace: what tests and bug reports read back.
public sealed partial class CharacterMotor
{
    public bool TraceByDefault => true;

    /// <summary>
    /// The writer must already be inside an open object, since the block is written as a named
    /// property.
    /// </summary>
    public void WriteTrace(Utf8JsonWriter writer)
    {
        writer.WriteStartObject("CharacterMotor");
        writer.WriteBoolean("IsGrounded", IsGrounded);
        writer.WriteBoolean("IsOnSlope", IsOnSlope);
        writer.WriteBoolean("IsOnWalkableSurface", IsOnWalkableSurface);
        writer.WriteBoolean("IsOnWall", IsOnWall);
        writer.WriteBoolean("IsBlocked", IsBlocked);
        writer.WriteBoolean("IsPushing", IsPushing);
        writer.WriteBoolean("IsDashing", IsDashing);
        writer.WriteBoolean("IsFalling", IsFalling);
        writer.WriteBoolean("IsHangingOnEdge", _edge is not null && _wasHangingOnEdge);
        writer.WriteBoolean("IsHangingOnRope", IsHangingOnRope);
        writer.WriteBoolean("IsRopeClimbing", IsRopeClimbing);
        // A destroyed segment counts as none, so this is null exactly when IsHangingOnRope is
        // false.
        if (heldRope is { } rope) writer.WriteString("Rope", rope.Entity.Path);
        else writer.WriteNull("Rope");
        writer.WriteBoolean("IsFacingWalkDirection", IsFacingWalkDirection);
        writer.WriteBoolean("IsAlive", IsAlive);
        writer.WriteNumber("Angle", Angle);
        writer.WriteNumber("NextAngle", NextAngle);
        // Not wrapped: Angle 90 facing left gives -90.
        writer.WriteNumber("WalkAngle", WalkAngle);
        writer.WriteString("Direction", Direction == CharacterDirection.Right ? "Right" : "Left");
        writer.WriteEndObject();
    }

    /// <summary>
    /// False tells a missing body from one at rest, as both give zero.
    /// </summary>
    public bool TryGetTraceVelocity(out Vector3 velocity)
    {
        velocity = _body is null ? Vector3.Zero : _body.Velocity;
        return _body is not null;
    }
}
