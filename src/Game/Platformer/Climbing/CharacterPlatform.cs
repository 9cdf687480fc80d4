using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Game.Platformer.Climbing;

/// <summary>
/// Carries a character standing on a moving or turning object: each late update it finds what is
/// directly below and, while that stays the same object, moves the character by the displacement
/// of its recorded contact point on it. It works on the transform alone.
/// </summary>
public sealed class CharacterPlatform : Component
{
    /// <summary>Length of the downward probe, in metres.</summary>
    public float Threshold = 0.2f;

    private readonly RaycastHit[] _cache = new RaycastHit[16];
    private Entity? _platform;
    private Entity? _previousPlatform;
    private Vector3 _lastLocalPointOnPlatform;
    private Vector3 _lastPlatformRelevantPosition;
    private Matrix4x4 _lastPlatformMatrix;

    public Entity? Platform => _platform;

    protected override void LateUpdate()
    {
        findPlatform();
        if (_platform.IsAlive() && _platform == _previousPlatform)
        {
            // A platform that has not moved carries nothing: going through its local space and back
            // would add rounding noise every frame and creep a character standing still (in a pause too).
            if (_platform.Transform.LocalToWorldMatrix != _lastPlatformMatrix)
            {
                var carried = _platform.Transform.TransformPoint(_lastLocalPointOnPlatform);
                Transform.Position += carried - _lastPlatformRelevantPosition;
            }

            updatePlatformPoints();
        }

        _previousPlatform = _platform;
    }

    private void findPlatform()
    {
        var origin = Transform.Position + (Vector3.UnitY * 0.1f);
        var count = Physics.RaycastAll(origin, -Vector3.UnitY, _cache, Threshold, LayerMask.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
        Entity? candidate = null;
        for (var i = 0; i < count; i++)
        {
            var c = _cache[i].Collider;
            if (c.IsTrigger || c.Entity == Entity) continue;
            candidate = c.Entity;
        }

        // Results are cleared so a destroyed platform's colliders are not kept alive by the buffer.
        Array.Clear(_cache, 0, count);
        if (candidate is not null && candidate != _platform)
        {
            _platform = candidate;
            updatePlatformPoints();
        }
        else
        {
            _platform = candidate;
        }
    }

    private void updatePlatformPoints()
    {
        _lastPlatformRelevantPosition = Transform.Position;
        _lastLocalPointOnPlatform = _platform!.Transform.InverseTransformPoint(Transform.Position);
        _lastPlatformMatrix = _platform.Transform.LocalToWorldMatrix;
    }
}
