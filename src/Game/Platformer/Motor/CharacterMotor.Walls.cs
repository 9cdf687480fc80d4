using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Game.Platformer.Motor;

// What is in front of (and behind) the character: obstacles on the ground, walls in the air,
// pushable bodies anywhere.
public sealed partial class CharacterMotor
{
    public const string PushableTag = "Pushable";

    /// <summary>
    /// Casts along <paramref name="directionAngle"/> at <paramref name="height"/> × the capsule
    /// centre's height; returns the first steep surface found. Its normal is the reverse of the
    /// probe direction, so it always lies along the path, pointing back at the character.
    /// </summary>
    internal Entity? findObstacle(float directionAngle, float height, float threshold, out Vector3 normal)
    {
        var dir = HeadingDirection(directionAngle);
        var origin = Transform.Position + (Vector3.UnitY * (_capsule.Center.Y * height));
        var count = Physics.RaycastAll(origin, dir, _raycastHits, _capsule.Radius + threshold, LayerMask.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
        for (var i = 0; i < count; i++)
        {
            ref readonly var hit = ref _raycastHits[i];
            if (!isSolidHit(hit) || hit.Entity.Layer == StandingLayer) continue;
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, hit.Normal), -1f, 1f)) * RadToDeg;
            if (angle > Wall.MinAngle)
            {
                normal = -dir;
                return hit.Entity;
            }
        }

        normal = Vector3.Zero;
        return null;
    }

    internal void updateWallAndObstacle()
    {
        _isWallSliding = false;
        var w = WalkAngle;

        if (_isGrounded)
        {
            _obstacle = findObstacle(w, 0.3f, Walk.ObstacleThreshold, out _) ?? findObstacle(w, 0.9f, Walk.ObstacleThreshold, out _);
            _wall = null;
            return;
        }

        _wall = findObstacle(w, 0.5f, Wall.Threshold, out _wallNormal);
        var behind = false;
        if (_wall is null && MathF.Abs(_movementInput) < 0.5f)
        {
            _wall = findObstacle(w - 180f, 0.5f, Wall.Threshold, out _wallNormal);
            behind = _wall is not null;
        }

        // Touching a wall well into a wall-jump window ends the window (and turns round to it).
        if (_wall is not null && _wallJumpTimer > 0f && _wallJumpTimer < Wall.JumpTime - 0.1f)
        {
            _wallJumpTimer = 0f;
            if (behind && _edge is null) flipDirection();
        }

        _obstacle = null;

        if (!IsHangingOnEdge && _wall is not null && _body.Velocity.Y < -1f) _isWallSliding = true;
    }

    internal void updatePush()
    {
        _isPushing = false;
        var origin = Transform.Position + (Vector3.UnitY * (_capsule.Center.Y * bodyHeight * 0.5f));
        var count = Physics.RaycastAll(origin, Forward, _raycastHits, Walk.PushThreshold + _capsule.Radius, LayerMask.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
        for (var i = 0; i < count; i++)
        {
            ref readonly var hit = ref _raycastHits[i];
            if (!isSolidHit(hit)) continue;
            if (hit.Entity.CompareTag(PushableTag)) _isPushing = true;
        }
    }

    private void flipDirection() =>
        Direction = Direction == CharacterDirection.Right ? CharacterDirection.Left : CharacterDirection.Right;
}
