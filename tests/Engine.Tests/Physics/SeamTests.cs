/*
 * Slides a capsule with frozen rotation along a row of floor tiles and checks that the joints
 * neither slow it nor lift it. One test pushes it through a component, the other gives it a single
 * starting velocity. Both sample it after each frame until it passes x = 18.5, then judge the
 * extremes.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class SeamTests
{
    [Fact]
    public void CapsulePushedAcrossTwentyTilesKeepsSpeedAndHeight()
    {
        using var g = PhysicsFixture.Game();
        PhysicsFixture.TiledFloor(g, 20);
        var rb = PhysicsFixture.Capsule(g, "Walker", new Vector3(0f, 0f, 0f));
        rb.FreezeRotation = true;
        rb.Entity.AddComponent<ConstantPush>().Velocity = new Vector3(5f, 0f, 0f);
        // Lets the push take hold before sampling, so the start from rest cannot become the
        // minimum speed.
        g.Frame(10);
        float minSpeed = float.MaxValue, minY = float.MaxValue, maxY = float.MinValue;
        while (rb.Transform.Position.X < 18.5f)
        {
            g.Frame();
            var p = rb.Transform.Position;
            minSpeed = MathF.Min(minSpeed, rb.Velocity.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
            Assert.True(g.Runtime.Clock.FrameCount < 400, "the capsule got stuck");
        }

        Assert.True(minSpeed > 4.95f, $"speed fell to {minSpeed}");
        Assert.True(minY > -0.015f && maxY < 0.015f, $"height ranged {minY}..{maxY}");
    }

    [Fact]
    public void FrictionlessCapsuleSlidesFreelyOverTiles()
    {
        using var g = PhysicsFixture.Game();
        PhysicsFixture.TiledFloor(g, 20);
        var rb = PhysicsFixture.Capsule(g, "Slider", new Vector3(0f, 0f, 0f));
        rb.FreezeRotation = true;
        g.Frame(5);
        rb.Velocity = new Vector3(5f, 0f, 0f);
        float minSpeed = float.MaxValue, maxY = float.MinValue;
        // The frame limit ends this loop without failing, so the position check afterwards is what
        // tells a stopped capsule from an arrived one.
        while (rb.Transform.Position.X < 18.5f && g.Runtime.Clock.FrameCount < 400)
        {
            g.Frame();
            minSpeed = MathF.Min(minSpeed, rb.Velocity.X);
            maxY = MathF.Max(maxY, rb.Transform.Position.Y);
        }

        Assert.True(rb.Transform.Position.X >= 18.5f, "the capsule stopped");
        Assert.True(minSpeed > 4.9f, $"speed fell to {minSpeed}");
        Assert.True(maxY < 0.015f, $"hopped to {maxY}");
    }
}
