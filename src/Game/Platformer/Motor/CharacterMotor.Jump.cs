using System.Numerics;

namespace Game.Platformer.Motor;

// The jump latched in the previous frame: from the ground, a second jump, off a wall, a ledge or a rope.
public sealed partial class CharacterMotor
{
    /// <summary>Seconds after a jump during which no other jump starts.</summary>
    internal const float JumpCooldown = 0.25f;

    /// <summary>How long the second-jump move shows.</summary>
    internal const float SecondJumpTime = 0.4f;

    internal void applyJump()
    {
        var v = _body.Velocity;
        if (_isGrounded || v.Y < 0f) _isEdgeJumping = false;

        // A request that cannot be carried out now is dropped, not kept for the landing (unless
        // the jump buffer keeps it). In the coyote time the ground still counts.
        var grounded = _isGrounded || isInCoyoteTime();
        if (!(_wantsToJump || isBufferedJumpDue()) || _isFalling) return;
        if (!(grounded || _canDoSecondJump || IsHangingOnEdge || IsHangingOnRope || IsOnWall) || _jumpTimer > 0f)
        {
            bufferJump();
            return;
        }

        _isDashing = false;
        _postDashGravityTimer = 0f;
        if (_isDoingCombo) _wantsToBreakCombo = true;

        _jumpTimer = JumpCooldown;

        var next = new Vector3(v.X, grounded ? Air.GroundJumpStrength : Air.AirJumpStrength, v.Z);
        if (IsOnWall)
        {
            _wallJumpTimer = Wall.JumpTime;
            next += _wallNormal * Wall.JumpStrength;
            if (Vector3.Dot(Transform.Forward, _wallNormal) < 0f) flipDirection();
        }
        else if (IsHangingOnEdge)
        {
            if (!_isEdgeClimbing) _isEdgeJumping = true;
            _isEdgeClimbing = false;

            // Before the velocity is set: a kinematic body would not take it.
            endClimbPassage();
        }
        else if (IsHangingOnRope)
        {
            next += jumpOffRope();
        }
        else if (!grounded && _canDoSecondJump)
        {
            _secondJumpTimer = SecondJumpTime;
            _canDoSecondJump = false;
            _isSecondJumping = true;
        }

        _body.Velocity = next;
        if (_edge is not null) Release(_edge);
        _wantsToJump = false;
        _isJumping = true;
        _coyoteTimer = 0f;
        _jumpBufferTimer = 0f;
    }
}
