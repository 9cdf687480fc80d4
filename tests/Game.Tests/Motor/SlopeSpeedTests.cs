using System.Numerics;
using Engine.Core;
using Engine.Input;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Motor;

/// <summary>
/// Along a ramp the character keeps its top walking speed along the path: the slide down and the
/// walk up are steered like walking on the flat, with no speed gained or lost to the ground's press.
/// </summary>
public sealed class SlopeSpeedTests
{
    [Theory]
    [InlineData(30f, false)]   // slides down a walkable slope
    [InlineData(45f, false)]   // slides down a slope too steep to walk
    [InlineData(30f, true)]    // walks up a walkable slope
    public void AlongARamp_ThePathSpeedStaysWithinATenthOfTheWalkingSpeed(float degrees, bool uphill)
    {
        var keys = new TestKeys();
        using var g = new TestGame(input: keys);
        MotorWorld.Floor(g, -60f, 60f);

        // A ramp rising to the right from x = 0 by 8 units.
        var end = MotorWorld.Ramp(g, "Ramp", 0f, 0f, degrees, 8f, up: true);
        var slope = MathF.Tan(degrees * MathUtil.Deg2Rad);
        var startX = uphill ? 0.6f : end - 0.6f;
        var m = MotorWorld.Player(g, new Vector3(startX, (startX * slope) + 0.02f, 0f));
        if (!uphill) m.Direction = CharacterDirection.Left;
        g.Frame();
        m.Transform.EulerAngles = new Vector3(0f, m.WalkAngle, 0f);
        if (uphill) keys.Held.Add(Key.Right);

        // Past the first half second of speeding up, while still on the ramp.
        var speeds = new List<float>();
        for (var i = 0; i < 150; i++)
        {
            g.Frame();
            var x = m.Transform.Position.X;
            if (i >= 30 && x > 0.8f && x < end - 0.8f) speeds.Add(MathF.Abs(MotorWorld.PathSpeed(m)));
        }

        Assert.True(speeds.Count > 10, $"only {speeds.Count} frames on the ramp");
        var walk = m.Walk.Speed;
        Assert.All(speeds, s => Assert.InRange(s, walk * 0.9f, walk * 1.1f));
        Assert.Equal(uphill, m.Transform.Position.Y > 2f);
    }
}
