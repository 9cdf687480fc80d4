using System.Numerics;
using Engine.Core;
using Game.Platformer.Climbing;

namespace Game.Platformer.Motor;

// The level path: the turn stack, corner operations, keeping the character on the current line
// and turning its body toward the walk heading.
public sealed partial class CharacterMotor
{
    /// <summary>The most recent corner passed is <paramref name="turn"/>.</summary>
    public bool IsLastTurn(Turn turn) => _turns.Count > 0 && _turns[^1].Turn == turn;

    /// <summary>Announces the heading the camera should preview.</summary>
    public void InputNextAngle(float angle) => _nextAngle = angle;

    public void CancelNextAngle() => _nextAngle = Angle;

    /// <summary>Passes a corner; passing back through the corner passed last undoes it exactly.</summary>
    public void InputTurn(Turn turn, float angle)
    {
        if (_turns.Count > 0)
        {
            var last = _turns[^1];
            if (last.Turn == turn && MathF.Abs(MathUtil.WrapAngle(last.PreviousAngle - angle)) < 0.01f)
            {
                Angle = _previousAngle = _nextAngle = last.PreviousAngle;
                _turns.RemoveAt(_turns.Count - 1);
                return;
            }
        }

        // The corner volume offers the turn on every physics step while inside.
        if (MathF.Abs(MathUtil.WrapAngle(Angle - angle)) < 0.01f) return;

        _turns.Add(new TurnDesc { Turn = turn, Position = turn.Transform.Position, PreviousAngle = Angle });
        Angle = _previousAngle = _nextAngle = angle;
    }

    internal void applyTurn(float dt)
    {
        if (_isFalling) return;
        var yaw = Transform.EulerAngles.Y;
        var delta = MathUtil.WrapAngle(WalkAngle - yaw);

        // Large turns go one way for each facing, so turning round always sweeps the same side.
        if (MathF.Abs(delta) > 160f && ((Direction == CharacterDirection.Right && delta > 0f) || (Direction == CharacterDirection.Left && delta < 0f)))
        {
            delta = -delta;
        }

        var t = Math.Clamp(Walk.TurnSpeed * dt * _speedUp, 0f, 1f);
        Transform.Rotation = MathUtil.Heading(yaw + (delta * t));
    }

    /// <summary>Snaps the character onto the current path line; only its height is free.</summary>
    internal void applyPath()
    {
        var origin = _turns.Count > 0 ? _turns[^1].Position : _originalPosition;
        var position = Transform.Position;
        var c = Util.FindClosestToLine(origin, origin + HeadingDirection(Angle), position);
        Transform.Position = new Vector3(c.X, position.Y, c.Z);
    }
}
