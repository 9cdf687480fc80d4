using Engine.Core;
using Game.Platformer.Combat;

namespace Game.Platformer.Motor;

// The late frame update. Its order is what every other part of the character relies on: the
// ground probe first, so every later step sees this frame's ground; the jump after the animation;
// the timers and the latching last, so the physics steps of the next frame act on this frame.
public sealed partial class CharacterMotor
{
    protected override void LateUpdate()
    {
        // 1. Registry upkeep.
        if (IsAlive && !_hasRegistered)
        {
            _hasRegistered = true;
            Characters.Register(this);
        }
        else if (!IsAlive && _hasRegistered)
        {
            _hasRegistered = false;
            Characters.Unregister(this);
        }

        // 2. Every motor runs the hit-pause step, so the pause ends on time with any of them present.
        HitPauseManager.Step();

        // 3. A character with its own time keeps its timers in real time during a hit pause.
        var dt = Time.DeltaTime;
        if (_time is not null && _time.IsActiveAndEnabled) dt = _time.DeltaTime;

        // 4. A heading changed from outside also resets the camera's preview.
        if (Angle != _previousAngle) _previousAngle = _nextAngle = Angle;

        // 5. Layer, and the fall of a character that died standing.
        int layer;
        if (IsAlive)
        {
            layer = !_isFalling || _isTemporaryFall ? StandingLayer : FallenLayer;
        }
        else
        {
            if (!_isFalling && !IsInvincible)
            {
                _isFalling = true;
                _isStandingUp = false;
                _isTemporaryFall = false;
                _hasBeganFalling = false;
            }

            layer = FallenLayer;
        }

        Entity.Layer = layer;

        updateGround();                     // 6
        updateWallAndObstacle();            // 7
        updatePush();                       // 8
        updateFall();                       // 9
        if (_invincibilityTimer > 0f) _invincibilityTimer -= dt;   // 10
        updateGettingHit();                 // 11
        updateWeapons();                    // 12
        updateEdge();                       // 13
        updateRope(dt);                     // 14
        updateSlide();                      // 15
        updateAnimator(dt);                 // 16
        updateIK(dt);                       // 17
        applyJump();                        // 18

        // 19. Speed-up.
        if (_speedTimer >= 0f) _speedTimer -= dt;
        if (_speedTimer <= 0f) _speedUp = 1f;

        // 20. Speed trail.
        if (SpeedTrail is not null)
        {
            if (_speedUp > 1.01f || _isDashing) SpeedTrail.Show();
            else SpeedTrail.Hide();
        }

        // 21. Sliding takes over the input.
        if (_isSliding) _movementInput = Direction == CharacterDirection.Right ? 1f : -1f;

        // 22.
        if (_isDoingCombo && MathF.Abs(_movementInput) > 0.5f) _wantsToBreakCombo = true;

        // 23. Latching: only the first frame of a held jump counts.
        _movement = _movementInput;
        _wantsToJump = _jumpInput && !_previousJumpInput;
        _previousJumpInput = _jumpInput;

        // 24. Rope climb value.
        if (IsHangingOnRope) updateRopeClimb(dt);
        else _ropeClimb = 0f;

        // 25.
        if (_secondJumpTimer >= 0f)
        {
            _secondJumpTimer -= dt;
            if (_secondJumpTimer <= 0f) _isSecondJumping = false;
        }

        // 26, 27.
        if (_postDashGravityTimer >= 0f) _postDashGravityTimer -= dt;
        if (_wallJumpTimer >= 0f) _wallJumpTimer -= dt;

        // 28. Rope ignore timer.
        if (IsHangingOnRope) _freeRopeTimer = Climbing.RopeIgnoreTime;
        else if (_freeRopeTimer >= 0f) _freeRopeTimer -= dt;

        // 29. Hang timer.
        if (IsHangingOnEdge || IsHangingOnRope)
        {
            if (_hangTimer < 1f) _hangTimer += dt;
        }
        else
        {
            _hangTimer = 0f;
        }

        // 30. No-movement timer.
        if (_movementInput != 0f) _noMovementTimer = 0f;
        else if (_noMovementTimer < 1f) _noMovementTimer += dt;

        // 31. Ground timer.
        if (_isGrounded)
        {
            if (_groundTimer < 1f) _groundTimer += dt;
        }
        else
        {
            _groundTimer = 0f;
        }

        // 32. Jump timer.
        if (_jumpTimer >= 0f) _jumpTimer -= dt;
        if (_jumpTimer < 0.1f) _isJumping = false;

        // 33.
        if (_footDelay >= 0f) _footDelay -= dt;
        if (_landDelay >= 0f) _landDelay -= dt;

        // The player's jump assists, when switched on.
        updateAssistTimers(dt);

        // 34. Intents last one frame; the attack request waits for the attack logic.
        _jumpInput = false;
        _movementInput = 0f;
        _climbInput = 0f;
    }
}
