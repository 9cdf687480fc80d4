using Engine.Core;

namespace Game.Platformer.Motor;

/// <summary>
/// Help with the timing of jumps that the player may switch on; both are off (0) unless set, and
/// then the jump rules hold exactly as written. Only the motor of the character tagged "Player"
/// takes them, from the one instance in the runtime's systems.
/// </summary>
public sealed class JumpAssists : RuntimeSystem
{
    /// <summary>The coyote time when on: 6 frames at 60 frames a second.</summary>
    public const float DefaultCoyoteTime = 0.1f;

    /// <summary>The jump buffer when on: 6 frames at 60 frames a second.</summary>
    public const float DefaultJumpBufferTime = 0.1f;

    /// <summary>
    /// Seconds after leaving the ground (without jumping) during which a jump still counts as a
    /// ground jump: the ground strength, and the second jump kept. 0: off.
    /// </summary>
    public float CoyoteTime { get; set; }

    /// <summary>
    /// Seconds a jump press that could not be carried out (in the air with the second jump used,
    /// say) is kept, so it jumps on landing within that time. 0: off.
    /// </summary>
    public float JumpBufferTime { get; set; }
}
