using System.Numerics;

namespace Game.Platformer.Motor;

// Walking and sliding along a tilted ground. The movement step writes the speed along the path;
// on a frictionless body, a press straight down into a tilted ground would come back from the
// contact partly along the slope (faster downhill, slower uphill). So on walkable ground, and on a
// slope while sliding, the velocity follows the surface and the press goes along the ground's
// normal, which the contact takes back in full: the speed along the path stays the one written.
public sealed partial class CharacterMotor
{
    /// <summary>Normal of the nearest ground under the feet at the last ground probe (up when none).</summary>
    internal Vector3 _groundNormal = Vector3.UnitY;

    private float _groundDistance;

    private void beginGroundProbe()
    {
        _groundNormal = Vector3.UnitY;
        _groundDistance = float.MaxValue;
    }

    private void recordGround(in Engine.Physics.RaycastHit hit)
    {
        if (hit.Distance >= _groundDistance) return;
        _groundDistance = hit.Distance;
        _groundNormal = hit.Normal;
    }

    /// <summary>
    /// Whether this step's motion follows the ground: grounded on a tilted surface that is walkable,
    /// or a slope being slid down; not in a dash or in the first moments of a jump.
    /// </summary>
    internal bool followsGround =>
        _isGrounded && !_isDashing && _jumpTimer < 0.1f && surfaceAngle(_groundNormal) > 0f &&
        (_isOnWalkableSurface || _isSliding) && _groundNormal.Y > 0.1f;

    /// <summary>The vertical speed that keeps a motion of <paramref name="pathSpeed"/> along <paramref name="pathDirection"/> on the ground's plane.</summary>
    internal float groundVerticalSpeed(Vector3 pathDirection, float pathSpeed) =>
        -pathSpeed * Vector3.Dot(pathDirection, _groundNormal) / _groundNormal.Y;
}
