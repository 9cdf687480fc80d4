/*
 * Plays the motor test scenes from key presses to final position, so input, controller, motor and
 * physics are tested together. Each test loads a scene, keeps keys in the shared TestKeys set,
 * which the game samples at the start of every frame, and steps frames while collecting what it
 * saw. States that last only briefly, such as a wall slide or a corner preview, are gathered in
 * flags inside the loop and asserted afterwards. Expected values depend on the geometry of the
 * scenes, and the logged figures help when one changes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Game.Platformer.Motor;
using Tests.Shared;
using Xunit.Abstractions;

namespace Game.Tests.Motor;

/// <summary>The motor test scenes, played through the keyboard as a player would.</summary>
public sealed class MotorSceneTests(ITestOutputHelper output)
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no key stays held from one test
    /// to the next.
    /// </summary>
    private readonly TestKeys _keys = new();

    [Fact]
    public void Run_HoldingRight_ReachesWalkSpeedWithinASecond_OnThePathPlane()
    {
        using var g = new TestGame(input: _keys);
        var m = MotorWorld.LoadScene(g, "motor-run");
        Hold(g, Key.Right);
        g.Frame(60);
        var speed = MotorWorld.PathSpeed(m);
        output.WriteLine($"speed after 1 s: {speed}");
        Assert.InRange(speed, 4.95f, 5.05f);
        for (var i = 0; i < 60; i++)
        {
            g.Frame();
            // An exact comparison: running along x must not let the character drift off the plane
            // at all.
            Assert.Equal(0f, m.Transform.Position.Z);
            Assert.InRange(MotorWorld.PathSpeed(m), 4.95f, 5.05f);
        }
    }

    [Fact]
    public void Run_Jumping_RisesAboutTwoAndAHalf_LandsOnce_AndAllowsOneAirJump()
    {
        using var g = new TestGame(input: _keys);
        var m = MotorWorld.LoadScene(g, "motor-run");
        var probe = m.Entity.AddComponent<MessageProbe>();
        g.Frame(10);
        Assert.Empty(probe.Landings);

        Press(g, Key.Space);
        var top = 0f;
        // The character can still be grounded just after the press, so the loop ends on a landing
        // only once it has been seen in the air. The 200 frames stop a jump that never lands.
        var leftGround = false;
        var frames = 0;
        while (!(leftGround && m.IsGrounded) && frames++ < 200)
        {
            g.Frame();
            top = MathF.Max(top, m.Transform.Position.Y);
            leftGround |= !m.IsGrounded;
        }

        output.WriteLine($"apex {top}, landed after {frames} frames, landings {string.Join(", ", probe.Landings)}");
        Assert.True(leftGround);
        Assert.InRange(top, 2.4f, 2.5f);
        // Ten more frames would reveal a second landing message from a bounce or a flickering
        // ground check.
        g.Frame(10);
        Assert.Single(probe.Landings);
        Assert.True(probe.Landings[0] > 9f);

        // Second jump near the apex, then a third press that does nothing.
        Press(g, Key.Space);
        // Press has already run two frames, so the second press comes about half a second after
        // the first.
        g.Frame(28);
        var apex = m.Transform.Position.Y;
        Press(g, Key.Space);
        var v = m.GetComponent<Rigidbody>()!.Velocity.Y;
        output.WriteLine($"second press at y {apex}: vy {v}");
        Assert.Equal(10f, v, 3);
        Assert.True(m._isSecondJumping);
        g.Frame(20);
        var before = m.GetComponent<Rigidbody>()!.Velocity.Y;
        Press(g, Key.Space);
        // An accepted jump would set the speed back to 10, above the value before. A falling speed
        // while still in the air shows that the press was ignored.
        Assert.True(m.GetComponent<Rigidbody>()!.Velocity.Y < before);
        Assert.False(m.IsGrounded);
    }

    [Fact]
    public void Wall_StopsTheWalk_AndAWallJumpTurnsAwayFromIt()
    {
        using var g = new TestGame(input: _keys);
        var m = MotorWorld.LoadScene(g, "motor-wall");
        Hold(g, Key.Right);
        g.Frame(90);
        output.WriteLine($"stopped at {m.Transform.Position.X}, blocked {m.IsBlocked}");
        Assert.True(m.IsBlocked);
        Assert.InRange(m.Transform.Position.X, 2.5f, 3f);

        Press(g, Key.Space);
        var onWallFrames = 0;
        var sliding = false;
        for (var i = 0; i < 120 && !sliding; i++)
        {
            g.Frame();
            if (m.IsOnWall) onWallFrames++;
            // Touching the wall is not enough, as the character can also do so while rising; the
            // wall jump is tried only once it moves down faster than 1 unit a second.
            sliding = m.IsOnWall && m.GetComponent<Rigidbody>()!.Velocity.Y < -1f;
        }

        output.WriteLine($"on the wall for {onWallFrames} frames before sliding down; at {m.Transform.Position}");
        Assert.True(sliding);
        var x = m.Transform.Position.X;
        Press(g, Key.Space);
        Assert.Equal(CharacterDirection.Left, m.Direction);
        var v = m.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(10f, v.Y, 3);
        Assert.Equal(-5f, v.X, 3);
        // 20 frames at 5 units a second away from the wall are about 1.67 units, so the check for
        // more than 1 fails if the held key cancels the push early.
        g.Frame(20);
        output.WriteLine($"after the wall jump: {m.Transform.Position}, velocity {m.GetComponent<Rigidbody>()!.Velocity}");
        // Right is still held and turns the facing back, but the window keeps the push away.
        Assert.True(m.Transform.Position.X < x - 1f);
    }

    [Fact]
    public void Slopes_UpTheRampAndSlidingDownTheSteepSide()
    {
        using var g = new TestGame(input: _keys);
        var m = MotorWorld.LoadScene(g, "motor-slopes");
        var probe = m.Entity.AddComponent<MessageProbe>();
        Hold(g, Key.Right);
        var top = 0f;
        var slopeOnTheWayDown = false;
        for (var i = 0; i < 360; i++)
        {
            g.Frame();
            var p = m.Transform.Position;
            top = MathF.Max(top, p.Y);
            // The x range limits this to the steep descending side, since the ramp on the way up
            // must not satisfy the check.
            slopeOnTheWayDown |= m.IsOnSlope && p.X > 13.2f && p.X < 16.2f;
            if (i % 15 == 0) output.WriteLine($"{i}: {p} slope {m.IsOnSlope} grounded {m.IsGrounded} v {m.GetComponent<Rigidbody>()!.Velocity}");
        }

        output.WriteLine($"top {top}, slides {probe.Slides}");
        Assert.InRange(top, 2.9f, 3.2f);
        Assert.True(slopeOnTheWayDown);
        Assert.True(probe.Slides > 0);
        // Past x 20 and back near y 0, the character has left the slide and run on over level
        // ground.
        Assert.True(m.Transform.Position.X > 20f);
        Assert.InRange(m.Transform.Position.Y, -0.1f, 0.1f);
    }

    [Fact]
    public void Slopes_HoldingLeft_PushesTheCrate()
    {
        using var g = new TestGame(input: _keys);
        var m = MotorWorld.LoadScene(g, "motor-slopes");
        var crate = Entity.Find("Crate")!;
        var start = crate.Transform.Position;
        Hold(g, Key.Left);
        var pushing = 0;
        for (var i = 0; i < 180; i++)
        {
            g.Frame();
            if (m.IsPushing) pushing++;
        }

        output.WriteLine($"pushing for {pushing} frames; crate {start} -> {crate.Transform.Position}; player {m.Transform.Position}");
        // More than 60 of the 180 frames, a third of the run, so a brief touch of the crate does
        // not pass.
        Assert.True(pushing > 60);
        Assert.True(crate.Transform.Position.X < start.X - 1f);
    }

    [Fact]
    public void Corner_PreviewsTheTurn_TakesIt_AndFollowsTheNewLine()
    {
        using var g = new TestGame(input: _keys);
        var m = MotorWorld.LoadScene(g, "motor-corner");
        Hold(g, Key.Right);
        var previewed = false;
        // NaN stands for not turned yet, so only the x of the first frame on the new angle is
        // kept.
        var turnedAt = float.NaN;
        for (var i = 0; i < 300; i++)
        {
            g.Frame();
            var p = m.Transform.Position;
            // Angle 90 runs along +x and 180 along -z. The preview is the time when NextAngle
            // already shows the new line while Angle still has the old one.
            if (m.Angle == 90f && m.NextAngle == 180f) previewed = true;
            if (m.Angle == 180f && float.IsNaN(turnedAt)) turnedAt = p.X;
        }

        var end = m.Transform.Position;
        output.WriteLine($"turned at x {turnedAt}; now at {end}, yaw {m.Transform.EulerAngles.Y}");
        Assert.True(previewed);
        Assert.Equal(180f, m.Angle);
        Assert.InRange(turnedAt, 10f, 10.5f);
        // The turn may happen anywhere from x 10 to 10.5, yet the character must end exactly on
        // the new line at x 10.
        Assert.Equal(10f, end.X, 3);
        Assert.True(end.Z < -10f);
        Assert.Equal(180f, m.Transform.EulerAngles.Y, 1);
    }

    /// <summary>
    /// Takes effect at the next frame's sampling and lasts for the rest of the test.
    /// </summary>
    private void Hold(TestGame g, Key key) => _keys.Held.Add(key);

    /// <summary>Down for one frame, then up; the press is acted on in the next frame's late update.</summary>
    private void Press(TestGame g, Key key)
    {
        // Held is a set, so pressing a key that Hold already keeps down would give no new press
        // and would release it below.
        _keys.Held.Add(key);
        g.Frame();
        _keys.Held.Remove(key);
        g.Frame();
    }
}
