using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Game.Platformer.Climbing;

namespace Game.Platformer.Motor;

// Body inverse kinematics. After the animation has posed the character, the hands reach for the
// two top corners of a held ledge; on a rope they close on it, the head and upper body lean along
// it and the hips hang behind it. What is computed in one frame is applied through smoothing in
// the next, so every change of state fades in and out.
public sealed partial class CharacterMotor
{
    /// <summary>Body inverse kinematics (late frame update, after the animation parameters).</summary>
    internal void updateIK(float dt)
    {
        var held = heldRope;
        var onRope = held is not null;
        var climbing = onRope && MathF.Abs(_ropeClimb) > 0.5f;
        var hipOffset = _ropeHipOffset;
        var headOffset = Vector3.Zero;

        // Intensity targets: arms and head on a rope, except while climbing a calm rope.
        float body, hips;
        if (onRope)
        {
            var climb2 = _ropeClimb * _ropeClimb;
            body = 1f - (climb2 * climb2 * (1f - MathF.Abs(Math.Clamp(_ropeAngle / 30f, -1f, 1f))));
            hips = 1f;
        }
        else
        {
            body = 0f;
            hips = 0f;
            _relativeHeadPosition = Vector3.Zero;
        }

        var arms = body;
        var onEdge = IsHangingOnEdge;
        if (onEdge)
        {
            if (!_isEdgeClimbing) arms = 1f;
            var edge = _edge!;
            solveArms(edge.LeftPoint, edge.RightPoint);
        }

        // Behind the rope: + facing left, - facing right.
        var side = Direction == CharacterDirection.Left ? 1f : -1f;
        var hipBone = _animator?.GetBoneTransform(HumanBone.Hips);
        var ropeHead = Vector3.Zero;
        Vector3 ropeForward = default, ropeUp = default;
        var hipShift = Vector3.Zero;
        if (held is not null)
        {
            ropeForward = held.Forward;
            ropeUp = held.Up;
            ropeHead = held.Transform.Position + (ropeUp * _relativeHeadHeight);

            hipOffset = climbing ? 0.05f : 0.25f;
            var hipRope = _nearestHipRope.IsAlive() ? _nearestHipRope : null;
            var wanted = hipRope is not null
                ? hipRope.Transform.Position + (hipRope.Up * _relativeHipHeight) + (hipRope.Forward * (side * _ropeHipOffset))
                : ropeHead + (hipPosition - handPosition) - (ropeUp * 0.2f) + (ropeForward * (side * _ropeHipOffset));
            if (hipBone is not null) hipShift = wanted - hipBone.Position;
        }

        // The hips move directly, by the offset smoothed over the last frames.
        if (_hipIKIntensity > 0.01f && hipBone is not null)
        {
            var o = _relativeHipPosition;
            var k = Math.Clamp(_hipIKIntensity * ((4f * o.Length()) + (4f * Time.DeltaTime)), 0f, 1f);
            hipBone.Position += o * k;
        }

        // The head leans along the rope, past the grip.
        var head = IK.Head;
        if (held is not null && _nearestHipRope.IsAlive() && head is not null)
        {
            var lean = ropeHead + (ropeForward * (side * 0.4f));
            var pivot = hipBone?.Position ?? hipPosition;
            var aim = pivot + (MathUtil.Normalized(lean - pivot) * Vector3.Distance(head.Position, pivot)) + (_nearestHipRope!.Up * (0.2f * bodyHeight));
            headOffset = aim - head.Position;
        }

        if (_headIKIntensity > 0.01f && head is not null)
        {
            _headIK.Target = head;
            _headIK.Bones = IK.UpperBodyChain.Bones;
            _headIK.UpdateMove(head.Position + _relativeHeadPosition, 0f, _headIKIntensity, IK.UpperBodyChain.Iterations);
        }

        // The hands close on the rope at head height, 0.2 apart along it, one a little to either
        // side. They are held on its axis: pushed 0.15 along the segment's forward axis, away from
        // the body hanging behind the rope, they would close on the air in front of it.
        var leftHand = IK.LeftHand;
        var rightHand = IK.RightHand;
        if (held is not null)
        {
            var grip = ropeHead;
            var across = Vector3.Cross(ropeUp, ropeForward);
            _relativeLeftHandPosition = leftHand is null ? Vector3.Zero : grip - (ropeUp * 0.1f) + (across * 0.03f) - leftHand.Position;
            _relativeRightHandPosition = rightHand is null ? Vector3.Zero : grip + (ropeUp * 0.1f) - (across * 0.03f) - rightHand.Position;
        }

        var leftTarget = leftHand is null ? Vector3.Zero : leftHand.Position + _relativeLeftHandPosition;
        var rightTarget = rightHand is null ? Vector3.Zero : rightHand.Position + _relativeRightHandPosition;

        // The rope offsets pull the hands in every other state too, fading out with the arm
        // intensity after a rope is left; on a ledge the hands are held on its corners instead.
        if (_armIKIntensity > 0.01f && !onEdge) solveArms(leftTarget, rightTarget);

        // Reach: a grip the arm cannot reach draws the hips closer and keeps the head back from it.
        if (held is not null && !climbing)
        {
            var reach = -side * ropeForward;
            var hand = leftHand ?? rightHand;
            var slack = 0f;
            if (hand is not null)
            {
                var target = leftHand is not null ? leftTarget : rightTarget;
                slack = _armIKIntensity * Vector3.Dot(reach, hand.Position - target);
                if (head is not null)
                {
                    var g = Vector3.Dot(reach, head.Position - target);
                    if (g < 0.6f) headOffset += reach * (0.6f - g);
                }
            }

            hipOffset -= slack;
        }

        _ropeHipOffset = hipOffset;

        var k10 = Math.Clamp(dt * 10f, 0f, 1f);
        _armIKIntensity += (arms - _armIKIntensity) * k10;
        _headIKIntensity += (body - _headIKIntensity) * k10;
        _hipIKIntensity += (hips - _hipIKIntensity) * k10;
        var k4 = Math.Clamp(dt * 4f, 0f, 1f);
        _relativeHipPosition += (hipShift - _relativeHipPosition) * k4;
        _relativeHeadPosition += (headOffset - _relativeHeadPosition) * k4;
    }

    /// <summary>Brings each hand that is set towards its point, weighted by the arm intensity.</summary>
    private void solveArms(Vector3 left, Vector3 right)
    {
        if (IK.LeftHand is { } l)
        {
            _leftArmIK.Target = l;
            _leftArmIK.Bones = IK.LeftArmChain.Bones;
            _leftArmIK.UpdateMove(left, 0f, _armIKIntensity, IK.LeftArmChain.Iterations);
        }

        if (IK.RightHand is { } r)
        {
            _rightArmIK.Target = r;
            _rightArmIK.Bones = IK.RightArmChain.Bones;
            _rightArmIK.UpdateMove(right, 0f, _armIKIntensity, IK.RightArmChain.Iterations);
        }
    }
}
