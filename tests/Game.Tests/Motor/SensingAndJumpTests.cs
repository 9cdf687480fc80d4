/*
 * Tests what a motor senses around it and how it jumps. The probe tests run no frames: they place
 * a character, call updateGround first, because a new character counts as grounded until then, and
 * follow with updateWallAndObstacle or updatePush. The landing and jump tests run whole frames
 * instead, since a press is noted in one frame and carried out in the next. Several of them set
 * timers and flags directly to reach a moment that would be slow to play out.
 */
using System.Numerics;
using Engine.Physics;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Motor;

/// <summary>Ground, slope, wall and obstacle probes, and the jump step.</summary>
public sealed class SensingAndJumpTests
{
    /// <summary>
    /// Small tilts collapse to exactly 0, while larger ones are returned whole and not reduced by
    /// the cutoff. The normal's upward part is 0.9903 at 8 degrees and 0.9898 at 8.2, so the limit
    /// lies between those two.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(8f, 0f)]
    [InlineData(8.2f, 8.2f)]
    [InlineData(45f, 45f)]
    [InlineData(90f, 90f)]
    public void SurfaceAngle_IsFlatWithinAboutEightDegreesOfUp(float tilt, float angle)
    {
        var r = tilt * (MathF.PI / 180f);
        Assert.Equal(angle, CharacterMotor.surfaceAngle(new Vector3(MathF.Sin(r), MathF.Cos(r), 0f)), 2);
    }

    /// <summary>
    /// Walkable depends on the angle alone, but a slope counts only when the character faces
    /// downhill. At 30 degrees both can hold together; at 70 neither does, though the character is
    /// still grounded.
    /// </summary>
    [Theory]
    [InlineData(20f, true, true, false)]
    [InlineData(30f, true, true, true)]
    [InlineData(30f, false, true, false)]
    [InlineData(45f, true, false, true)]
    [InlineData(45f, false, false, false)]
    [InlineData(70f, true, false, false)]
    public void Ground_ClassifiesRampsByAngleAndFacing(float degrees, bool facingDownhill, bool walkable, bool slope)
    {
        using var g = new TestGame();
        const float rise = 3f;
        var end = MotorWorld.Ramp(g, "Ramp", 0f, 0f, degrees, rise, up: true);
        // Halfway along the ramp its surface is at half the rise, so the feet rest on it. The ramp
        // climbs toward +x, which makes left the downhill side.
        var x = end / 2f;
        var m = Placed(g, new Vector3(x, rise / 2f, 0f), facingDownhill ? CharacterDirection.Left : CharacterDirection.Right);

        m.updateGround();
        Assert.True(m.IsGrounded);
        Assert.Equal(walkable, m.IsOnWalkableSurface);
        Assert.Equal(slope, m.IsOnSlope);
        Assert.Equal(slope, m._isSliding);
    }

    [Fact]
    public void Ground_TriggersAndOtherCharactersBelowAreNotGround()
    {
        using var g = new TestGame();
        var trigger = MotorWorld.Box(g, "Trigger", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        MotorWorld.Character(g, new Vector3(5, 0, 0), "Below");
        // At 1.8 up, the feet are at the head of the character standing at the same x.
        var top = Placed(g, new Vector3(5, 1.8f, 0), CharacterDirection.Left);
        var m = Placed(g, Vector3.Zero, CharacterDirection.Right);

        m.updateGround();
        Assert.False(m.IsGrounded);

        // On another's head: not grounded, and made to walk off it the way it faces.
        top.updateGround();
        Assert.False(top.IsGrounded);
        Assert.Equal(-1f, top._movementInput);
    }

    [Fact]
    public void Landing_SendsOnLandOnce_WithTheDownwardSpeed()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        // A control: it stands on the floor from the start, so its first probe must not report a
        // landing.
        var standing = MotorWorld.Character(g, new Vector3(5, 0, 0), "Standing");
        var standingProbe = standing.Entity.AddComponent<MessageProbe>();
        var m = MotorWorld.Character(g, new Vector3(0, 1.5f, 0));
        var probe = m.Entity.AddComponent<MessageProbe>();
        var body = m.GetComponent<Rigidbody>()!;

        // It starts grounded (as every character does) until its first probe.
        g.Frame();
        Assert.False(m.IsGrounded);
        var lastFall = 0f;
        for (var i = 0; i < 60 && !m.IsGrounded; i++)
        {
            // Read before the frame that may land, so the reported speed can be a little higher.
            // One frame of airborne gravity adds 20/60 = 0.33, within the 0.5 allowed.
            lastFall = -body.Velocity.Y;
            g.Frame();
        }

        Assert.True(m.IsGrounded);
        g.Frame(30);
        Assert.Single(probe.Landings);
        Assert.InRange(probe.Landings[0], lastFall - 1f, lastFall + 0.5f);
        Assert.Empty(standingProbe.Landings);

        // A second touch-down within 0.2 seconds is not another landing.
        m._isGrounded = false;
        m._landDelay = 0.1f;
        m.updateGround();
        Assert.Single(probe.Landings);
    }

    [Fact]
    public void Jump_IsPerformedInTheNextFrame_AndAHeldPressCountsOnce()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var m = MotorWorld.Character(g, Vector3.Zero);
        var body = m.GetComponent<Rigidbody>()!;
        g.Frame(20);

        m.InputJump();
        // This frame only notes the wish to jump; the body does not rise until the next one.
        g.Frame();
        Assert.True(m._wantsToJump);
        Assert.True(body.Velocity.Y < 1f);
        m.InputJump();
        g.Frame();
        Assert.Equal(m.Air.GroundJumpStrength, body.Velocity.Y, 3);

        // Held for the whole flight: no second jump.
        var jumps = 1;
        var wasJumping = m._isJumping;
        for (var i = 0; i < 90; i++)
        {
            m.InputJump();
            g.Frame();
            // Counts the moments _isJumping switches on, so one long jump is not counted on every
            // frame.
            if (m._isJumping && !wasJumping) jumps++;
            wasJumping = m._isJumping;
        }

        Assert.Equal(1, jumps);
        Assert.True(m._canDoSecondJump);
    }

    [Fact]
    public void Jump_InTheAirWithTheSecondJumpUsed_IsDropped_NotKeptForTheLanding()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var m = MotorWorld.Character(g, new Vector3(0, 2.5f, 0));
        var body = m.GetComponent<Rigidbody>()!;
        // One frame lets the ground probe find the character airborne, so the press below counts
        // as an air jump.
        g.Frame();
        m._canDoSecondJump = false;
        m.InputJump();
        // Falling 2.5 units takes about half a second of these 90 frames, which leaves plenty of
        // time on the floor for a remembered press to show up.
        for (var i = 0; i < 90; i++)
        {
            g.Frame();
            Assert.True(body.Velocity.Y < 0.5f, $"frame {i}: {body.Velocity.Y}");
        }

        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void WalkingOffAnEdge_KeepsOneAirJump_WithTheAirStrength()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g, -5f, 0.5f);
        // A strength of 7 of its own tells the air jump apart from the ground jump.
        var m = MotorWorld.Character(g, Vector3.Zero, setup: motor => motor.Air.AirJumpStrength = 7f);
        var body = m.GetComponent<Rigidbody>()!;
        // The limit of 120 frames keeps the test from hanging if the character does not reach the
        // edge.
        for (var i = 0; i < 120 && m.IsGrounded; i++)
        {
            m.InputMovement(1f);
            g.Frame();
        }

        Assert.False(m.IsGrounded);
        m.InputJump();
        g.Frame(2);
        Assert.True(body.Velocity.Y > 6f);
        Assert.False(m._canDoSecondJump);
        Assert.True(m._isSecondJumping);

        m.InputJump();
        g.Frame(2);
        // Two frames of gravity bring 7 down to about 6.33, whereas another air jump would have
        // put it back to 7.
        Assert.True(body.Velocity.Y < 6.5f);
    }

    [Fact]
    public void Jump_EndsARunningDashAndItsFloat()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var m = MotorWorld.Character(g, Vector3.Zero);
        g.Frame(20);
        // A dash of 20 units advances by 15/60/20 = 1/80 per step, so it is far from over after
        // three frames.
        m.PerformDash(20f, false);
        g.Frame(3);
        Assert.True(m.IsDashing);
        m.InputJump();
        g.Frame(2);
        Assert.False(m.IsDashing);
        Assert.True(m._postDashGravityTimer <= 0f);
        Assert.Equal(m.Air.GroundJumpStrength, m.GetComponent<Rigidbody>()!.Velocity.Y, 3);
    }

    [Fact]
    public void WallJump_FromAWallAhead_TurnsAway_PushesOffAndLocksSteering()
    {
        using var g = new TestGame();
        Wall(g, 0.5f);
        var m = Placed(g, new Vector3(0.2f, 3f, 0), CharacterDirection.Right);
        var body = m.GetComponent<Rigidbody>()!;
        m.updateGround();
        m.updateWallAndObstacle();
        Assert.True(m.IsOnWall);
        PathTests.AssertNear(-Vector3.UnitX, m._wallNormal);

        // A second jump is not used up by it.
        m._canDoSecondJump = true;
        body.Velocity = new Vector3(0, -3f, 0);
        // Sets the wish directly, which skips the frame that would normally turn a press into it.
        m._wantsToJump = true;
        m.applyJump();
        Assert.Equal(CharacterDirection.Left, m.Direction);
        // The jump replaces the velocity and does not add to it: the fall of -3 is gone, and the
        // sideways 5 points along the wall's normal.
        PathTests.AssertNear(new Vector3(-5f, 10f, 0f), body.Velocity);
        Assert.Equal(m.Wall.JumpTime, m._wallJumpTimer);
        Assert.True(m._canDoSecondJump);
    }

    /// <summary>
    /// The timer counts down, so 0.45 is the earlier moment. Ignoring contact at first keeps the
    /// wall just left from ending the window at once.
    /// </summary>
    [Theory]
    [InlineData(0.45f, false)]
    [InlineData(0.35f, true)]
    public void WallJumpWindow_EndsOnTouchingAWallFromATenthOfASecondIn(float timer, bool ends)
    {
        using var g = new TestGame();
        Wall(g, 0.5f);
        var m = Placed(g, new Vector3(0.2f, 3f, 0), CharacterDirection.Right);
        m.updateGround();
        m._wallJumpTimer = timer;
        m.updateWallAndObstacle();
        Assert.Equal(ends ? 0f : timer, m._wallJumpTimer);
        Assert.Equal(CharacterDirection.Right, m.Direction);
    }

    [Fact]
    public void WallBehind_IsFoundWithoutSteering_TurnsRoundInAWindow_AndSlidesWithoutWallGravity()
    {
        using var g = new TestGame();
        Wall(g, 0.5f);
        var m = Placed(g, new Vector3(0.2f, 3f, 0), CharacterDirection.Left);
        var body = m.GetComponent<Rigidbody>()!;
        m.updateGround();

        body.Velocity = new Vector3(0, -3f, 0);
        // The wall is on the right, behind the character, so input to the left steers away from it
        // and no wall is found.
        m._movementInput = -1f;
        m.updateWallAndObstacle();
        Assert.Null(m._wall);

        m._movementInput = 0f;
        m.updateWallAndObstacle();
        Assert.NotNull(m._wall);
        Assert.True(m._isWallSliding);
        // IsOnWall needs the wall to be in front, so contact from behind slides without counting
        // as being on the wall.
        Assert.False(m.IsOnWall);

        m._wallJumpTimer = 0.3f;
        m.updateWallAndObstacle();
        // Touching a wall during the window ends it, and the character turns to face that wall.
        Assert.Equal(0f, m._wallJumpTimer);
        Assert.Equal(CharacterDirection.Right, m.Direction);
    }

    [Fact]
    public void Obstacles_AreSteepFacesOfTheLevel_NotLowStepsSlopesOrCharacters()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g, -50f, 50f);

        // Each case stands at its own place along the path, 10 apart.
        var step = Placed(g, new Vector3(0, 0, 0), CharacterDirection.Right);
        // The step's face is 0.35 ahead, just like the wall's in the next case, so only its height
        // of 0.2 keeps it from blocking.
        MotorWorld.Box(g, "Step", new Vector3(1.35f, 0.1f, 0), new Vector3(2f, 0.2f, 4f));
        var wall = Placed(g, new Vector3(10, 0, 0), CharacterDirection.Right);
        Wall(g, 10.35f);
        var steep = Placed(g, new Vector3(20, 0, 0), CharacterDirection.Right);
        MotorWorld.Ramp(g, "Steep", 20.25f, 0f, 70f, 2f, up: true);
        var behindOther = Placed(g, new Vector3(30, 0, 0), CharacterDirection.Right);
        MotorWorld.Character(g, new Vector3(30.65f, 0, 0), "Other");

        foreach (var m in new[] { step, wall, steep, behindOther }) m.updateGround();
        foreach (var m in new[] { step, wall, steep, behindOther }) m.updateWallAndObstacle();
        Assert.False(step.IsBlocked);
        Assert.True(wall.IsBlocked);
        Assert.Equal("Wall", wall.Obstacle!.Name);
        Assert.False(steep.IsBlocked);
        Assert.False(behindOther.IsBlocked);
    }

    [Fact]
    public void Pushing_IsReportedForPushableBodiesInFront_EvenInMidAir()
    {
        using var g = new TestGame();
        // The crate's near face is at x = 0.32 and it spans y from 3.31 to 4.31, in front of a
        // body whose feet are at 3.
        var crate = MotorWorld.Box(g, "Crate", new Vector3(0.82f, 3.81f, 0), Vector3.One);
        crate.Tag = "Pushable";
        var m = Placed(g, new Vector3(0, 3f, 0), CharacterDirection.Right);
        m.updateGround();
        Assert.False(m.IsGrounded);
        m.updatePush();
        Assert.True(m.IsPushing);

        // Nothing moves between the two probes; the tag alone decides whether the contact counts
        // as pushing.
        crate.Tag = "Untagged";
        m.updatePush();
        Assert.False(m.IsPushing);
    }

    /// <summary>A character for probe tests: no frame runs, so it stays exactly where it is put.</summary>
    private static CharacterMotor Placed(TestGame g, Vector3 position, CharacterDirection direction) =>
        MotorWorld.Character(g, position, "Probe", direction);

    /// <summary>
    /// face is the x of the side toward -x. From there the wall is 1 thick, and it reaches from y =
    /// 0 to 8, high enough for the characters placed at y = 3.
    /// </summary>
    private static void Wall(TestGame g, float face) =>
        MotorWorld.Box(g, "Wall", new Vector3(face + 0.5f, 4f, 0), new Vector3(1f, 8f, 4f));
}
