/*
 * Runs single calls of applyMovement and applyGravity on a character and compares the rigidbody's
 * velocity with hand-worked values. Without a frame the body is not moved between calls, so each
 * result depends only on the state a test has set. The two theories take their rows from
 * GravityCases and MovementCases: a row's action puts the motor into a state, one step runs, and
 * the row's text names the case if it fails. The speed-up test is the exception and runs whole
 * frames, because it checks a timer.
 */
using System.Numerics;
using Engine.Physics;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Motor;

/// <summary>The motor's physics step on its own: dash, gravity and the movement rules.</summary>
public sealed class PhysicsStepTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The zero row asks for knocking, which shows that the request is refused before the knock
    /// flag is stored. NaN has its own row because it compares false with everything, so a plain
    /// distance &lt;= 0 check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, false)]
    [InlineData(float.NaN, false)]
    public void PerformDash_WithoutADistance_ChangesNothing(float distance, bool knocks)
    {
        using var g = new TestGame();
        var m = MotorWorld.Character(g, Vector3.Zero);
        m.PerformDash(distance, knocks);
        Assert.False(m.IsDashing);
        Assert.False(m._doesDashCausesToFall);
    }

    [Fact]
    public void Dash_FollowsTheSmoothStepProfile_AndEndsOnTheStepThatReachesOne()
    {
        using var g = new TestGame();
        var m = MotorWorld.Character(g, Vector3.Zero);
        var body = m.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(1, 7, 0);
        m.PerformDash(3f, false);

        // Distance covered at progress p, for a dash of 3 units: 0 at the start, 1.5 halfway and 3
        // at the end, slow at both ends.
        static float Profile(float p) => 3f * p * p * (3f - (2f * p));

        // Progress advances by 15 × dt / 3 = 1/12 per step; the dash ends on the step that takes
        // it to 1 (in float steps, as the motor counts them).
        var steps = 0;
        // Counted by adding, as the motor does, because twelve float additions of 1/12 may end
        // just short of 1 and need a thirteenth.
        for (var p = 0f; p < 1f; p += 15f * Dt / 3f) steps++;
        Assert.InRange(steps, 12, 13);

        var covered = 0f;
        var progress = 0f;
        for (var step = 0; step < steps; step++)
        {
            Assert.True(m.IsDashing);
            m.applyMovement(Dt);
            // The target is read before progress advances, so the first step has speed 0. The
            // second covers Profile(1/12), about 0.059, at a speed of about 3.5.
            var target = Profile(progress);
            Assert.Equal((target - covered) / Dt, body.Velocity.X, 2);
            Assert.Equal(0f, body.Velocity.Y);
            // Each dash step refills the float timer, so the time without gravity starts counting
            // only once the dash is over.
            Assert.Equal(m.Dash.NoGravityTime, m._postDashGravityTimer);
            covered = target;
            progress += 15f * Dt / 3f;
        }

        Assert.False(m.IsDashing);
        Assert.Equal(covered, m._coveredDashDistance, 4);

        // The first step starts from rest whatever the body did before.
        m.PerformDash(3f, false);
        body.Velocity = new Vector3(4, 4, 4);
        m.applyMovement(Dt);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // With dt = 0 nothing is divided and nothing advances.
        m.applyMovement(0f);
        // What remains is the single real step before it: 15 × (1/60) / 3 = 1/12.
        Assert.Equal(1f / 12f, m._dashDelta, 5);
    }

    [Fact]
    public void KnockingDash_KnocksEachCharacterOnItsLayerOnce_AndSparesTheInvincible()
    {
        using var g = new TestGame();
        var dasher = MotorWorld.Character(g, Vector3.Zero, "Dasher");
        var victim = MotorWorld.Character(g, new Vector3(0.6f, 0, 0), "Victim");
        var fallen = MotorWorld.Character(g, new Vector3(-0.6f, 0, 0), "Fallen");
        // On the fallen layer this character lies outside the dash's search, although it is as
        // close as the victim.
        fallen.Entity.Layer = CharacterMotor.FallenLayer;
        var tough = MotorWorld.Character(g, new Vector3(0, 0, 0.6f), "Tough");
        tough._invincibilityTimer = 5f;

        dasher.PerformDash(2f, true);
        dasher.applyMovement(Dt);
        Assert.True(victim.IsFalling);
        Assert.True(victim._isTemporaryFall);
        Assert.False(fallen.IsFalling);
        Assert.False(tough.IsFalling);
        // The invincible one is recorded as hit although it was not knocked, so later steps of
        // this dash pass over it as well.
        Assert.Contains(tough.Entity, dasher._dashHits);
        Assert.DoesNotContain(dasher.Entity, dasher._dashHits);

        var hits = dasher._dashHits.Count;
        // Standing the victim up by hand makes a second knock visible; no frame has run, so it is
        // still within reach.
        victim._isFalling = false;
        dasher.applyMovement(Dt);
        Assert.False(victim.IsFalling);
        Assert.Equal(hits, dasher._dashHits.Count);
    }

    /// <summary>Each gravity rule, as the vertical speed lost in one step starting from the given state.</summary>
    public static TheoryData<string, Action<CharacterMotor>, float, float> GravityCases => new()
    {
        { "dead", m => { m.IsAlive = false; m._isGrounded = true; m._noMovementTimer = 1; m._groundTimer = 1; }, 0f, 20f },
        { "airborne", m => m._isGrounded = false, 0f, 20f },
        { "on a wall, sliding down", m => OnWall(m), -1f, 5f },
        { "on a wall, rising", m => OnWall(m), 2f, 20f },
        { "airborne after a dash", m => { m._isGrounded = false; m._postDashGravityTimer = 0.1f; }, 0f, 0f },
        { "resting on flat ground", m => { m._noMovementTimer = 0.1f; m._groundTimer = 0.2f; }, 0f, 0f },
        { "jumping from standing", m => { m._noMovementTimer = 1f; m._groundTimer = 1f; m._jumpTimer = 0.2f; }, 0f, 20f },
        { "not yet settled", m => { m._noMovementTimer = 0.1f; m._groundTimer = 0.1f; }, 0f, 40f },
        { "resting on a slope", m => { m._noMovementTimer = 1f; m._groundTimer = 1f; m._isOnSlope = true; }, 0f, 40f },
        { "walking", m => { }, 0f, 40f },
        { "dashing on the ground", m => m._isDashing = true, 0f, 200f },
        { "just jumped", m => m._jumpTimer = 0.2f, 0f, 20f },
    };

    /// <summary>
    /// The last column is an acceleration, so 40 takes 40/60 = 0.667 off the speed in one step.
    /// Some rows set competing state on purpose: "dead" also looks settled and "jumping from
    /// standing" also looks at rest, yet death and the jump win. "not yet settled" differs from
    /// "resting on flat ground" only in its ground timer, 0.1 against 0.2.
    /// </summary>
    [Theory]
    [MemberData(nameof(GravityCases))]
    public void Gravity_FollowsTheGroundAndAirRules(string why, Action<CharacterMotor> setup, float vy, float lost)
    {
        using var g = new TestGame();
        var m = MotorWorld.Character(g, Vector3.Zero);
        setup(m);
        var body = m.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0, vy, 0);
        m.applyGravity(Dt);
        // Sliding down a wall, for example, goes from -1 to -1 - 5/60 = -1.083.
        Assert.True(MathF.Abs(vy - (lost * Dt) - body.Velocity.Y) < 1e-4f, $"{why}: {body.Velocity.Y}");
    }

    /// <summary>The along-path speed after one step of the walking branch, from 5 along the path.</summary>
    public static TheoryData<string, Action<CharacterMotor>, float> MovementCases => new()
    {
        { "stopping, at first", m => { m._isOnWalkableSurface = true; m._noMovementTimer = 0.05f; }, 5f - (5f / 3f) },
        { "stopping, quickly once idle", m => { m._isOnWalkableSurface = true; m._noMovementTimer = 0.2f; }, 2.5f },
        { "steering on walkable ground", m => { m._isOnWalkableSurface = true; m._movement = -1f; }, 5f + ((-5f - 5f) / 6f) },
        { "sped up", m => { m._isOnWalkableSurface = true; m._movement = 1f; m.SpeedUp(2f, 3f); }, 5f + (5f / 6f) },
        { "too steep to steer", m => { m._movement = 1f; m._noMovementTimer = 0.2f; }, 2.5f },
        { "in a wall-jump window", m => { m._isGrounded = false; m._wallJumpTimer = 0.3f; m._movement = -1f; }, 5f },
        { "in the air", m => { m._isGrounded = false; m._movement = -1f; }, 5f + ((-4f - 5f) / 12f) },
        { "knocked down", m => { m._isFalling = true; m._movement = 1f; m._isOnWalkableSurface = true; }, 5f * (2f / 3f) },
        { "on a slope, not steering", m => { m._isOnSlope = true; }, 0f },
        { "on a slope, sliding", m => { m._isOnSlope = true; m._isSliding = true; m._movement = 1f; }, 5f },
    };

    /// <summary>
    /// Each expected speed is a blend from 5 toward a target. Steering back on the ground aims at
    /// -5 and covers a sixth of the gap, giving 3.33; in the air it aims at -4 and covers a
    /// twelfth, giving 4.25. Being knocked down outranks steering, and a wall-jump window leaves
    /// the speed alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(MovementCases))]
    public void Movement_ChoosesTheFirstRuleThatApplies(string why, Action<CharacterMotor> setup, float speed)
    {
        using var g = new TestGame();
        var m = MotorWorld.Character(g, Vector3.Zero);
        var body = m.GetComponent<Rigidbody>()!;
        setup(m);
        // The path runs along x, so z is motion across it and y must come through unchanged.
        body.Velocity = new Vector3(5f, 0.5f, 1.5f);
        m.applyMovement(Dt);
        Assert.True(MathF.Abs(body.Velocity.X - speed) < 1e-3f, $"{why}: {body.Velocity.X}");
        Assert.Equal(0.5f, body.Velocity.Y, 5);

        // Motion across the path is dropped on every step.
        Assert.Equal(0f, body.Velocity.Z, 5);
    }

    [Fact]
    public void OnASlope_TheFacingFollowsTheSlidingMotion()
    {
        using var g = new TestGame();
        var m = MotorWorld.Character(g, Vector3.Zero);
        var body = m.GetComponent<Rigidbody>()!;
        m._isOnSlope = true;
        body.Velocity = new Vector3(-1f, 0, 0);
        m.applyMovement(Dt);
        Assert.Equal(CharacterDirection.Left, m.Direction);
        // The speed is set afresh because the step before stopped the body. At 0.2 it slides too
        // slowly to turn the character, so the facing does not flip near standstill.
        body.Velocity = new Vector3(0.2f, 0, 0);
        m.applyMovement(Dt);
        Assert.Equal(CharacterDirection.Left, m.Direction);
    }

    [Fact]
    public void SpeedUp_LastsItsDuration_WithTheTrailShown()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var m = MotorWorld.Player(g, Vector3.Zero);
        g.Frame();
        m.SpeedUp(2f, 0.5f);
        // Half a second is 30 frames, so after 29 the boost must still be running.
        g.Frame(29);
        Assert.Equal(2f, m._speedUp);
        Assert.Equal(1f, m.SpeedTrail!._fadeTarget);

        // The timer reaches 0 on the thirtieth frame, give or take the last bit of float rounding.
        g.Frame(2);
        Assert.Equal(1f, m._speedUp);
        Assert.Equal(0f, m.SpeedTrail._fadeTarget);
    }

    /// <summary>
    /// Fakes contact with a wall straight ahead in mid-air. The gravity rows need only the contact
    /// state, so the character's own entity serves as the wall.
    /// </summary>
    private static void OnWall(CharacterMotor m)
    {
        m._isGrounded = false;
        m._wall = m.Entity;
        m._wallNormal = -m.Forward;
    }
}
