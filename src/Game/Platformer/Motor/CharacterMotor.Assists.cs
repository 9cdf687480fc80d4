namespace Game.Platformer.Motor;

// The player's jump assists (coyote time and the jump buffer). With both off every step here
// does nothing, so the jump rules run unchanged.
public sealed partial class CharacterMotor
{
    private JumpAssists? _assists;
    private bool _assistsLooked;

    /// <summary>Time left in which a jump still counts as one from the ground.</summary>
    internal float _coyoteTimer;

    /// <summary>Time left for a jump press that is waiting for the landing.</summary>
    internal float _jumpBufferTimer;

    private JumpAssists? assists()
    {
        if (!_assistsLooked)
        {
            _assistsLooked = true;
            _assists = Entity.CompareTag("Player") ? Runtime.GetSystem<JumpAssists>() : null;
        }

        return _assists;
    }

    /// <summary>Just off the ground (not by a jump) within the coyote time, with nothing else to jump from.</summary>
    private bool isInCoyoteTime() =>
        _coyoteTimer > 0f && !_isGrounded && !IsOnWall && !IsHangingOnEdge && !IsHangingOnRope;

    /// <summary>A kept press is due: the character has landed within the buffer time.</summary>
    private bool isBufferedJumpDue() => _jumpBufferTimer > 0f && _isGrounded;

    /// <summary>A fresh press that could not jump now waits for the landing.</summary>
    private void bufferJump()
    {
        if (_wantsToJump && !_isFalling && assists() is { JumpBufferTime: > 0f } a) _jumpBufferTimer = a.JumpBufferTime;
    }

    /// <summary>Timers of the assists, with the motor's other timers: the coyote time is full while standing.</summary>
    private void updateAssistTimers(float dt)
    {
        if (_jumpBufferTimer > 0f) _jumpBufferTimer -= dt;
        if (_isGrounded && !_isJumping)
        {
            _coyoteTimer = assists() is { CoyoteTime: > 0f } a ? a.CoyoteTime : 0f;
        }
        else if (_coyoteTimer > 0f)
        {
            _coyoteTimer -= dt;
        }
    }
}
