using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Game.Platformer.Motor;

// The physics step: movement and dash, gravity, body turning, the ledge pull and the path snap.
public sealed partial class CharacterMotor
{
    /// <summary>
    /// One physics step of length <paramref name="dt"/>: from the motor's own physics hook, and from
    /// <see cref="CharacterTime"/> while game time is slowed down.
    /// </summary>
    public void PerformPixedUpdate(float dt)
    {
        applyMovement(dt);
        applyGravity(dt);
        applyTurn(dt);
        applyEdge(dt);
        applyPath();
    }

    /// <summary>Starts a dash of <paramref name="distance"/> along <see cref="Forward"/>; a running one restarts.</summary>
    public void PerformDash(float distance, bool causesToFall)
    {
        if (!(distance > 0f)) return;
        _isDashing = true;
        _doesDashCausesToFall = causesToFall;
        _coveredDashDistance = 0f;
        _dashDelta = 0f;
        _dashDistance = distance;
        _dashHits.Clear();
    }

    /// <summary>Multiplies walking, turning and animation speed by <paramref name="scale"/> for <paramref name="duration"/> seconds.</summary>
    public void SpeedUp(float scale, float duration)
    {
        _speedUp = scale;
        _speedTimer = duration;
    }

    internal void applyMovement(float dt)
    {
        if (_isDashing)
        {
            applyDash(dt);
            return;
        }

        if (IsHangingOnEdge)
        {
            applyEdgeHang();
            return;
        }

        if (IsHangingOnRope)
        {
            _body.Velocity = Vector3.Zero;
            applyRopeSwing(dt);
            return;
        }

        // Walking and air control, measured in the path frame: z along the path, y up, x across.
        var q = MathUtil.Heading(Angle);
        var l = Vector3.Transform(_body.Velocity, Quaternion.Inverse(q));
        var s = l.Z;
        var y = l.Y;

        float top, acc, dec;
        bool canSteer;
        if (_isGrounded)
        {
            top = Walk.Speed;
            acc = Walk.Acceleration;
            dec = Walk.Decceleration;
            canSteer = _isOnWalkableSurface;
        }
        else
        {
            top = Air.Speed;
            acc = Air.Acceleration;
            dec = Air.Decceleration;
            canSteer = true;
        }

        if (_isSliding && ((Direction == CharacterDirection.Right && _movement > 0.5f) || (Direction == CharacterDirection.Left && _movement < -0.5f)))
        {
            canSteer = true;
        }

        top *= _speedUp;
        var m = _movement;

        if (!_isGrounded && _wallJumpTimer > 0f)
        {
            // Inside a wall-jump window the push away from the wall is not steered away.
        }
        else if (_isFalling)
        {
            s += Math.Clamp(dec * dt, 0f, 1f) * (0f - s);
        }
        else if (canSteer && m != 0f)
        {
            // A character that has just turned round accelerates only as its body comes round.
            s += Math.Clamp(acc * dt, 0f, 1f) * ((top * m * directionStrength) - s);
        }
        else if (_isOnSlope)
        {
            if (s > 0.3f) Direction = CharacterDirection.Right;
            else if (s < -0.3f) Direction = CharacterDirection.Left;
            if (canSteer) s += Math.Clamp(acc * dt, 0f, 1f) * (0f - s);
            else s = 0f;
        }
        else if (_isGrounded && _noMovementTimer > 0.1f)
        {
            s += Math.Clamp(30f * dt, 0f, 1f) * (0f - s);
        }
        else
        {
            s += Math.Clamp(dec * dt, 0f, 1f) * (0f - s);
        }

        // On tilted ground the motion runs along the surface, so the speed along the path is the one written.
        if (followsGround) y = groundVerticalSpeed(Vector3.Transform(Vector3.UnitZ, q), s);

        // The across-path part is dropped on every step, so nothing drifts off the path plane.
        _body.Velocity = Vector3.Transform(new Vector3(0f, y, s), q);
    }

    internal void applyDash(float dt)
    {
        var p = _dashDelta;
        var target = _dashDistance * p * p * (3f - (2f * p));
        if (dt > 0f) _body.Velocity = Forward * ((target - _coveredDashDistance) / dt);
        _coveredDashDistance = target;
        _dashDelta += Dash.Speed * dt / _dashDistance;

        if (_doesDashCausesToFall) knockWithDash();

        _postDashGravityTimer = Dash.NoGravityTime;
        if (_dashDelta >= 1f) _isDashing = false;
    }

    /// <summary>A knocking dash pushes every body on the dasher's layer it passes and knocks characters over, each once.</summary>
    internal void knockWithDash()
    {
        var position = Transform.Position;
        var r = Transform.TransformVector(Vector3.UnitZ * _capsule.Radius).Length() + 0.5f;
        var count = Physics.OverlapSphere(position, r, _colliders, LayerMask.AllLayers, QueryTriggerInteraction.Collide);
        var forward = Forward;
        var layer = Entity.Layer;
        for (var i = 0; i < count; i++)
        {
            var other = _colliders[i].Entity;
            if (other == Entity || other.Layer != layer || _dashHits.Contains(other)) continue;

            var body = other.GetComponent<Rigidbody>();
            body?.AddForce((Dash.Push.X * forward) + (Dash.Push.Y * Vector3.UnitY), ForceMode.Force);

            var motor = other.GetComponent<CharacterMotor>();
            if (motor is not null && !motor.IsInvincible) motor.KnockOut(true);

            _dashHits.Add(other);
        }
    }

    internal void applyGravity(float dt)
    {
        var v = _body.Velocity;
        if (!IsAlive)
        {
            v.Y -= Air.Gravity * dt;
            _body.Velocity = v;
            return;
        }

        var g = Air.Gravity;
        if (IsOnWall && v.Y < 0f) g = Wall.Gravity;
        var k = g * dt;

        if (IsHangingOnEdge)
        {
            applyEdgeGravity(k, dt);
            return;
        }

        if (IsHangingOnRope) return;

        if (!_isGrounded && !_isDashing && _postDashGravityTimer > 0f) return;

        if (!_isGrounded)
        {
            v.Y -= k;
        }
        else if (_noMovementTimer >= 0.1f && !_isOnSlope && _groundTimer >= 0.2f && _jumpTimer < 0.1f)
        {
            // A character resting on flat ground does not creep. One that has just jumped from
            // standing is still over the ground for a step or two, but it is not resting: without
            // the jump test those steps would go without gravity and every standing jump would
            // rise a third of a unit higher than a running one.
            return;
        }
        else if (_jumpTimer < 0.1f)
        {
            // Pressed to the ground, so walking over a crest does not launch it; on tilted ground
            // into the surface, so the press does not turn into speed along it.
            var press = (_isDashing ? 10f : 2f) * k;
            if (followsGround) v -= _groundNormal * press;
            else v.Y -= press;
        }
        else
        {
            v.Y -= k;
        }

        _body.Velocity = v;
    }
}
