using System.Numerics;
using Engine.Core;
using Game.Platformer.Climbing;

namespace Game.Platformer.Motor;

// Ledges. Each step sits at its place in the physics step and the late frame update. A ledge volume only names itself to the motor (Grab/Release); whether the
// character hangs is decided afresh by the hanging test at every use.
public sealed partial class CharacterMotor
{
    /// <summary>Name of the layer-0 animation state whose play times the climb over a ledge.</summary>
    public const string ClimbState = "Climb";

    /// <summary>Ledge hang test; also records the facing test in <c>_wasHangingOnEdge</c>.</summary>
    public bool IsHangingOnEdge => hangingOnEdge();

    internal bool hangingOnEdge()
    {
        var edge = _edge;
        if (edge is null) return false;
        if (!edge.IsAlive())
        {
            // A ledge destroyed under the character counts as none. A climb under way keeps going
            // on the remembered axis (applyEdge ends it); otherwise the reference is dropped so the
            // wall and animation steps see no ledge either.
            if (!_isEdgeClimbing) forgetEdge();
            return false;
        }

        // Not at least half a unit below the top: nothing to hang from (a climb rises past it).
        if (edge.Top < Transform.Position.Y + 0.5f && !_isEdgeClimbing) return false;

        // A rising character is caught at the top of its jump or on the way down, not on the way up.
        if (!_wasHangingOnEdge && _body.Velocity.Y > 0f) return false;

        _wasHangingOnEdge = Vector3.Dot(Transform.Forward, edge.Transform.Right) > 0f;
        return _wasHangingOnEdge;
    }

    /// <summary>Where the character's origin is held while hanging: the body's top level with the ledge's top plus <c>EdgeHeight</c>.</summary>
    internal float hangY(Edge edge) => edge.Top + Climbing.EdgeHeight - bodyHeight;

    internal Vector3 hangPoint(Edge edge) => edge.TopPoint + (Vector3.UnitY * (Climbing.EdgeHeight - bodyHeight));

    /// <summary>Offered by a ledge volume on entering and on every physics step inside it.</summary>
    public void Grab(Edge edge)
    {
        if (IsHangingOnRope) return;
        if (IsHangingOnEdge) return;
        if (_isEdgeClimbing) return;
        if (!edge.IsAlive()) return;

        // Just after a jump the ledge jumped from must not take the character straight back.
        if (_jumpTimer >= 0.1f) return;

        if (edge != _edge) updateEdgePoints(edge);
        _edge = edge;
    }

    /// <summary>Called by a ledge volume on exit and by a jump; a release for another ledge does nothing.</summary>
    public void Release(Edge edge)
    {
        if (edge != _edge) return;
        forgetEdge();
    }

    private void forgetEdge()
    {
        endClimbPassage();
        _edge = null;
        _isEdgeJumping = false;
        _isEdgeClimbing = false;
        _wasHangingOnEdge = false;
    }

    /// <summary>Set while the climb has taken the body out of the collision response (see <see cref="applyEdge"/>).</summary>
    internal bool _climbHoldsBody;

    /// <summary>Gives a body the climb made kinematic back to the physics.</summary>
    internal void endClimbPassage()
    {
        if (!_climbHoldsBody) return;
        _climbHoldsBody = false;
        _body.IsKinematic = false;
    }

    /// <summary>Remembers where the character is, in the world and on the ledge, so a moving ledge can carry it.</summary>
    internal void updateEdgePoints(Edge edge)
    {
        var position = Transform.Position;
        _lastEdgeRelevantPosition = position;
        _lastLocalPointOnEdge = edge.Transform.InverseTransformPoint(position);
    }

    /// <summary>Hanging branch of the movement step: may start the climb over the ledge.</summary>
    internal void applyEdgeHang()
    {
        // The velocity is left as it is: the gravity step and the edge pull hold the character.
        if (_hangTimer <= 0.5f || _isEdgeJumping) return;

        // Which way along the path climbs depends on how the ledge is turned: the push must be
        // towards the ledge's side of the path's depth direction.
        var depth = Vector3.Transform(-Vector3.UnitX, MathUtil.Heading(Angle));
        var m = _movement;
        if (MathF.Abs(m) > 0.5f && m * Vector3.Dot(depth, _edge!.Transform.Forward) > 0.5f) _isEdgeClimbing = true;
    }

    /// <summary>Hanging branch of the gravity step (<paramref name="gravityStep"/> is gravity × dt).</summary>
    internal void applyEdgeGravity(float gravityStep, float dt)
    {
        if (_isEdgeClimbing)
        {
            // The climb moves the character itself; the body must not add to it.
            _body.Velocity = Vector3.Zero;
            return;
        }

        _isEdgeJumping = false;

        // Plain air gravity: a character on a ledge is never on a wall.
        var v = _body.Velocity - new Vector3(0f, Air.Gravity * dt, 0f);
        var target = hangY(_edge!);
        var position = Transform.Position;
        if (position.Y < target + 0.1f) v *= 1f - Math.Clamp(Time.DeltaTime * 30f, 0f, 1f);
        if (target > position.Y) Transform.Position = new Vector3(position.X, target, position.Z);
        _body.Velocity = v;
    }

    /// <summary>Edge pull and climb motion (physics step, after the body turn).</summary>
    internal void applyEdge(float dt)
    {
        if (_isEdgeClimbing)
        {
            // The climb is timed by the animation: it waits until the controller is in the state.
            if (_animator is null || !_animator.HasController) return;
            var state = _animator.GetCurrentStateInfo(0);
            if (!state.IsName(ClimbState)) return;

            var edge = _edge;
            var alive = edge.IsAlive();
            if (alive) _lastEdgeRight = edge!.Transform.Right;

            // With its ledge gone no volume will ever release the character, so the climb ends
            // after one play of the state instead of carrying it upward for good.
            if (!alive && state.NormalizedTime >= 1f)
            {
                forgetEdge();
                return;
            }

            var length = state.Length;
            if (!(length > 0f)) return;

            // The climb path cuts through the corner of the wall it climbs; left to the collision
            // response, the wall would hold the character back and drop it down the face again.
            // Only a body this step made kinematic is made dynamic again when the climb ends.
            if (!_body.IsKinematic)
            {
                _body.IsKinematic = true;
                _climbHoldsBody = true;
            }

            Transform.Position += ((Vector3.UnitY * (1.6f * bodyHeight)) + _lastEdgeRight) * (dt / length);
            return;
        }

        if (!IsHangingOnEdge) return;

        _isEdgeJumping = false;
        var p = Transform.Position;
        var t = hangPoint(_edge!);
        var k = Math.Clamp(dt * 10f, 0f, 1f);
        var next = p + ((t - p) * k);

        // The pull never lowers the character: below the hang height only the gravity step lifts it.
        next.Y = MathF.Max(p.Y + ((t.Y - p.Y) * k), p.Y);
        Transform.Position = next;
    }

    /// <summary>Following a moving ledge (late frame update, step 13).</summary>
    internal void updateEdge()
    {
        if (!IsHangingOnEdge) return;
        var edge = _edge!;
        Transform.Position += edge.Transform.TransformPoint(_lastLocalPointOnEdge) - _lastEdgeRelevantPosition;
        updateEdgePoints(edge);
    }
}
