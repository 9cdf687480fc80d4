/*
 * Runs from `LateUpdate` after the ground, wall, fall, edge, rope and slide steps, so it reports
 * what they settled this frame. It must also run before the end of `LateUpdate`, where
 * `_movementInput`, which picks the leading leg, is cleared. Changes made further down, such as
 * the end of a speed-up or a new `_ropeClimb`, reach the controller a frame later. The leg comes
 * from the phase of the layer 0 state, and a change of leg is what triggers a step. Without an
 * animator there are neither parameters nor steps.
 */
using Engine.Animation;
using Engine.Core;

namespace Game.Platformer.Motor;

// The motor publishes its state to the animation controller as parameters once a frame, and
// turns the walk cycle's foot falls into "OnStep" messages.
public sealed partial class CharacterMotor
{
    /// <summary>
    /// Hashed once because the parameters are set every frame; each string must match the
    /// controller's parameter name.
    /// </summary>
    private static readonly int s_walk = Animator.StringToHash("Walk");
    private static readonly int s_jumpLeg = Animator.StringToHash("JumpLeg");
    private static readonly int s_isJumping = Animator.StringToHash("IsJumping");
    private static readonly int s_isGrounded = Animator.StringToHash("IsGrounded");
    private static readonly int s_isPushing = Animator.StringToHash("IsPushing");
    private static readonly int s_isHangingOnEdge = Animator.StringToHash("IsHangingOnEdge");
    private static readonly int s_isHangingOnRope = Animator.StringToHash("IsHangingOnRope");
    private static readonly int s_isEdgeJumping = Animator.StringToHash("IsEdgeJumping");
    private static readonly int s_knockOut = Animator.StringToHash("KnockOut");
    private static readonly int s_keepFalling = Animator.StringToHash("KeepFalling");
    private static readonly int s_wasJustHit = Animator.StringToHash("WasJustHit");
    private static readonly int s_isSliding = Animator.StringToHash("IsSliding");
    private static readonly int s_isEdgeClimbing = Animator.StringToHash("IsEdgeClimbing");
    private static readonly int s_isOnWall = Animator.StringToHash("IsOnWall");
    private static readonly int s_isRopeClimbing = Animator.StringToHash("IsRopeClimbing");
    private static readonly int s_climb = Animator.StringToHash("Climb");
    private static readonly int s_turn = Animator.StringToHash("Turn");
    private static readonly int s_comboBreak = Animator.StringToHash("ComboBreak");
    private static readonly int s_secondJump = Animator.StringToHash("SecondJump");
    private static readonly int s_isDead = Animator.StringToHash("IsDead");
    private static readonly int s_swing = Animator.StringToHash("Swing");

    /// <summary>Smallest gap between two foot steps, in seconds.</summary>
    internal const float StepInterval = 0.2f;

    internal void updateAnimator(float dt)
    {
        var animator = _animator;
        if (animator is null) return;

        var state = animator.GetCurrentStateInfo(0);
        var t = state.NormalizedTime;
        var phase = Math.Clamp(t - MathF.Floor(t), 0f, 1f);

        if (_isGrounded)
        {
            // The phase is the fraction of the current loop, so a normalized time of 2.8 gives 0.8
            // and leg 1; from 0.2 up to 0.7 the leg is -1.
            var leg = phase >= 0.7f || phase < 0.2f ? 1f : -1f;
            var value = _movementInput * leg;
            // Input is signed along the path, so facing left it is negated: walking left with
            // input -1 at phase 0.8 gives 1, the same leg as walking right.
            if (Direction == CharacterDirection.Left) value = -value;

            if (_jumpLegTimer > 0f) _jumpLegTimer -= dt;
            else animator.SetFloat(s_jumpLeg, value);

            // A changed sign means the other foot has come down. `_currentFoot` is updated even
            // when the conditions below fail, so a step suppressed by the delay is dropped, not
            // postponed.
            if (value != _currentFoot)
            {
                var v = _body.Velocity;
                var horizontal = MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));
                if (horizontal > 1f && !_isSliding && _isOnWalkableSurface && _footDelay <= 0f)
                {
                    var foot = animator.GetBoneTransform(value < 0f ? HumanBone.LeftFoot : HumanBone.RightFoot);
                    if (foot is not null) SendMessage("OnStep", foot.Position);
                    _footDelay = StepInterval;
                }
            }

            _currentFoot = value;
        }
        else
        {
            // After a landing "JumpLeg" stays frozen for half a second.
            _jumpLegTimer = 0.5f;
        }

        var h = bodyHeight;
        var y = Transform.Position.Y;
        var ropeHeld = IsHangingOnRope;

        // _movement is still last frame's latch: the new one is taken later in the frame.
        animator.SetFloat(s_walk, MathF.Abs(_movement) * directionStrength, 0.05f, dt);
        animator.SetBool(s_isJumping, _isJumping);
        animator.SetBool(s_isGrounded, _isGrounded);
        animator.SetBool(s_isPushing, _isPushing);
        // The hanging test comes first because it guarantees that `_edge` is set. The pose also
        // needs the character within half a body height of its hang height: 1 unit for a height of
        // 2.
        animator.SetBool(s_isHangingOnEdge, IsHangingOnEdge && MathF.Abs(_edge!.Top + Climbing.EdgeHeight - h - y) < 0.5f * h);
        animator.SetBool(s_isHangingOnRope, ropeHeld);
        animator.SetBool(s_isEdgeJumping, _isEdgeJumping);
        animator.SetBool(s_knockOut, _isFalling && !_hasBeganFalling);
        animator.SetBool(s_keepFalling, !IsAlive || (_isFalling && !_isStandingUp));
        animator.SetBool(s_wasJustHit, _wasJustHit);
        animator.SetBool(s_isSliding, _isSliding);
        animator.SetBool(s_isEdgeClimbing, _isEdgeClimbing);
        animator.SetBool(s_isOnWall, IsOnWall);
        animator.SetBool(s_isRopeClimbing, ropeHeld && MathF.Abs(_ropeClimb) > 0.1f);
        animator.SetFloat(s_climb, _ropeClimb);
        // Signed turn still to make, as a share of a half circle: 45 degrees gives 0.25.
        animator.SetFloat(s_turn, MathUtil.WrapAngle(WalkAngle - Transform.EulerAngles.Y) / 180f);
        animator.SetBool(s_comboBreak, _wantsToBreakCombo);
        animator.SetBool(s_secondJump, _isSecondJumping);

        // "KeepFalling" holds the dead and the knocked-out alike; this tells the controller which.
        animator.SetBool(s_isDead, !IsAlive);

        animator.Speed = _speedUp;

        // A rope angle of 15 gives 0.5, and 30 or more gives 1. Off the rope the parameter keeps
        // its last value.
        if (ropeHeld) animator.SetFloat(s_swing, Math.Clamp(_ropeAngle / 30f, -1f, 1f));
    }
}
