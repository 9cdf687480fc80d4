using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Game.Platformer.Motor;

// Ground, slope and landing sensing, and the slide message.
public sealed partial class CharacterMotor
{
    private const float RadToDeg = 57.29578f;

    /// <summary>Angle of a surface from the horizontal in degrees; near-flat normals count as flat.</summary>
    internal static float surfaceAngle(Vector3 normal)
    {
        var d = Vector3.Dot(Vector3.UnitY, normal);
        return d > 0.99f ? 0f : MathF.Acos(Math.Clamp(d, -1f, 1f)) * RadToDeg;
    }

    /// <summary>Whether a probe hit is something the character could stand on or bump into at all.</summary>
    private bool isSolidHit(in RaycastHit hit) =>
        !hit.Collider.IsTrigger && !Physics.GetIgnoreLayerCollision(Entity.Layer, hit.Entity.Layer) && hit.Entity != Entity;

    internal void updateGround()
    {
        var wasGrounded = _isGrounded;
        _isOnSlope = false;
        _isSliding = false;
        _isOnWalkableSurface = false;
        _isGrounded = false;
        beginGroundProbe();

        var position = Transform.Position;
        var length = Air.GroundThreshold + 0.1f;
        var count = Physics.RaycastAll(position + (Vector3.UnitY * 0.1f), -Vector3.UnitY, _raycastHits, length, LayerMask.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
        for (var i = 0; i < count; i++)
        {
            ref readonly var hit = ref _raycastHits[i];
            if (!isSolidHit(hit)) continue;

            if (hit.Entity.Layer == StandingLayer)
            {
                // Standing on another character's head is not ground: walk off it.
                _movementInput = Direction == CharacterDirection.Right ? 1f : -1f;
                continue;
            }

            recordGround(hit);
            var a = surfaceAngle(hit.Normal);
            if (a < Slope.MaxWalkAngle) _isOnWalkableSurface = true;

            if (Slope.MinSlopeAngle < a && a < Slope.MaxSlopeAngle && Vector3.Dot(Transform.Forward, hit.Normal) > 0f)
            {
                // Facing downhill: it slides only if the ground a little ahead is a slope too.
                var ahead = position + (Vector3.UnitY * 0.1f) + (Transform.Forward * 0.1f);
                var n = Physics.RaycastAll(ahead, -Vector3.UnitY, _secondaryRaycastHits, length, LayerMask.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
                for (var j = 0; j < n; j++)
                {
                    ref readonly var h2 = ref _secondaryRaycastHits[j];
                    if (!isSolidHit(h2) || h2.Entity.Layer == StandingLayer) continue;
                    var a2 = surfaceAngle(h2.Normal);
                    if (Slope.MinSlopeAngle < a2 && a2 < Slope.MaxSlopeAngle)
                    {
                        _isOnSlope = true;
                        _isSliding = true;
                    }
                }
            }

            if (!wasGrounded && _landDelay <= 0f)
            {
                SendMessage("OnLand", -_body.Velocity.Y);
                _landDelay = 0.2f;
            }

            _isGrounded = true;
        }

        if (_isGrounded) _canDoSecondJump = true;
    }

    internal void updateSlide()
    {
        if (!_isSliding && !_isWallSliding) return;
        var position = Transform.Position;
        if (_isWallSliding) position += Vector3.UnitY * 0.5f;
        SendMessage("OnSlide", position);
    }
}
