using System.Numerics;
using Engine.Core;
using Game.Platformer.Climbing;

namespace Game.Platformer.Motor;

// Ropes. The segments' volumes name themselves to the motor (Grab/Release); every late frame
// update the motor picks the touched segments level with its hand, hip and leg, holds on by the
// hand's segment, and moves itself to the grip. The rope feels the character only through the
// swing: the hanging body is moved by position, never by a contact.
public sealed partial class CharacterMotor
{
    

    /// <summary>Offered by a rope segment's volume when the character enters it.</summary>
    public void Grab(Rope rope)
    {
        for (var i = 0; i < _collidedRopeBits.Count; i++)
        {
            if (_collidedRopeBits[i].Object == rope) return;
        }

        _collidedRopeBits.Add(new RopeBit { Object = rope });
    }

    /// <summary>Called by a rope segment's volume when the character leaves it.</summary>
    public void Release(Rope rope)
    {
        for (var i = 0; i < _collidedRopeBits.Count; i++)
        {
            if (_collidedRopeBits[i].Object != rope) continue;
            _collidedRopeBits.RemoveAt(i);
            return;
        }
    }

    /// <summary>The held segment, or none (a destroyed one counts as none).</summary>
    internal Rope? heldRope => _handGrabbedRope.Object.IsAlive() ? _handGrabbedRope.Object : null;

    internal Rope? idealHandGrabbedRope => ropeSpanning(handPosition);

    internal Rope? idealNearestHipRope => ropeSpanning(hipPosition);

    internal Rope? idealLegGrabbedRope => ropeSpanning(legPosition);

    /// <summary>The first touched segment, in the order they were entered, whose span along its axis holds <paramref name="x"/>.</summary>
    private Rope? ropeSpanning(Vector3 x)
    {
        for (var i = 0; i < _collidedRopeBits.Count; i++)
        {
            var r = _collidedRopeBits[i].Object;
            if (!r.IsAlive()) continue;
            var up = r.Up;
            if (Vector3.Dot(x - r.Bottom, up) > 0f && Vector3.Dot(r.Top - x, up) > 0f) return r;
        }

        return null;
    }

    private bool touches(Rope rope)
    {
        for (var i = 0; i < _collidedRopeBits.Count; i++)
        {
            if (_collidedRopeBits[i].Object == rope) return true;
        }

        return false;
    }

    /// <summary>The held segment's swing in degrees: 0 straight below its chain's top, positive when displaced along the character's forward axis.</summary>
    internal float currentRopeAngle
    {
        get
        {
            if (heldRope is not { } held) return 0f;
            var w = Transform.InverseTransformDirection(-held.OffsetToParent);
            var n = MathUtil.Normalized(w);
            return MathF.Atan2(n.Z, -n.Y) * RadToDeg;
        }
    }

    /// <summary>The path's positive direction.</summary>
    internal Vector3 ropeForward => HeadingDirection(Angle);

    /// <summary>World up turned by the swing angle about the path direction.</summary>
    internal Vector3 ropeUp => Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(-ropeForward, currentRopeAngle * MathUtil.Deg2Rad));

    /// <summary>Rope branch of the movement step: the body is held still and the movement swings the lowest segment the body reaches.</summary>
    internal void applyRopeSwing(float dt)
    {
        var s = _legGrabbedRope.IsAlive() ? _legGrabbedRope : _nearestHipRope.IsAlive() ? _nearestHipRope : heldRope;
        s?.ApplyVelocity(Climbing.SwingSpeed * _movement * dt * ropeForward);
    }

    /// <summary>Rope catching, hanging and climbing (late frame update, after the ledge step).</summary>
    internal void updateRope(float dt)
    {
        if (_handGrabbedRope.Object is not null && heldRope is null) _handGrabbedRope = default;

        var hand = idealHandGrabbedRope;
        var hip = idealNearestHipRope;
        var leg = idealLegGrabbedRope;

        var refresh = hand is not null && (IsRopeClimbing || !IsHangingOnRope || _relativeHeadHeight < 0f);
        if (refresh) grabRope(hand!);

        if (heldRope is not { } held)
        {
            _legGrabbedRope = null;
            _ropeAngle = 0f;
            return;
        }

        if (refresh)
        {
            _legGrabbedRope = leg;
            _nearestHipRope = hip;
            if (hip is not null) _relativeHipHeight = Vector3.Dot(hip.Up, hipPosition - hip.Transform.Position);
        }
        else if (_legGrabbedRope is null)
        {
            _legGrabbedRope = leg;
        }

        _wallJumpTimer = 0f;
        _ropeAngle += Math.Clamp(dt * 10f, 0f, 1f) * (currentRopeAngle - _ropeAngle);

        // The climbing animation's rise moves the grip along the rope.
        var rise = _animator is null ? 0f : _animator.DeltaPosition.Y;
        if (MathF.Abs(rise) > 0f)
        {
            _handGrabbedRope.LastLocalPosition += held.Transform.InverseTransformDirection(ropeUp * (rise * Climbing.RopeClimbSpeed));
        }

        moveToGrip(held, dt);

        // Climbed past the touched segments: let go.
        if (IsRopeClimbing && !touches(held)) leaveRope(held);
    }

    /// <summary>Moves the grip to <paramref name="rope"/> unless that rope was just left.</summary>
    private void grabRope(Rope rope)
    {
        var held = heldRope;
        var root = rope.Root;
        var allowed = !(_freeRopeTimer > 0f) || root != _freeTimedRope || (held is not null && held.Root == root);
        if (!allowed) return;

        var grip = held is not null ? held.Transform.TransformPoint(_handGrabbedRope.LastLocalPosition) : handPosition;
        _handGrabbedRope = new RopeBit { Object = rope, LastLocalPosition = rope.Transform.InverseTransformPoint(grip) };
        _relativeHeadHeight = Vector3.Dot(rope.Up, headPosition - rope.Transform.Position);
    }

    /// <summary>
    /// Pulls the hand towards the grip, kept at the character's own depth and at the segment's
    /// place along the path, and a little behind the rope for the facing.
    /// </summary>
    private void moveToGrip(Rope held, float dt)
    {
        var g = held.Transform.TransformPoint(_handGrabbedRope.LastLocalPosition);
        var right = Transform.Right;
        var forward = Transform.Forward;
        var position = Transform.Position;
        var c = held.Transform.Position;
        var target = g + (right * Vector3.Dot(position - g, right)) + (forward * Vector3.Dot(c - g, forward));
        var behind = IsRopeClimbing ? 0.15f : 0.3f;
        target += Direction == CharacterDirection.Left ? behind * ropeForward : -behind * ropeForward;

        // Slow at first, full rate after 0.45 s of hanging.
        var k = Math.Clamp(dt * 30f * Math.Clamp((_hangTimer * 2f) + 0.1f, 0f, 1f), 0f, 1f);
        Transform.Position = position + ((target - handPosition) * k);
    }

    private void leaveRope(Rope held)
    {
        _freeTimedRope = held.Root;
        _handGrabbedRope = default;
    }

    /// <summary>Climb intent (late frame update, after the latching): climbing fades out while the rope swings.</summary>
    internal void updateRopeClimb(float dt)
    {
        if (heldRope is not { } held) return;
        var s = _legGrabbedRope.IsAlive() ? _legGrabbedRope : held;
        var v = s.Velocity;
        var o = s.OffsetToParent;
        var swinging = MathF.Sqrt((v.X * v.X) + (v.Z * v.Z)) > 1.2f || MathF.Sqrt((o.X * o.X) + (o.Z * o.Z)) > 1f;
        if (swinging) _ropeClimb += Math.Clamp(dt, 0f, 1f) * (0f - _ropeClimb);
        else _ropeClimb += Math.Clamp(dt * 5f, 0f, 1f) * (_climbInput - _ropeClimb);

        if (MathF.Abs(_climbInput) > 0.5f) held.Calm();
    }

    /// <summary>
    /// The rope part of a jump: lets go of the rope (ignored for a while) and returns the velocity
    /// taken along, the held segment's velocity capped at <c>Climbing.RopeJumpStrength</c>.
    /// </summary>
    internal Vector3 jumpOffRope()
    {
        if (heldRope is not { } held)
        {
            _handGrabbedRope = default;
            return Vector3.Zero;
        }

        var u = held.Velocity;
        var cap = Climbing.RopeJumpStrength;
        if (u.Length() > cap) u = MathUtil.Normalized(u) * cap;
        leaveRope(held);
        return u;
    }
}
