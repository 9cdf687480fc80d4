using System.Numerics;
using Engine.Physics;
using Game.Game;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Motor;

/// <summary>The player's assists against the jump rules: off, the rules hold exactly; on, they widen the timing.</summary>
public sealed class JumpAssistTests
{
    private const float AirStrength = 7f;

    private static CharacterMotor Runner(TestGame g, bool player, Vector3 position)
    {
        return MotorWorld.Character(g, position, setup: motor =>
        {
            motor.Air.AirJumpStrength = AirStrength;
            if (player) motor.Entity.Tag = "Player";
        });
    }

    [Theory]
    [InlineData(false, true, 3, false)]   // off: an air jump, as the rules say
    [InlineData(true, true, 3, true)]     // on: still a jump from the ground
    [InlineData(true, true, 1, true)]
    [InlineData(true, true, 10, false)]   // past the coyote time
    [InlineData(true, false, 3, false)]   // only the player takes it
    public void Coyote_AJumpJustAfterWalkingOffAnEdge(bool coyote, bool player, int framesAfter, bool groundJump)
    {
        using var g = new TestGame();
        g.Runtime.Preferences!.SetInt(AssistPreferences.CoyoteKey, coyote ? 1 : 0);
        MotorWorld.Floor(g, -5f, 0.5f);
        var m = Runner(g, player, Vector3.Zero);
        var body = m.GetComponent<Rigidbody>()!;
        g.Frame(10);
        while (m.IsGrounded)
        {
            m.InputMovement(1f);
            g.Frame();
        }

        for (var i = 1; i < framesAfter; i++) g.Frame();
        m.InputJump();
        g.Frame(2);
        Assert.Equal(groundJump ? m.Air.GroundJumpStrength : AirStrength, body.Velocity.Y, 0.5f);

        // A ground jump keeps the second jump; the air jump used it up.
        Assert.Equal(groundJump, m._canDoSecondJump);
        Assert.Equal(!groundJump, m._isSecondJumping);
    }

    [Fact]
    public void Coyote_IsNotAnotherGroundJumpAfterAJump()
    {
        using var g = new TestGame();
        g.Runtime.Preferences!.SetInt(AssistPreferences.CoyoteKey, 1);
        MotorWorld.Floor(g);
        var m = Runner(g, player: true, Vector3.Zero);
        var body = m.GetComponent<Rigidbody>()!;
        g.Frame(20);
        m.InputJump();
        g.Frame(2);
        Assert.Equal(m.Air.GroundJumpStrength, body.Velocity.Y, 0.5f);

        // Pressed again as soon as the jump's cooldown allows: the second jump, with the air strength.
        g.Frame(15);
        m.InputJump();
        g.Frame(2);
        Assert.Equal(AirStrength, body.Velocity.Y, 0.5f);
        Assert.False(m._canDoSecondJump);
    }

    /// <summary>The frame on which a character dropped from 2.5 m with its second jump used lands.</summary>
    private static int LandingFrame()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var m = Runner(g, player: true, new Vector3(0, 2.5f, 0));
        g.Frame();
        m._canDoSecondJump = false;
        for (var f = 2; f < 200; f++)
        {
            g.Frame();
            if (m.IsGrounded) return f;
        }

        throw new InvalidOperationException("it never landed");
    }

    [Theory]
    [InlineData(false, 3, false)]  // off: dropped, not kept for the landing
    [InlineData(true, 3, true)]    // on: it jumps on landing
    [InlineData(true, 1, true)]
    [InlineData(true, 12, false)]  // pressed too early
    public void JumpBuffer_APressJustBeforeLanding(bool buffer, int framesBefore, bool jumps)
    {
        var landing = LandingFrame();
        using var g = new TestGame();
        g.Runtime.Preferences!.SetInt(AssistPreferences.JumpBufferKey, buffer ? 1 : 0);
        MotorWorld.Floor(g);
        var m = Runner(g, player: true, new Vector3(0, 2.5f, 0));
        var body = m.GetComponent<Rigidbody>()!;
        g.Frame();
        m._canDoSecondJump = false;
        var highest = 0f;
        for (var f = 2; f < landing + 30; f++)
        {
            if (f == landing - framesBefore) m.InputJump();
            g.Frame();
            if (f >= landing - framesBefore + 1) highest = MathF.Max(highest, body.Velocity.Y);
        }

        if (jumps) Assert.Equal(m.Air.GroundJumpStrength, highest, 0.5f);
        else Assert.True(highest < 0.5f, $"it jumped: {highest}");
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(0f, 1f)]      // not a speed the game offers: normal
    [InlineData(1.5f, 1f)]
    public void GameSpeed_SlowsTheWholeGame_FromTheNextFrame(float stored, float expected)
    {
        static float Run(TestGame g, CharacterMotor m)
        {
            var start = m.Transform.Position.X;
            for (var i = 0; i < 90; i++)
            {
                m.InputMovement(1f);
                g.Frame();
            }

            return m.Transform.Position.X - start;
        }

        using var normal = new TestGame();
        MotorWorld.Floor(normal);
        var full = Run(normal, Runner(normal, player: false, Vector3.Zero));

        using var g = new TestGame();
        MotorWorld.Floor(g);
        var m = Runner(g, player: false, Vector3.Zero);
        g.Frame();
        g.Runtime.MakeCurrent();
        AssistPreferences.GameSpeed = stored;
        Assert.Equal(expected, g.Runtime.Clock.GameSpeed);
        var time = g.Runtime.Clock.TimeAsDouble;
        var run = Run(g, m);

        // Every character and every timer, not only the player; one physics step still runs a frame.
        Assert.Equal(90 * expected / 60.0, g.Runtime.Clock.TimeAsDouble - time, 6);
        Assert.Equal(expected, run / full, 0.03f);
        Assert.Equal(expected, g.Runtime.Preferences!.GetFloat(AssistPreferences.GameSpeedKey, 1f));

        // Whoever changes the stored value (the settings screen writes the store), the next frame runs at it.
        g.Runtime.Preferences.SetFloat(AssistPreferences.GameSpeedKey, AssistPreferences.SlowGameSpeed);
        g.Frame();
        Assert.Equal(AssistPreferences.SlowGameSpeed, g.Runtime.Clock.GameSpeed);
    }
}
