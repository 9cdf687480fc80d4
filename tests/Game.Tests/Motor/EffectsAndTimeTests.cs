/*
 * Covers what surrounds the motor: pooled landing, step and slide effects, the hit pause and the
 * time of a character exempt from it, the trail's ribbon mesh, animator parameters, foot steps and
 * the trace output. Tests either call a component's hook directly or drive a character with
 * InputMovement, then step frames of 1/60 s and look at entities, meshes or recorded messages.
 * Durations are therefore checked as frame counts, usually just before and just after the limit.
 * Movement input is given again before each frame in which a character should run.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Game.Platformer.Combat;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Motor;

/// <summary>Effects, the character's own time, the hit pause, the trail, animation parameters and the trace.</summary>
public sealed class EffectsAndTimeTests
{
    /// <summary>
    /// The limit between the two effects is a landing speed of 10, and 10 itself counts as big.
    /// </summary>
    [Theory]
    [InlineData(12f, "DustBig")]
    [InlineData(10f, "DustBig")]
    [InlineData(9.9f, "DustSmall")]
    public void Landing_PicksTheBigOrSmallEffect_AndLetsItGoAfterThreeSeconds(float speed, string effect)
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var m = MotorWorld.Player(g, Vector3.Zero);
        m.GetComponent<CharacterEffects>()!.OnLand(speed);
        Assert.Equal(1, Count(g, effect + "(Clone)"));
        Assert.Equal(0, Count(g, (effect == "DustBig" ? "DustSmall" : "DustBig") + "(Clone)"));
        // 179 frames are 2.98 s, just inside the three seconds; the two frames below bring it to
        // 181, or 3.02 s.
        g.Frame(179);
        Assert.Equal(1, Count(g, effect + "(Clone)"));
        g.Frame(2);
        Assert.Equal(0, Count(g, effect + "(Clone)"));
    }

    [Fact]
    public void Effects_WithoutTemplates_SpawnNothing()
    {
        using var g = new TestGame();
        var e = g.Spawn("Bare");
        var effects = e.AddComponent<CharacterEffects>();
        // A null name counts every shown entity, so an effect spawned under an unexpected name
        // would be noticed too.
        var before = Count(g, null);
        effects.OnLand(20f);
        effects.OnStep(Vector3.One);
        effects.OnSlide(Vector3.One);
        g.Frame(3);
        Assert.Equal(before, Count(g, null));
    }

    [Fact]
    public void SlideEffect_FollowsWhileOnSlideArrives_ThenStopsItsSoundWithinTwoFrames()
    {
        using var g = new TestGame();
        var m = MotorWorld.Player(g, Vector3.Zero);
        var effects = m.GetComponent<CharacterEffects>()!;

        // The hook has to arrive every frame to keep the slide going. The second call moves the
        // existing effect to x 2 instead of spawning another, which is why one trail is counted
        // below.
        effects.OnSlide(new Vector3(1, 0, 0));
        g.Frame();
        effects.OnSlide(new Vector3(2, 0, 0));
        g.Frame();
        Assert.Equal(1, Count(g, "SlideTrail(Clone)"));
        var slide = effects._slide!;
        Assert.Equal(new Vector3(2, 0, 0), slide.Transform.Position);
        var sound = slide.GetComponent<AudioSource>()!;
        Assert.True(sound.IsPlaying);

        // No OnSlide comes in these two frames, and that silence is what ends the slide: there is
        // no separate stop call.
        g.Frame(2);
        Assert.Null(effects._slide);
        Assert.False(sound.IsPlaying);

        // Let go, not cut: it fades for four seconds before it goes.
        Assert.True(slide.ActiveInHierarchy);
        // 241 frames are 4.02 s, just past the fade. Only then is the entity hidden and free to be
        // shown again.
        g.Frame(241);
        Assert.False(slide.ActiveInHierarchy);

        // The next slide shows the same effect again instead of cloning a new one.
        effects.OnSlide(new Vector3(5, 0, 0));
        Assert.Same(slide, effects._slide);
        Assert.True(slide.ActiveInHierarchy);
    }

    [Fact]
    public void StepDust_IsReusedOnceItsTimeIsUp_SoRunningClonesNothingNew()
    {
        using var g = new TestGame();
        var m = MotorWorld.Player(g, Vector3.Zero);
        var effects = m.GetComponent<CharacterEffects>()!;
        g.Frame(); // the character starts, and the pool makes its spares
        effects.OnStep(Vector3.Zero);
        var all = new List<Entity>();
        // This total includes hidden entities, unlike Count, so it grows if the pool has to clone.
        // It is taken after the first step so that only the second one is measured.
        g.Runtime.CollectEntities(all);
        var entities = all.Count;
        // 181 frames are 3.02 s, long enough for the first dust to be hidden and become available.
        // A step before that would need a different spare.
        g.Frame(181);
        effects.OnStep(new Vector3(3, 0, 0));
        all.Clear();
        g.Runtime.CollectEntities(all);
        Assert.Equal(entities, all.Count);
        Assert.Equal(1, Count(g, "StepDust(Clone)"));
    }

    [Fact]
    public void SparesMadeAsTheCharacterStarts_StayHidden_AndTheFirstStepsShowThem_WithoutCloning()
    {
        using var g = new TestGame();
        var effects = MotorWorld.Player(g, Vector3.Zero).GetComponent<CharacterEffects>()!;
        g.Frame();
        var all = new List<Entity>();
        g.Runtime.CollectEntities(all);
        var entities = all.Count;
        Assert.Equal(0, Count(g, "StepDust(Clone)"));
        // No frame runs between the five steps, so none of the dust can expire and be reused: five
        // separate spares are needed at once.
        for (var i = 0; i < 5; i++) effects.OnStep(new Vector3(i, 0, 0));
        Assert.Equal(5, Count(g, "StepDust(Clone)"));
        all.Clear();
        g.Runtime.CollectEntities(all);
        Assert.Equal(entities, all.Count);
    }

    [Fact]
    public void HitPause_FreezesGameTimeForItsDuration_AfterItsDelay_InRealTime()
    {
        using var g = new TestGame();
        MotorWorld.Character(g, Vector3.Zero);
        g.Frame();
        // The arguments are the duration and then the delay, both in seconds of real time. Real
        // time is needed for the end, since game time does not advance while the scale is 0.
        HitPauseManager.Pause(0.1f, 0.05f);
        var scales = new StringBuilder();
        for (var i = 0; i < 14; i++)
        {
            g.Frame();
            scales.Append(Time.TimeScale == 0f ? '0' : '1');
        }

        // 60 frames a second: three frames of 0.05 s still run (the delay, a float, lands a hair
        // after the third), six frames of 0.1 s are frozen, then the game runs again.
        Assert.Equal("11100000011111", scales.ToString());
    }

    [Fact]
    public void CharacterTime_KeepsItsCharacterRunningThroughAHitPause_WhileOthersFreeze()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        // CharacterTime is added in the setup callback, while the entity is still inactive, so it
        // is in place when the motor is activated.
        var timed = MotorWorld.Character(g, new Vector3(0, 0, 0), "Timed", setup: m => m.Entity.AddComponent<CharacterTime>());
        // The floor is 4 deep and ends at z 2, so this character has none beneath it; only its X
        // is compared.
        var plain = MotorWorld.Character(g, new Vector3(0, 0, 10), "Plain");
        var time = timed.GetComponent<CharacterTime>()!;
        for (var i = 0; i < 60; i++)
        {
            timed.InputMovement(1f);
            plain.InputMovement(1f);
            g.Frame();
            Assert.Equal(Time.DeltaTime, time.DeltaTime);
        }

        // The pause is taken up by the next late update; from the frame after, game time stands still.
        HitPauseManager.Pause(0.1f, 0f);
        timed.InputMovement(1f);
        plain.InputMovement(1f);
        g.Frame();
        // Start positions are read after the frame that takes up the pause, because both
        // characters still move during that frame.
        var timedStart = timed.Transform.Position.X;
        var plainStart = plain.Transform.Position.X;
        for (var i = 0; i < 5; i++)
        {
            timed.InputMovement(1f);
            plain.InputMovement(1f);
            g.Frame();
            Assert.Equal(0f, Time.TimeScale);
        }

        Assert.Equal(plainStart, plain.Transform.Position.X);
        // Five frames at the walk speed of about 5 units a second give 5 * 5 / 60 = 0.417, with
        // some room either way.
        Assert.InRange(timed.Transform.Position.X - timedStart, 0.38f, 0.45f);
    }

    [Fact]
    public void Trail_BuildsItsRibbonFromThreeSamples_AndEmptiesOnceHidden()
    {
        using var g = new TestGame();
        var e = g.Spawn("Trail");
        var renderer = e.AddComponent<MeshRenderer>();
        var trail = e.AddComponent<Trail>();
        trail.Show();
        g.Frame(2);
        // Two samples are not enough for a ribbon, so the mesh exists but stays empty until the
        // third.
        Assert.Equal(2, trail._points.Count);
        Assert.Equal(0, renderer.Mesh!.VertexCount);

        for (var i = 0; i < 20; i++)
        {
            e.Transform.Position += new Vector3(0.1f, 0, 0);
            g.Frame();
            var n = trail._points.Count;
            Assert.True(n >= 3);
            // The mesh is rebuilt from the samples each frame, so its size follows their number: 3
            // samples give 12 vertices and 30 indices, 12 samples give 66 and 192.
            Assert.Equal((6 * n) - 6, renderer.Mesh.VertexCount);
            Assert.Equal((18 * n) - 24, renderer.Mesh.IndexCount);
        }

        // Samples live 0.2 s of real time.
        Assert.InRange(trail._points.Count, 12, 13);
        // Texture u runs from the newest sample (0) toward the oldest.
        var uv = renderer.Mesh.UvSpan;
        Assert.Equal(0f, uv[0].X, 3);
        Assert.InRange(uv[renderer.Mesh.VertexCount - 1].X, 0.7f, 1f);

        // Faded out within about six frames, then the last samples expire.
        trail.Hide();
        // About 6 frames of fading and 12 frames (0.2 s) of sample life make 18, so 25 leaves a
        // margin.
        g.Frame(25);
        Assert.Empty(trail._points);
        Assert.Equal(0, renderer.Mesh.VertexCount);
    }

    [Fact]
    public void Trail_MaterialOverride_FallsBackToTheRenderersOwn()
    {
        using var g = new TestGame();
        var e = g.Spawn("Trail");
        var renderer = e.AddComponent<MeshRenderer>();
        var own = new Material { Name = "own" };
        renderer.SetMaterial(own);
        var trail = e.AddComponent<Trail>();
        var other = new Material { Name = "other" };
        trail.SetMaterialOverride(other);
        Assert.Same(other, renderer.Material);
        trail.SetMaterialOverride(null);
        Assert.Same(own, renderer.Material);
    }

    [Fact]
    public void WalkParameter_FollowsTheFacingOfTheBody()
    {
        using var g = new TestGame();
        var m = MotorWorld.Player(g, Vector3.Zero);
        var animator = m.GetComponent<Animator>()!;
        m._movement = -1f;
        m.Direction = CharacterDirection.Left;
        // The body still has yaw 0, a quarter turn away from walking left, so the movement shows
        // as Turn and not as Walk. A full second of updates lets the smoothed values settle to two
        // decimals.
        for (var i = 0; i < 60; i++) m.updateAnimator(1f / 60f);
        Assert.Equal(0f, animator.GetFloat("Walk"), 2);
        Assert.Equal(1f, animator.GetFloat("Turn"), 2);

        // Yaw -90 is the walk direction for Left, so now the whole movement goes to Walk. The
        // rotation is set by hand because no frame runs here to turn the body.
        m.Transform.Rotation = MathUtil.Heading(-90f);
        for (var i = 0; i < 60; i++) m.updateAnimator(1f / 60f);
        Assert.Equal(1f, animator.GetFloat("Walk"), 2);
        Assert.Equal(0f, animator.GetFloat("Turn"), 2);
    }

    [Fact]
    public void FootSteps_AlternateWhileRunning_AtMostEveryFifthOfASecond_AndStopWithTheRun()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var m = MotorWorld.Player(g, Vector3.Zero);
        var probe = m.Entity.AddComponent<MessageProbe>();
        g.Frame(30);
        Assert.Empty(probe.Steps);

        var frames = new List<long>();
        for (var i = 0; i < 180; i++)
        {
            // Comparing the count around each frame gives the frame on which a step message
            // arrived, which the probe itself does not record.
            var before = probe.Steps.Count;
            m.InputMovement(1f);
            g.Frame();
            if (probe.Steps.Count > before) frames.Add(Time.FrameCount);
        }

        Assert.True(frames.Count >= 4, $"{frames.Count} steps");
        // A fifth of a second is 12 frames, so steps on frames 40 and 52 pass while 40 and 51
        // fail.
        for (var i = 1; i < frames.Count; i++) Assert.True(frames[i] - frames[i - 1] >= 12, $"steps at frames {string.Join(", ", frames)}");

        // Left and right feet take turns: they sit on either side of the path line.
        for (var i = 1; i < probe.Steps.Count; i++) Assert.NotEqual(MathF.Sign(probe.Steps[i].Z), MathF.Sign(probe.Steps[i - 1].Z));

        // The first second lets the run die down, and a last step may still fall in it; only the
        // second after it must be silent.
        g.Frame(60);
        var count = probe.Steps.Count;
        g.Frame(60);
        Assert.Equal(count, probe.Steps.Count);
    }

    [Fact]
    public void Trace_WritesTheMotorsBlock()
    {
        using var g = new TestGame();
        var m = MotorWorld.Character(g, Vector3.Zero, "Hero", CharacterDirection.Left);
        g.Frame();
        using var stream = new MemoryStream();
        using var writer = new TraceWriter(stream, []);
        writer.WriteFrame(g.Runtime);
        // The bytes are read while the writer is still open, so WriteFrame must have put the whole
        // line into the stream by the time it returns.
        var line = Encoding.UTF8.GetString(stream.ToArray());
        using var doc = JsonDocument.Parse(line);
        var block = doc.RootElement.GetProperty("entities").GetProperty("Hero").GetProperty("CharacterMotor");
        Assert.Equal("Left", block.GetProperty("Direction").GetString());
        // Angle is the direction of the path, not of the walk: facing Left turns 90 by 180 to a
        // WalkAngle of -90. With no corner ahead NextAngle equals Angle.
        Assert.Equal(90f, block.GetProperty("Angle").GetSingle());
        Assert.Equal(-90f, block.GetProperty("WalkAngle").GetSingle());
        Assert.Equal(90f, block.GetProperty("NextAngle").GetSingle());
        // Only the presence of these flags is checked, not their values; the name is passed as the
        // message so a failure tells which one is missing.
        foreach (var q in new[] { "IsGrounded", "IsOnSlope", "IsOnWalkableSurface", "IsOnWall", "IsBlocked", "IsPushing", "IsDashing", "IsFalling", "IsHangingOnEdge", "IsHangingOnRope", "IsFacingWalkDirection", "IsAlive" })
        {
            Assert.True(block.TryGetProperty(q, out _), q);
        }
    }

    /// <summary>
    /// Counts the shown entities with exactly this name, or all shown ones when it is null.
    /// Instantiated effects carry the "(Clone)" suffix, which callers must include.
    /// </summary>
    private static int Count(TestGame g, string? name)
    {
        // Effects are pooled: one that has gone is hidden, so only what is shown counts.
        var all = new List<Entity>();
        g.Runtime.CollectEntities(all, includeInactive: false);
        var n = 0;
        foreach (var e in all)
        {
            if (name is null || e.Name == name) n++;
        }

        return n;
    }
}
