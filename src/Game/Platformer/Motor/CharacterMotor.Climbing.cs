using System.Numerics;
using Game.Platformer.Climbing;

namespace Game.Platformer.Motor;

// Ledges, ropes and body inverse kinematics. Each step already sits at its place in the physics
// step and the late frame update; the bodies arrive with the ledge, rope and IK work. Until then
// no volume ever hands the motor a ledge or a rope, so the hanging branches are never taken.
public sealed partial class CharacterMotor
{
    /// <summary>Ledge hang test; also records the facing test in <c>_wasHangingOnEdge</c>.</summary>
    public bool IsHangingOnEdge => _edge is not null && hangingOnEdge();

    internal bool hangingOnEdge() => false;

    /// <summary>Offered by a ledge volume on entering and on every physics step inside it.</summary>
    public void Grab(Edge edge)
    {
    }

    /// <summary>Called by a ledge volume on exit and by a jump.</summary>
    public void Release(Edge edge)
    {
        if (edge != _edge) return;
        _edge = null;
        _isEdgeJumping = false;
        _isEdgeClimbing = false;
        _wasHangingOnEdge = false;
    }

    /// <summary>Offered by a rope segment's volume while the character touches it.</summary>
    public void Grab(Rope rope)
    {
    }

    public void Release(Rope rope)
    {
    }

    /// <summary>Hanging branch of the movement step: may start the climb over the ledge.</summary>
    internal void applyEdgeHang()
    {
    }

    /// <summary>Hanging branch of the gravity step (<paramref name="gravityStep"/> is gravity × dt).</summary>
    internal void applyEdgeGravity(float gravityStep, float dt)
    {
    }

    /// <summary>Edge pull and climb motion (physics step, after the body turn).</summary>
    internal void applyEdge(float dt)
    {
    }

    /// <summary>Following a moving ledge (late frame update, step 13).</summary>
    internal void updateEdge()
    {
    }

    /// <summary>Rope branch of the movement step: the movement value swings the rope.</summary>
    internal void applyRopeSwing(float dt)
    {
    }

    /// <summary>Rope catching, hanging and climbing (late frame update, step 14).</summary>
    internal void updateRope(float dt)
    {
    }

    /// <summary>Smoothing of the rope climb value toward the climb input (late frame update, step 24).</summary>
    internal void updateRopeClimb(float dt)
    {
    }

    /// <summary>
    /// The rope part of a jump: lets go of the rope (ignored for a while) and returns the velocity
    /// taken along, the held segment's velocity capped at <c>Climbing.RopeJumpStrength</c>.
    /// </summary>
    internal Vector3 jumpOffRope()
    {
        _handGrabbedRope = default;
        return Vector3.Zero;
    }

    /// <summary>Body inverse kinematics (late frame update, step 17).</summary>
    internal void updateIK(float dt)
    {
    }
}
