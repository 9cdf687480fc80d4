/*
 * Tests the storm's two parts, `Rain` and `Lightning`, by stepping a `TestGame` frame by frame and
 * reading what they expose: drops and splashes, flash level, bolt and started sounds. The
 * lightning tests run 60 frames for a second and turn states into events by remembering the frame
 * before, so a flash or bolt counts once, when it comes on. Repeatability is shown by running the
 * same seed again in a fresh game and comparing the recorded frames and points.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Game.Game;
using Game.Tests.Motor;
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
        // Set before the first frame, after which the mesh is there to read. The 50 drops take 4
        // vertices and 6 indices each, hence 200 and 300.
        rain.Count = 50;
        g.Frame();
        var mesh = rainEntity.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(200, mesh.VertexCount);
        Assert.Equal(300, mesh.IndexCount);

        // Far along the level in a few jumps: the drops come along, none is left behind.
        for (var step = 1; step <= 4; step++)
        {
            // Jumps of 37 along the level, up to x = 148 and y = 12, with three frames after each:
            // drops have to be carried over at once, as they could not fall or drift that far.
            cam.Transform.Position = new Vector3(step * 37f, step * 3f, -13f);
            g.Frame(3);
            var centre = cam.Transform.Position + (cam.Transform.Forward * rain.Ahead);
            Assert.Equal(centre, rainEntity.Transform.Position);
            foreach (var d in rain.Drops)
            {
                // The offset from the box's centre is checked per axis against `Extent`, which is
                // therefore a half size. The 0.001 allows for rounding at positions far from the
                // origin.
                var o = d - centre;
                Assert.True(MathF.Abs(o.X) <= rain.Extent.X + 1e-3f && MathF.Abs(o.Y) <= rain.Extent.Y + 1e-3f && MathF.Abs(o.Z) <= rain.Extent.Z + 1e-3f, $"drop {d} outside the box at {centre}");
            }
        }

        // The mesh read at the start still has its size, so travelling has not added vertices.
        Assert.Equal(200, mesh.VertexCount);
    }

    [Fact]
    public void Lightning_FlashesOnTheSameFramesEachRun_AndGivesTheLookItsExactLightBack()
    {
        // Plays one storm of 40 seconds in its own game and returns the frames on which flashes
        // began, the sun's highest intensity, and the atmosphere and sun as they were left. Being
        // static, it can capture nothing from the test, so two runs differ in the seed alone.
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
                // Counts the change from dark to lit, so a flash that lasts many frames is
                // recorded once, by its first frame.
                if (lit && !was) frames.Add(Time.FrameCount);
                peak = MathF.Max(peak, sun.Intensity);
                was = lit;
            }

            // Run out the flash that may be on, then look at the light.
            g.Frame(30);
            while (lightning.Level > 0f) g.Frame();
            // One more frame with the level back at zero, so the light is read when the flash is
            // fully over.
            g.Frame();
            return (frames, atmosphere, sun, peak);
        }

        var a = Run(7);
        var b = Run(7);
        var other = Run(8);
        Assert.InRange(a.Frames.Count, 3, 10); // every 4 to 10 seconds over 40
        Assert.Equal(a.Frames, b.Frames);
        Assert.NotEqual(a.Frames, other.Frames);
        // The sun is set to 0.7, so a peak above 1.1 can come from nothing but the flash.
        Assert.True(a.Peak > 1.1f, $"the sun flashes: {a.Peak}");

        // An `Atmosphere` on no entity keeps its default colours and serves as the measure. The
        // sun is compared without tolerance too: adding a flash and taking it off again could
        // leave a rounding error that grows with each strike, and that would fail here.
        var untouched = new Atmosphere();
        Assert.Equal(0.7f, a.Sun.Intensity);
        Assert.Equal(untouched.SkyTop, a.Atmosphere.SkyTop);
        Assert.Equal(untouched.AmbientSky, a.Atmosphere.AmbientSky);
        Assert.Equal(untouched.AmbientGround, a.Atmosphere.AmbientGround);
    }

    /// <summary>A storm sky: a camera looking along +z, and lightning on the atmosphere.</summary>
    private static Lightning Storm(TestGame g, uint seed = 7, bool bolt = true)
    {
        var cam = g.Spawn("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(30f, 5f, -13f);
        var air = g.Spawn("Atmosphere");
        air.AddComponent<Atmosphere>();
        var lightning = air.AddComponent<Lightning>();
        lightning.Seed = seed;
        lightning.Bolt = bolt;
        return lightning;
    }

    [Fact]
    public void Strikes_DrawAJaggedForkedBoltFarBehindThePlay_OnlyForTheStrikesFrames_AndThunderFollows()
    {
        using var g = new TestGame();
        var lightning = Storm(g);
        var audio = g.Runtime.GetSystem<AudioSystem>()!;
        var strikes = new List<(double Time, Vector3[] Line)>();
        var thunder = new List<double>();
        var boltFrames = 0;
        var was = false;
        var heard = audio.StartedCount;
        for (var i = 0; i < 60 * 30; i++)
        {
            g.Frame();
            var bolt = lightning.BoltShown!;
            // The bolt object exists in dark frames as well; whether it can be seen is told by its
            // renderer.
            var on = bolt.Renderer.Enabled;

            // The bolt shows only inside a flash, and only at its start.
            if (on)
            {
                boltFrames++;
                Assert.True(lightning.Level > 0f, $"a bolt without a flash at frame {Time.FrameCount}");
            }

            // Copies the points at the moment the bolt comes on, so the recorded line cannot
            // change when a later strike is drawn.
            if (on && !was) strikes.Add((Time.CurrentTime, bolt.Line.ToArray()));
            was = on;
            if (audio.StartedCount != heard)
            {
                // Index 0 is the newest sound. Nothing else in this bare scene may make one, so
                // any other clip fails the test.
                Assert.Equal("thunder", audio.RecentClip(0));
                thunder.Add(Time.CurrentTime);
                heard = audio.StartedCount;
            }
        }

        // At 4 to 10 seconds apart, 30 seconds hold 3 to 7 strikes; one fewer is accepted.
        Assert.InRange(strikes.Count, 2, 7);
        // Each strike shows its bolt for at least 8 frames and at most for `BoltTime` in frames,
        // plus one for where the strike falls between two frames.
        Assert.InRange(boltFrames, strikes.Count * 8, strikes.Count * (int)MathF.Ceiling(Lightning.BoltTime * 60f + 1));

        // Far beyond the camera, facing it, reaching above the top of the frame.
        var t = lightning.BoltShown!.Entity.Transform;
        Assert.InRange(t.Position.Z - -13f, 200f, 220f);
        Assert.InRange(Vector3.Dot(t.Forward, Vector3.UnitZ), 0.99f, 1.01f);
        foreach (var (_, line) in strikes)
        {
            // The line holds the channel first, as points 0 to `MainSegments`, then the forks one
            // after another. So index `MainSegments` is the channel's lower end.
            Assert.True(line[0].Y > 55f && line[LightningBolt.MainSegments].Y < -30f, "the channel runs from over the frame to behind the ranges");

            // Jagged: the channel turns to and fro, not a straight stroke.
            var turns = 0;
            for (var k = 2; k <= LightningBolt.MainSegments; k++)
            {
                var a = line[k - 1].X - line[k - 2].X;
                var b = line[k].X - line[k - 1].X;
                // A turn is a change of sign between two neighbouring sideways steps: x going 0,
                // 2, 1 steps +2 and then -1, which is one turn.
                if (MathF.Sign(a) != MathF.Sign(b)) turns++;
            }

            Assert.True(turns >= 3, $"{turns} turns");

            // Each fork leaves from a point of the channel.
            var fork = LightningBolt.MainSegments + 1;
            // A fork of `ForkSegments` pieces has one point more than that, which is the stride
            // from one fork's first point to the next. That first point must equal a channel point
            // exactly, or the fork would hang loose.
            for (var f = 0; f < LightningBolt.Forks; f++, fork += LightningBolt.ForkSegments + 1)
            {
                Assert.Contains(line[fork], line[..(LightningBolt.MainSegments + 1)]);
            }
        }

        // Two strikes of one storm must not repeat the same shape. The count checked above makes
        // sure there are two.
        Assert.NotEqual(strikes[0].Line, strikes[1].Line);

        // One roll of thunder a strike, a moment after it (the last strike's may still be on its way).
        Assert.InRange(thunder.Count, strikes.Count - 1, strikes.Count);
        for (var k = 0; k < thunder.Count; k++)
        {
            // Sounds and strikes are paired by order. The 0.02 is a little over one frame (1/60 is
            // about 0.017), as both times are taken at frame steps.
            Assert.InRange(thunder[k] - strikes[k].Time, lightning.ThunderDelayMin - 0.02, lightning.ThunderDelayMax + 0.02);
        }
    }

    [Fact]
    public void TheBoltAndThunder_RepeatWithTheSeed_AndLeaveTheFlashesWhereTheyWere()
    {
        // Records the frame of each flash, the foot of the bolt shown with it as a fingerprint of
        // its shape, and the number of sounds over 25 seconds.
        static (List<long> Flashes, List<Vector3> Bolts, long Sounds) Run(bool bolt, float thunder)
        {
            using var g = new TestGame();
            var lightning = Storm(g, bolt: bolt);
            lightning.ThunderVolume = thunder;
            var flashes = new List<long>();
            var bolts = new List<Vector3>();
            var was = false;
            for (var i = 0; i < 60 * 25; i++)
            {
                g.Frame();
                var lit = lightning.Level > 0f;
                if (lit && !was)
                {
                    flashes.Add(Time.FrameCount);
                    // With the bolt switched off there is none to read, so the list stays empty
                    // for the plain run.
                    if (lightning.BoltShown is { } b) bolts.Add(b.Line[LightningBolt.MainSegments]);
                }

                was = lit;
            }

            return (flashes, bolts, g.Runtime.GetSystem<AudioSystem>()!.StartedCount);
        }

        var a = Run(bolt: true, thunder: 0.8f);
        var b = Run(bolt: true, thunder: 0.8f);
        var plain = Run(bolt: false, thunder: 0f);
        Assert.Equal(a.Flashes, b.Flashes);
        Assert.Equal(a.Bolts, b.Bolts);
        // The flashes must fall on the same frames with and without bolt and thunder. If shaping a
        // bolt or timing a roll used up random numbers the flash rhythm draws on, the two runs
        // would part after the first strike.
        Assert.Equal(a.Flashes, plain.Flashes);
        Assert.Empty(plain.Bolts);
        Assert.True(a.Sounds > 0);
        Assert.Equal(0, plain.Sounds);
    }

    [Fact]
    public void Rain_SplashesOnWalkableTops_NotOnWallsCharactersOrInTheAir_AndAllocatesNothingOnceStarted()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g, -30f, 30f);
        // Centre 1.5 and height 3 put the pillar's top at y = 3; it spans x 3 to 5 and z -2 to 2.
        // The checks below are built on these edges.
        MotorWorld.Box(g, "Pillar", new Vector3(4f, 1.5f, 0f), new Vector3(2f, 3f, 4f));
        var hero = MotorWorld.Character(g, new Vector3(-3f, 0f, 0f), "Hero");
        var camera = TestCamera.Spawn(g, new Vector3(0f, 4f, -13f));
        camera.Transform.Rotation = MathUtil.FromEuler(12f, 0f, 0f);
        var rainEntity = g.Spawn("Rain");
        rainEntity.AddComponent<MeshRenderer>();
        var rain = rainEntity.AddComponent<Rain>();
        g.Frame();

        // Room for the largest number there can be. The buffer is used again each frame, so just
        // the first `n` entries belong to the current one.
        var seen = new Vector3[rain.MaxSplashes];
        var landed = new HashSet<Vector3>();
        var onPillar = 0;
        for (var i = 0; i < 120; i++)
        {
            g.Frame();
            var n = rain.LiveSplashes(seen);
            Assert.InRange(n, 0, rain.MaxSplashes);
            for (var k = 0; k < n; k++)
            {
                var p = seen[k];
                // A ripple lives for several frames in one spot; the set keeps it once, so
                // `landed` counts splashes and not sightings.
                landed.Add(p);
                var pillar = MathF.Abs(p.X - 4f) <= 1f;
                Assert.Equal((pillar ? 3f : 0f) + rain.SplashLift, p.Y, 3);

                // In the band along the path, each ripple whole on its top (none over an edge).
                var focus = rainEntity.Transform.Position.Z;
                // The far bound is the back edge at z = 2, drawn in by a ripple's size so that it
                // lies whole on the top. The near bound moves with the rain's own position.
                Assert.InRange(p.Z, focus - rain.SplashNear - 1e-3f, 2f - rain.RippleSize);
                if (pillar) Assert.InRange(p.X, 3f + rain.RippleSize, 5f - rain.RippleSize);
                if (pillar) onPillar++;

                // Never on the character standing in the rain.
                Assert.False(MathF.Abs(p.X - hero.Transform.Position.X) < 0.3f && p.Y > 0.5f);
            }
        }

        // About the rate over the two seconds; those that fell behind the blocks are simply not shown.
        Assert.InRange(landed.Count, 20, (int)(rain.SplashRate * 2.1f));
        Assert.True(onPillar > 0, "the pillar's top gets splashes too");

        // One mesh of fixed size beside the rain's own, filled from storage made at start.
        var splashes = rainEntity.Transform.GetChild(0).Entity.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(rain.MaxSplashes * Rain.SplashVertices, splashes.VertexCount);
        // Measured after the 120 frames above, so storage made at the start is not counted, while
        // anything allocated per frame or per splash is.
        Assert.Equal(0, Allocations.Quietest(3, () => g.Frame(30)));
    }
}
