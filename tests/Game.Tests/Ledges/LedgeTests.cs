/*
 * Covers the life of a ledge hang: catching, holding, climbing, jumping off, letting go, and what
 * happens when the ledge moves or is destroyed. Scene loads the level and hands back the game, the
 * motor and the ledge; Hang brings the character into a settled hang for the tests that start from
 * one. Some tests play through key presses and frames. Others set the motor's internal fields and
 * call applyJump, applyEdge, updateEdge, Grab or Release directly, to look at one step without a
 * frame running in between.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Game.Platformer.Climbing;
using Game.Platformer.Motor;
using Game.Tests.Motor;
using Tests.Shared;
using Xunit.Abstractions;

namespace Game.Tests.Ledges;

/// <summary>
/// Played in the ledge scene: a block from x = 2 to 4 with its top at 2.6, and a ledge volume on
/// its left top corner (x 1.3 to 2.1, y 1.9 to 2.6, centred at x 1.7) whose right axis points into
/// the block. The player's body is 1.8 high, so it hangs with its origin at 0.8.
/// </summary>
public sealed class LedgeTests(ITestOutputHelper output)
{
    private const float Top = 2.6f;
    private const float HangY = Top - 1.8f;
    private const float EdgeX = 1.7f;
    private readonly TestKeys _keys = new();

    /// <summary>
    /// The game is handed to the caller to dispose. The first five frames run before any test moves
    /// the character.
    /// </summary>
    private (TestGame G, CharacterMotor M, Edge E) Scene()
    {
        var g = new TestGame(input: _keys);
        var m = MotorWorld.LoadScene(g, "motor-ledge");
        g.Frame(5);
        return (g, m, Entity.Find("Ledge")!.GetComponent<Edge>()!);
    }

    private static Rigidbody Body(CharacterMotor m) => m.GetComponent<Rigidbody>()!;

    private static void Teleport(CharacterMotor m, Vector3 p)
    {
        m.Transform.Position = p;
        Body(m).Velocity = Vector3.Zero;
    }

    /// <summary>Dropped into the volume facing the wall, then held there until the hang has settled.</summary>
    private static void Hang(TestGame g, CharacterMotor m)
    {
        // Starts 0.8 above the hang height, inside the volume and on its centre line, so the fall
        // itself leads to the catch.
        Teleport(m, new Vector3(EdgeX, 1.6f, 0f));
        g.Frame(40);
        Assert.True(m.IsHangingOnEdge);
    }

    private static string State(CharacterMotor m) => m.GetComponent<Animator>()!.GetCurrentStateInfo(0).Name;

    [Fact]
    public void Edge_ReportsTheTopAndTheWallSideCornersOfItsVolume()
    {
        var (g, _, e) = Scene();
        using var _ = g;
        Assert.Equal(Top, e.Top, 4);
        Assert.Equal(new Vector3(EdgeX, Top, 0f), e.TopPoint);

        // Right axis into the wall (+x), forward along the ledge (+z): the corners of the +x face.
        Assert.True(Vector3.Distance(new Vector3(2.1f, Top, 0.25f), e.LeftPoint) < 1e-4f, e.LeftPoint.ToString());
        Assert.True(Vector3.Distance(new Vector3(2.1f, Top, -0.25f), e.RightPoint) < 1e-4f, e.RightPoint.ToString());
    }

    [Fact]
    public void Falling_FacingTheWall_CatchesTheLedge_AndHangsWithoutGravityAtTheHangHeight()
    {
        var (g, m, e) = Scene();
        using var _ = g;
        // Begins 0.2 short of the volume's centre, so that ending at EdgeX shows the hang pulled
        // it sideways.
        Teleport(m, new Vector3(EdgeX - 0.2f, 1.8f, 0f));
        g.Frame(30);
        Assert.Same(e, m._edge);
        Assert.True(m.IsHangingOnEdge);

        // Held for two seconds: no sinking, pulled onto the hang point's x.
        for (var i = 0; i < 120; i++)
        {
            g.Frame();
            Assert.True(m.IsHangingOnEdge, $"frame {i}");
            Assert.InRange(m.Transform.Position.Y, HangY - 0.02f, HangY + 0.02f);
        }

        Assert.Equal(EdgeX, m.Transform.Position.X, 2);
        // About 2.5 s have been played, yet the timer stands no more than about one frame's 0.017
        // past 1: it stops counting there.
        Assert.InRange(m._hangTimer, 1f, 1.02f);
        Assert.Equal("Hang", State(m));
        Assert.False(m.IsGrounded);
    }

    [Fact]
    public void JumpingUpPastTheLedge_IsNotCaughtWhileRising_ButAtTheTopOrOnTheWayDown()
    {
        var (g, m, _) = Scene();
        using var __ = g;
        // On the floor beneath the volume, so the jump carries the body up through it.
        Teleport(m, new Vector3(EdgeX - 0.1f, 0f, 0f));
        g.Frame(10);
        Assert.True(m.IsGrounded);

        _keys.Held.Add(Key.Space);
        g.Frame();
        _keys.Held.Remove(Key.Space);

        var rose = false;
        var frames = 0;
        while (!m.IsHangingOnEdge && frames++ < 120)
        {
            g.Frame();
            var vy = Body(m).Velocity.Y;
            // Makes sure that a real ascent was seen; without one, the check below would never
            // have run.
            rose |= vy > 1f;
            if (vy > 0f) Assert.False(m._wasHangingOnEdge, $"caught while rising at y = {m.Transform.Position.Y}");
        }

        output.WriteLine($"caught after {frames} frames at y = {m.Transform.Position.Y}");
        Assert.True(rose);
        Assert.True(m.IsHangingOnEdge);
        // The body has to have its origin at least 0.5 below the ledge's top when caught, that is
        // at 2.1 or lower.
        Assert.True(m.Transform.Position.Y <= Top - 0.5f);
        g.Frame(60);
        Assert.True(m.IsHangingOnEdge);
        Assert.InRange(m.Transform.Position.Y, HangY - 0.02f, HangY + 0.02f);
    }

    [Fact]
    public void FacingAwayInsideTheVolume_KeepsTheLedgeButFallsToTheFloor()
    {
        var (g, m, e) = Scene();
        using var _ = g;
        // Direction and rotation are set together, so the body faces away from the start and does
        // not spend frames turning inside the volume.
        m.Direction = CharacterDirection.Left;
        m.Transform.EulerAngles = new Vector3(0f, m.WalkAngle, 0f);
        Teleport(m, new Vector3(EdgeX, 1.6f, 0f));
        g.Frame(3);
        // Having a ledge and hanging on it are separate states: the volume names the ledge, and
        // facing the wall is also needed for the hang.
        Assert.Same(e, m._edge);
        Assert.False(m.IsHangingOnEdge);
        g.Frame(60);
        Assert.False(m.IsHangingOnEdge);
        Assert.True(m.IsGrounded);
        Assert.InRange(m.Transform.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void PressingAwayWhileHanging_TurnsTheCharacter_AndItDropsToTheFloor()
    {
        var (g, m, e) = Scene();
        using var _ = g;
        Hang(g, m);
        _keys.Held.Add(Key.Left);
        var frames = 0;
        while (m.IsHangingOnEdge && frames++ < 30) g.Frame();
        Assert.False(m.IsHangingOnEdge);
        // The ledge's right axis points into the wall, so a dot product of zero or less means that
        // the body has turned at least side-on to it.
        Assert.True(Vector3.Dot(m.Transform.Forward, e.Transform.Right) <= 0f);
        _keys.Held.Remove(Key.Left);
        g.Frame(60);
        Assert.True(m.IsGrounded);
        Assert.InRange(m.Transform.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void PushingTowardTheLedge_ClimbsOnlyAfterHalfASecond_PlaysClimb_AndEndsOnTop()
    {
        var (g, m, _) = Scene();
        using var __ = g;
        Teleport(m, new Vector3(EdgeX, 1.6f, 0f));
        g.Frame(5);
        Assert.True(m.IsHangingOnEdge);
        Assert.True(m._hangTimer < 0.5f);

        // Too early: the push is not a climb (the hang timer restarts only if the hang is lost).
        _keys.Held.Add(Key.Right);
        // At most 15 frames, or 0.25 s, of hanging by now, which is short of the half second a
        // climb needs.
        g.Frame(10);
        Assert.False(m._isEdgeClimbing);
        Assert.True(m.IsHangingOnEdge);

        _keys.Held.Remove(Key.Right);
        g.Frame(30);
        Assert.True(m._hangTimer > 0.5f);

        // A short push is enough: the climb runs to its end on its own.
        _keys.Held.Add(Key.Right);
        // Two frames of pushing, then the key is up. What follows has to run without input.
        g.Frame(2);
        _keys.Held.Remove(Key.Right);
        Assert.True(m._isEdgeClimbing);

        var sawClimb = false;
        var frames = 0;
        // Waits for the climb flag to clear and for the ground to be reached, since the flag may
        // clear while the body is still in the air. The frame limit keeps a stuck climb from
        // looping without end.
        while ((m._isEdgeClimbing || !m.IsGrounded) && frames++ < 240)
        {
            g.Frame();
            sawClimb |= State(m) == "Climb" && m._isEdgeClimbing;
        }

        g.Frame(30);
        var p = m.Transform.Position;
        output.WriteLine($"after {frames} frames: {p}, state {State(m)}");
        Assert.True(sawClimb);
        Assert.True(m.IsGrounded);
        Assert.InRange(p.Y, Top - 0.05f, Top + 0.05f);
        Assert.InRange(p.X, 2f, 4f);
        Assert.Null(m._edge);
        // The body is kinematic while it climbs. Left that way, gravity and collisions would no
        // longer move it.
        Assert.False(m.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal("Locomotion", State(m));
    }

    [Fact]
    public void JumpingDuringTheClimb_LeavesTheLedgeWithTheJumpAndADynamicBody()
    {
        var (g, m, _) = Scene();
        using var __ = g;
        Hang(g, m);
        // Sets the flag directly instead of pushing, then runs frames until the climb has taken
        // the body over.
        m._isEdgeClimbing = true;
        var frames = 0;
        while (!Body(m).IsKinematic && frames++ < 60) g.Frame();
        Assert.True(m._isEdgeClimbing);

        m._wantsToJump = true;
        // The jump timer holds back a new jump while it runs, so it is cleared to let this one
        // through at once.
        m._jumpTimer = 0f;
        m.applyJump();
        Assert.Null(m._edge);
        Assert.False(m._isEdgeClimbing);
        Assert.False(m._isEdgeJumping);
        Assert.False(Body(m).IsKinematic);
        Assert.Equal(m.Air.AirJumpStrength, Body(m).Velocity.Y, 3);
        g.Frame();
        // One frame later the speed is still high: the body is being simulated again and the climb
        // no longer drives it.
        Assert.True(Body(m).Velocity.Y > 5f);
    }

    [Fact]
    public void ClimbMotion_WaitsForTheClimbState_ThenRisesAlongUpAndTheLedgeRight()
    {
        var (g, m, e) = Scene();
        using var _ = g;
        Hang(g, m);
        m._isEdgeClimbing = true;
        var before = m.Transform.Position;

        // Still in the hang state: the climb waits.
        m.applyEdge(1f / 60f);
        Assert.Equal(before, m.Transform.Position);

        var animator = m.GetComponent<Animator>()!;
        animator.Play("Climb", 0);
        // An update of zero seconds makes the animator enter the state without moving it forward
        // in time, so the climb is measured from its start.
        animator.Update(0f);
        var length = animator.GetCurrentStateInfo(0).Length;
        Assert.Equal("Climb", State(m));
        m.applyEdge(0.1f);
        var step = m.Transform.Position - before;
        // A full play of the clip rises 1.6 × 1.8 = 2.88 and moves 1 along the ledge's right axis.
        // A step covers its share of the clip's length: for a clip of 1 s, 0.1 s would give 0.288
        // up and 0.1 across.
        var expected = ((Vector3.UnitY * 1.6f * 1.8f) + e.Transform.Right) * (0.1f / length);
        Assert.True(Vector3.Distance(expected, step) < 1e-4f, $"{step} vs {expected}");
        Assert.Equal(e.Transform.Right, m._lastEdgeRight);
    }

    [Fact]
    public void JumpingOffTheHang_RisesReleasesTheLedge_AndCannotRegrabForAMoment()
    {
        var (g, m, e) = Scene();
        using var _ = g;
        Hang(g, m);

        m._wantsToJump = true;
        m.applyJump();
        Assert.Equal(m.Air.AirJumpStrength, Body(m).Velocity.Y, 3);
        Assert.Null(m._edge);
        Assert.False(m._isEdgeJumping);
        Assert.False(m._isEdgeClimbing);
        Assert.False(m._wasHangingOnEdge);

        // The character is still inside the volume, so without this refusal the ledge would be
        // taken again in the very moment of the jump.
        m.Grab(e);
        Assert.Null(m._edge);

        // Once the jump timer is below 0.1 the grab names the ledge again, but a rising body is not caught.
        m._jumpTimer = 0.05f;
        m.Grab(e);
        Assert.Same(e, m._edge);
        // The jump's upward speed is still on the body, as no frame has run since applyJump.
        Assert.False(m.IsHangingOnEdge);
    }

    [Fact]
    public void ReleaseFromAnotherLedge_ChangesNothing()
    {
        var (g, m, e) = Scene();
        using var _ = g;
        Hang(g, m);
        var other = g.Spawn("Other");
        other.AddComponent<BoxCollider>().IsTrigger = true;
        var otherEdge = other.AddComponent<Edge>();

        // A release has to name the ledge being held. Leaving the volume of a neighbouring one
        // would otherwise drop the character.
        m.Release(otherEdge);
        Assert.Same(e, m._edge);
        Assert.True(m.IsHangingOnEdge);

        // And a second ledge is not taken while the first holds the character.
        m.Grab(otherEdge);
        Assert.Same(e, m._edge);
    }

    [Fact]
    public void DestroyedLedge_CountsAsNone_AndTheCharacterFalls()
    {
        var (g, m, e) = Scene();
        using var _ = g;
        Hang(g, m);
        Entity.Destroy(e.Entity);
        g.Frame();
        Assert.False(m.IsHangingOnEdge);
        Assert.Null(m._edge);

        // No stale ledge is left to hide the wall it was on.
        Assert.True(m.IsOnWall);
        // The reference to the destroyed ledge can still be passed in, and Grab has to turn it
        // down.
        m.Grab(e);
        Assert.Null(m._edge);
        g.Frame(60);
        Assert.True(m.IsGrounded);
        Assert.InRange(m.Transform.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void DestroyedLedge_DuringTheClimb_FinishesOnePlayOnTheRememberedAxis_ThenStops()
    {
        var (g, m, e) = Scene();
        using var _ = g;
        Hang(g, m);
        m._isEdgeClimbing = true;
        var frames = 0;
        while (State(m) != "Climb" && frames++ < 60) g.Frame();
        Assert.Equal("Climb", State(m));
        // One more frame in the climb state, so that the ledge's right axis has been recorded
        // before the ledge goes.
        g.Frame();
        var right = m._lastEdgeRight;
        Entity.Destroy(e.Entity);
        g.Frame();
        Assert.Equal(right, m._lastEdgeRight);
        Assert.True(m._isEdgeClimbing);

        // Two seconds are enough for the clip to end, which stops the climb although no ledge is
        // left to report it done.
        g.Frame(120);
        Assert.False(m._isEdgeClimbing);
        Assert.Null(m._edge);
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void MovingLedge_CarriesTheHangingCharacterByItsRecordedPointsDisplacement()
    {
        var (g, m, e) = Scene();
        using var _ = g;
        Hang(g, m);
        var before = m.Transform.Position;
        // The hang point in the ledge's own space, taken before the move. Turning it back into
        // world space afterwards gives the place the character should be carried to.
        var local = e.Transform.InverseTransformPoint(before);

        // Raised and turned a little about the vertical: the character stays on its recorded point.
        e.Transform.Position += new Vector3(0f, 0.25f, 0.1f);
        e.Transform.Rotation = MathUtil.FromEuler(0f, 10f, 0f);
        // Called directly and with no frame, so gravity, physics and the pull towards the hang
        // point add nothing to the displacement.
        m.updateEdge();
        var expected = e.Transform.TransformPoint(local);
        Assert.True(Vector3.Distance(expected, m.Transform.Position) < 1e-4f, $"{m.Transform.Position} vs {expected}");

        // A ledge that has not moved since moves nobody.
        var now = m.Transform.Position;
        // The recorded point has to be renewed by the first call, or this one would apply the same
        // displacement again.
        m.updateEdge();
        Assert.True(Vector3.Distance(now, m.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void ABodyWithoutAMotor_PassesThroughTheVolumeUntouched()
    {
        var (g, m, _) = Scene();
        using var __ = g;
        // Dropped at x = 1.5, inside the volume's 1.3 to 2.1, so it falls through the ledge on its
        // way to the floor.
        var crate = MotorWorld.Box(g, "Crate", new Vector3(EdgeX - 0.2f, 2.2f, 0f), new Vector3(0.4f, 0.4f, 0.4f));
        crate.AddComponent<Rigidbody>();
        g.Frame(90);
        Assert.True(crate.Transform.Position.Y < 0.5f);
        Assert.Null(m._edge);
    }
}
