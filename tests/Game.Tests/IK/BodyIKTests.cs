/*
 * Checks where the hands and hips end up while a character hangs on a ledge or a rope, and how
 * strongly the arm and head corrections are applied. The tests load a small scene, drop the
 * character into reach of the hold, wait for the hang, and compare bone positions with the ledge
 * corners or the rope's axis. Others look at the motor's intensity fields, which close a sixth of
 * the gap to their goal in a 1/60 s step. The rope tests start from OnRope.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Game.Platformer.Climbing;
using Game.Platformer.Motor;
using Game.Tests.Motor;
using Tests.Shared;

namespace Game.Tests.Kinematics;

public sealed class BodyIKTests
{
    private const float Dt = 1f / 60f;
    private readonly TestKeys _keys = new();

    private static void Teleport(CharacterMotor m, Vector3 feet)
    {
        // Velocity is cleared along with the move, or the speed of an earlier fall would carry on
        // from the new place.
        m.Transform.Position = feet;
        m.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
    }

    /// <summary>
    /// Returns a character that is already holding the rope. The game is handed to the caller, who
    /// has to dispose it.
    /// </summary>
    private (TestGame G, CharacterMotor M) OnRope(float handY = 5.6f)
    {
        var g = new TestGame(input: _keys);
        var m = MotorWorld.LoadScene(g, "motor-rope");
        g.Frame(5);
        // The feet go 1.44 below the wanted hand height: 5.6 gives 4.16. The loop then allows up
        // to 30 frames for the rope to be caught.
        Teleport(m, new Vector3(7.7f, handY - 1.44f, 0f));
        for (var i = 0; i < 30 && !m.IsHangingOnRope; i++) g.Frame();
        Assert.True(m.IsHangingOnRope);
        return (g, m);
    }

    /// <summary>How far a point is from the axis of a rope's chain of segments.</summary>
    private static float FromRope(string rope, Vector3 p)
    {
        var segments = new List<Rope>();
        Entity.Find(rope)!.GetComponentsInChildren(segments);
        // The rope is a chain of straight segments, so the distance to it is the smallest of the
        // distances to the nearest point on each one.
        return segments.Min(s => Vector3.Distance(p, MathUtil.ClosestPointOnSegment(s.Bottom, s.Top, p)));
    }

    [Fact]
    public void HangingOnALedge_TheArmsFadeIn_AndEachHandHoldsItsCorner()
    {
        using var g = new TestGame();
        var m = MotorWorld.LoadScene(g, "motor-ledge");
        g.Frame(5);
        var edge = Entity.Find("Ledge")!.GetComponent<Edge>()!;
        Teleport(m, new Vector3(1.7f, 1.6f, 0f));
        while (!m.IsHangingOnEdge) g.Frame();

        // From the first frame of the hang the arm intensity rises towards 1 at the rate of 10 × dt.
        var before = m._armIKIntensity;
        g.Frame();
        // 10 × 1/60 is 1/6, so a sixth of the remaining gap is closed per frame: 0.4 would become
        // 0.5.
        Assert.Equal(before + ((1f - before) / 6f), m._armIKIntensity, 5);

        // After 30 frames of fading in, about 0.4 % of the gap is left, since (5/6)^30 ≈ 0.004.
        // The hands can then be held to 0.05 through the next 90 frames.
        g.Frame(29);
        for (var i = 0; i < 90; i++)
        {
            g.Frame();
            Assert.True(m.IsHangingOnEdge);
            Assert.True(Vector3.Distance(m.IK.LeftHand!.Position, edge.LeftPoint) < 0.05f, $"left hand {m.IK.LeftHand.Position}, corner {edge.LeftPoint}");
            Assert.True(Vector3.Distance(m.IK.RightHand!.Position, edge.RightPoint) < 0.05f, $"right hand {m.IK.RightHand.Position}, corner {edge.RightPoint}");
        }
    }

    [Fact]
    public void HangingOnARope_BothHandsCloseOnIt_AndTheHipsHangBehindIt()
    {
        var (g, m) = OnRope();
        using var _ = g;
        g.Frame(60);
        for (var i = 0; i < 60; i++)
        {
            g.Frame();
            Assert.True(FromRope("RopeA", m.IK.LeftHand!.Position) < 0.05f, $"left hand {FromRope("RopeA", m.IK.LeftHand.Position)} from the rope");
            Assert.True(FromRope("RopeA", m.IK.RightHand!.Position) < 0.05f, $"right hand {FromRope("RopeA", m.IK.RightHand.Position)} from the rope");
        }

        // Facing right, the body hangs on the left of the rope, behind it.
        var hips = m.GetComponent<Engine.Animation.Animator>()!.GetBoneTransform(Engine.Animation.HumanBone.Hips)!;
        var rope = m._handGrabbedRope.Object!.Transform.Position.X;
        Assert.InRange(hips.Position.X, rope - 0.5f, rope - 0.05f);
    }

    /// <summary>
    /// The calm rows fit 1 - climb⁴: a climb of 1 gives 0, and 0.5 gives 1 - 0.0625 = 0.9375. At 30
    /// and -45 degrees the full climb no longer lowers the result, whichever way the rope swings.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f)]      // full climb on a calm rope: arms and head let go
    [InlineData(1f, 30f, 1f, 1f)]     // swung to 30 degrees: they stay
    [InlineData(1f, -45f, 1f, 1f)]
    [InlineData(0.5f, 0f, 0.9375f, 0.9375f)]
    public void OnARope_ArmAndHeadIntensities_FollowTheClimbAndTheSwing(float climb, float angle, float arms, float head)
    {
        var (g, m) = OnRope();
        using var _ = g;
        m._armIKIntensity = m._headIKIntensity = 1f;
        for (var i = 0; i < 60; i++)
        {
            // Both inputs are written again before each step and updateIK is called directly, so
            // no frame can replace them. Sixty steps leave (5/6)^60 of the starting gap, far below
            // the two decimals compared.
            m._ropeClimb = climb;
            m._ropeAngle = angle;
            m.updateIK(Dt);
        }

        Assert.Equal(arms, m._armIKIntensity, 2);
        Assert.Equal(head, m._headIKIntensity, 2);
        Assert.Equal(1f, m._hipIKIntensity, 2);
    }

    [Fact]
    public void LeavingARope_KeepsTheLastHandOffsets_WhileTheArmsFadeOut()
    {
        var (g, m) = OnRope();
        using var _ = g;
        g.Frame(60);
        // Space is held for a single frame to jump off the rope; the next frame runs with no key
        // down.
        _keys.Held.Add(Key.Space);
        g.Frame();
        _keys.Held.Clear();
        g.Frame();
        Assert.False(m.IsHangingOnRope);
        var left = m._relativeLeftHandPosition;
        var right = m._relativeRightHandPosition;
        // The offsets have to be non-zero, or their staying equal below would prove nothing.
        Assert.NotEqual(Vector3.Zero, left);
        var intensity = m._armIKIntensity;
        g.Frame(10);
        Assert.Equal(left, m._relativeLeftHandPosition);
        Assert.Equal(right, m._relativeRightHandPosition);
        // The fade out loses a sixth per frame, so ten frames leave (5/6)^10 ≈ 0.16 of the
        // intensity.
        Assert.Equal(intensity * MathF.Pow(5f / 6f, 10), m._armIKIntensity, 3);
    }

    [Fact]
    public void HangingOnALedgeAfterARope_TheHandsGoToTheCorners_NotByTheRopesOffsets()
    {
        using var g = new TestGame();
        var m = MotorWorld.LoadScene(g, "motor-ledge");
        g.Frame(5);
        var edge = Entity.Find("Ledge")!.GetComponent<Edge>()!;
        // Plants offsets like those a rope hang leaves behind, without playing one. If the ledge
        // hang still used them, the hands would settle about half a unit from the corners.
        m._relativeLeftHandPosition = new Vector3(0f, -0.5f, 0.3f);
        m._relativeRightHandPosition = new Vector3(0f, -0.5f, -0.3f);
        Teleport(m, new Vector3(1.7f, 1.6f, 0f));
        g.Frame(70);
        Assert.True(m.IsHangingOnEdge);
        Assert.True(Vector3.Distance(m.IK.LeftHand!.Position, edge.LeftPoint) < 0.05f);
        Assert.True(Vector3.Distance(m.IK.RightHand!.Position, edge.RightPoint) < 0.05f);
    }
}
