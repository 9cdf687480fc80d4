/*
 * Drives a CharacterMotor along its walking line and checks the heading, the previewed next
 * heading, the stack of corners taken and the turning of the body. Most tests run no frames: they
 * place the character, hand a corner's trigger event to the runtime or call applyPath and
 * applyTurn directly, then read the motor's state. A corner met before its centre only sets
 * NextAngle; beyond the centre it changes Angle and goes onto _turns, and applyPath then holds the
 * character to the new line. Headings are in degrees, with 90 along +x and 180 along -z.
 */
using System.Numerics;
using Engine.Core;
using Game.Platformer.Climbing;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Motor;

public sealed class PathTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void FreshMotor_FacesThePathsPositiveDirection()
    {
        using var g = new TestGame();
        var m = MotorWorld.Character(g, Vector3.Zero);
        Assert.True(m.IsGrounded);
        Assert.False(m.IsDashing);
        Assert.Equal(90f, m.WalkAngle);
        AssertNear(Vector3.UnitX, m.Forward);
        AssertNear(Vector3.UnitX, m.Transform.Forward);

        var left = MotorWorld.Character(g, new Vector3(0, 0, 5), direction: CharacterDirection.Left);
        Assert.Equal(-90f, left.WalkAngle);
        AssertNear(-Vector3.UnitX, left.Forward);
        // The camera axes follow the path and not the facing: CameraRight stays +x although this
        // character looks toward -x.
        AssertNear(Vector3.UnitX, left.CameraRight);
        AssertNear(-Vector3.UnitX, left.CameraLeft);
        AssertNear(-Vector3.UnitX, left.Transform.Forward);
    }

    /// <summary>
    /// Strength is 1 up to 90 degrees off, then falls in a straight line to 0 at 180: 120 degrees
    /// off gives (180 - 120) / 90 = 0.6667. A strength of 0.5, at 135 degrees, no longer counts as
    /// facing.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(90f, 1f, true)]
    [InlineData(120f, 0.6667f, true)]
    [InlineData(135f, 0.5f, false)]
    [InlineData(150f, 0.3333f, false)]
    [InlineData(-180f, 0f, false)]
    public void DirectionStrength_FallsFromNinetyToOneEightyDegreesOff(float off, float strength, bool facing)
    {
        using var g = new TestGame();
        var m = MotorWorld.Character(g, Vector3.Zero);
        m.Transform.Rotation = MathUtil.Heading(m.WalkAngle + off);
        Assert.Equal(strength, m.directionStrength, 3);
        Assert.Equal(facing, m.IsFacingWalkDirection);
    }

    [Fact]
    public void Corner_PreviewsBeforeItsCentre_TurnsAfter_AndThePathRunsThroughIt()
    {
        using var g = new TestGame();
        var turn = Corner(g, new Vector3(10, 1, 0));
        var m = MotorWorld.Character(g, new Vector3(9, 0, 0));

        Stay(g, turn, m);
        Assert.Equal(180f, m.NextAngle);
        Assert.Equal(90f, m.Angle);

        // Now 0.2 past the centre, so the same trigger event turns the path instead of previewing
        // it.
        m.Transform.Position = new Vector3(10.2f, 0, 0);
        Stay(g, turn, m);
        Assert.Equal(180f, m.Angle);
        Assert.Equal(180f, m.NextAngle);
        Assert.True(m.IsLastTurn(turn));

        // The new line runs through the corner along -z.
        m.Transform.Position = new Vector3(10.2f, 0.5f, -3f);
        m.applyPath();
        AssertNear(new Vector3(10f, 0.5f, -3f), m.Transform.Position);

        // Offered again on the next physics step: nothing more is pushed.
        Stay(g, turn, m);
        Assert.Single(m._turns);
    }

    [Fact]
    public void Corner_LeavingBeforeTheCentre_RestoresThePreview()
    {
        using var g = new TestGame();
        var turn = Corner(g, new Vector3(10, 1, 0));
        var m = MotorWorld.Character(g, new Vector3(9, 0, 0));
        Stay(g, turn, m);
        Assert.Equal(180f, m.NextAngle);
        // Leaving while the turn is still only a preview puts NextAngle back to the current Angle
        // of 90.
        g.Runtime.DispatchTrigger(turn.Entity, TriggerPhase.Exit, m.GetComponent<Engine.Physics.Collider>()!);
        Assert.Equal(90f, m.NextAngle);
    }

    [Fact]
    public void Corner_ExactlyOnItsPosition_OnlyPreviews()
    {
        using var g = new TestGame();
        var turn = Corner(g, new Vector3(10, 0, 0));
        // With no distance left to the centre the corner is not yet passed, so a turn needs the
        // character to be strictly beyond it.
        var m = MotorWorld.Character(g, new Vector3(10, 0, 0));
        Stay(g, turn, m);
        Assert.Equal(90f, m.Angle);
        Assert.Equal(180f, m.NextAngle);
    }

    [Fact]
    public void Corner_FacingLeftAlongTheExitArm_TakesTheEnterArmBackwards()
    {
        using var g = new TestGame();
        var turn = Corner(g, new Vector3(10, 1, 0));

        // On the exit arm (heading 180, along -z), facing left: walking toward +z, toward the corner.
        var m = MotorWorld.Character(g, new Vector3(10, 0, -1), direction: CharacterDirection.Left, angle: 180f);
        Stay(g, turn, m);
        Assert.Equal(180f, m.Angle);
        Assert.Equal(90f, m.NextAngle);

        // Walking toward +z, the character is past the centre at z = 0.3. It should carry on
        // toward -x, back along the arm a rightward walker arrives on.
        m.Transform.Position = new Vector3(10, 0, 0.3f);
        Stay(g, turn, m);
        Assert.Equal(turn.EnterAngle + 180f, m.Angle);
        AssertNear(-Vector3.UnitX, m.Forward);
    }

    [Fact]
    public void WalkingBackThroughTheLastCorner_RestoresTheAngleAndPopsIt()
    {
        using var g = new TestGame();
        var first = Corner(g, new Vector3(10, 1, 0));
        var second = Corner(g, new Vector3(10, 1, -10));
        var m = MotorWorld.Character(g, Vector3.Zero);

        // InputTurn is called directly, so positions play no part. The path runs along +x, then -z
        // from the first corner, then +x again from the second.
        m.InputTurn(first, 180f);
        m.InputTurn(second, 90f);
        Assert.Equal(2, m._turns.Count);

        // Offering the top corner again with the angle held before it undoes that turn, and the
        // corner below becomes the last one.
        m.InputTurn(second, 180f);
        Assert.Equal(180f, m.Angle);
        Assert.Equal(180f, m.NextAngle);
        Assert.True(m.IsLastTurn(first));

        m.InputTurn(first, 90f);
        Assert.Equal(90f, m.Angle);
        Assert.Empty(m._turns);

        // Back on the first line: through the starting position.
        m.Transform.Position = new Vector3(4f, 2f, 1.5f);
        m.applyPath();
        AssertNear(new Vector3(4f, 2f, 0f), m.Transform.Position);
    }

    [Fact]
    public void AnAngleChangedFromOutside_ResetsThePreviewInTheLateUpdate()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var m = MotorWorld.Character(g, Vector3.Zero);
        // The preview differs from Angle (0 against 90) and survives the first frame, because
        // Angle itself did not change. Only a changed Angle overwrites NextAngle.
        m.InputNextAngle(0f);
        g.Frame();
        Assert.Equal(0f, m.NextAngle);
        m.Angle = 45f;
        g.Frame();
        Assert.Equal(45f, m.NextAngle);
        Assert.Equal(45f, m._previousAngle);
    }

    /// <summary>
    /// delta is the signed turn the body still needs to reach WalkAngle. Beyond 160 degrees the
    /// facing decides the sense, negative for right and positive for left; 100 degrees simply goes
    /// the short way.
    /// </summary>
    [Theory]
    [InlineData(CharacterDirection.Right, 170f, -1f)]
    [InlineData(CharacterDirection.Left, -170f, 1f)]
    [InlineData(CharacterDirection.Right, -170f, -1f)]
    [InlineData(CharacterDirection.Right, 100f, 1f)]
    public void BodyTurn_TakesLargeTurnsInTheFacingsOwnSense(CharacterDirection direction, float delta, float expectedSense)
    {
        using var g = new TestGame();
        var m = MotorWorld.Character(g, Vector3.Zero, direction: direction);
        var startYaw = m.WalkAngle - delta;
        m.Transform.Rotation = MathUtil.Heading(startYaw);

        m.applyTurn(Dt);
        var moved = MathUtil.WrapAngle(m.Transform.EulerAngles.Y - startYaw);
        Assert.Equal(expectedSense, MathF.Sign(moved));

        var step = 7f * Dt;
        // Only the sign is flipped, not the size: facing right with 170 to go, the first step is
        // -170 × 7/60, about -19.8 degrees. That leaves 189.8, which wraps to -170.2, so later
        // steps continue the same way without flipping again.
        var expectedFirst = MathF.Abs(delta) > 160f && MathF.Sign(delta) == (direction == CharacterDirection.Right ? 1 : -1)
            ? -delta * step
            : delta * step;
        Assert.Equal(expectedFirst, moved, 2);

        // Five seconds of steps show that a turn begun the long way round still settles on
        // WalkAngle.
        for (var i = 0; i < 300; i++) m.applyTurn(Dt);
        Assert.Equal(0f, MathUtil.WrapAngle(m.Transform.EulerAngles.Y - m.WalkAngle), 1);
    }

    [Fact]
    public void BodyTurn_StandsStillWhileFalling()
    {
        using var g = new TestGame();
        var m = MotorWorld.Character(g, Vector3.Zero);
        // The body starts 90 degrees away from its walking direction, so a turn that was not held
        // back would show.
        m.Transform.Rotation = MathUtil.Heading(0f);
        m._isFalling = true;
        m.applyTurn(Dt);
        Assert.Equal(0f, m.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Util_ProjectsOntoSegmentsAndLines()
    {
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(2, 0, 0);
        // The result is a fraction of the segment and is not clamped: x = 3 on a segment of length
        // 2 gives 1.5. FindClosestToPath stops at the ends, while FindClosestToLine runs on past
        // them.
        Assert.Equal(1.5f, Util.FindDeltaPath(a, b, new Vector3(3, 5, 1)));
        AssertNear(new Vector3(2, 0, 0), Util.FindClosestToPath(a, b, new Vector3(3, 5, 1)));
        AssertNear(new Vector3(0, 0, 0), Util.FindClosestToPath(a, b, new Vector3(-3, 5, 1)));
        AssertNear(new Vector3(3, 0, 0), Util.FindClosestToLine(a, b, new Vector3(3, 5, 1)));
        AssertNear(new Vector3(-3, 0, 0), Util.FindClosestToLine(a, b, new Vector3(-3, 5, 1)));

        // A line of no length has no direction: everything lands on its point, never on NaN.
        AssertNear(a, Util.FindClosestToLine(a, a, new Vector3(1, 2, 3)));
    }

    /// <summary>
    /// The corner has no collider of its own because the tests dispatch its trigger events by hand.
    /// They rely on the default angles of Turn, which lead from heading 90 to heading 180.
    /// </summary>
    private static Turn Corner(TestGame g, Vector3 position)
    {
        var e = g.Spawn("Corner");
        e.Transform.Position = position;
        return e.AddComponent<Turn>();
    }

    /// <summary>
    /// Stands for one physics step of overlap; the character must have a collider to hand over.
    /// </summary>
    private static void Stay(TestGame g, Turn turn, CharacterMotor m) =>
        g.Runtime.DispatchTrigger(turn.Entity, TriggerPhase.Stay, m.GetComponent<Engine.Physics.Collider>()!);

    /// <summary>
    /// Compares by distance, so errors on several axes add up. A NaN result fails too, because NaN
    /// &lt;= tolerance is false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
