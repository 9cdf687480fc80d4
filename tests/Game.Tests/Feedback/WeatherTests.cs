using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.Game;
using Tests.Shared;

namespace Game.Tests.Feedback;

/// <summary>The storm: rain that stays around the camera wherever it goes, and lightning on a repeatable rhythm.</summary>
public sealed class WeatherTests
{
    [Fact]
    public void Rain_KeepsEveryDropInTheBoxAroundTheCamera_AsTheCameraTravels()
    {
        using var g = new TestGame();
        var cam = g.Spawn("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        var rainEntity = g.Spawn("Rain");
        rainEntity.AddComponent<MeshRenderer>();
        var rain = rainEntity.AddComponent<Rain>();
        rain.Count = 50;
        g.Frame();
        var mesh = rainEntity.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(200, mesh.VertexCount);
        Assert.Equal(300, mesh.IndexCount);

        // Far along the level in a few jumps: the drops come along, none is left behind.
        for (var step = 1; step <= 4; step++)
        {
            cam.Transform.Position = new Vector3(step * 37f, step * 3f, -13f);
            g.Frame(3);
            var centre = cam.Transform.Position + (cam.Transform.Forward * rain.Ahead);
            Assert.Equal(centre, rainEntity.Transform.Position);
            foreach (var d in rain.Drops)
            {
                var o = d - centre;
                Assert.True(MathF.Abs(o.X) <= rain.Extent.X + 1e-3f && MathF.Abs(o.Y) <= rain.Extent.Y + 1e-3f && MathF.Abs(o.Z) <= rain.Extent.Z + 1e-3f, $"drop {d} outside the box at {centre}");
            }
        }

        Assert.Equal(200, mesh.VertexCount);
    }

    [Fact]
    public void Lightning_FlashesOnTheSameFramesEachRun_AndGivesTheLookItsExactLightBack()
    {
        static (List<long> Frames, Atmosphere Atmosphere, Light Sun, float Peak) Run(uint seed)
        {
            using var g = new TestGame();
            var sunEntity = g.Spawn("Sun");
            var sun = sunEntity.AddComponent<Light>();
            sun.Intensity = 0.7f;
            var air = g.Spawn("Atmosphere");
            var atmosphere = air.AddComponent<Atmosphere>();
            var lightning = air.AddComponent<Lightning>();
            lightning.Seed = seed;
            var frames = new List<long>();
            var peak = 0f;
            var was = false;
            for (var i = 0; i < 60 * 40; i++)
            {
                g.Frame();
                var lit = lightning.Level > 0f;
                if (lit && !was) frames.Add(Time.FrameCount);
                peak = MathF.Max(peak, sun.Intensity);
                was = lit;
            }

            // Run out the flash that may be on, then look at the light.
            g.Frame(30);
            while (lightning.Level > 0f) g.Frame();
            g.Frame();
            return (frames, atmosphere, sun, peak);
        }

        var a = Run(7);
        var b = Run(7);
        var other = Run(8);
        Assert.InRange(a.Frames.Count, 3, 10); // every 4 to 10 seconds over 40
        Assert.Equal(a.Frames, b.Frames);
        Assert.NotEqual(a.Frames, other.Frames);
        Assert.True(a.Peak > 1.1f, $"the sun flashes: {a.Peak}");

        var untouched = new Atmosphere();
        Assert.Equal(0.7f, a.Sun.Intensity);
        Assert.Equal(untouched.SkyTop, a.Atmosphere.SkyTop);
        Assert.Equal(untouched.AmbientSky, a.Atmosphere.AmbientSky);
        Assert.Equal(untouched.AmbientGround, a.Atmosphere.AmbientGround);
    }
}
