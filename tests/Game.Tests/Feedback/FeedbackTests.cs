/*
 * Checks the visible and audible answers to hits, deaths and the finish, first piece by piece and
 * then over a recorded playthrough. The small tests call OnHit, Shake or EffectPool directly and
 * step frames to watch the effect rise and end. The pool tests compare entity counts before and
 * after a spawn, so a copy made during play shows up as a difference. The last test plays Level02
 * from a script and gathers flashes, trails and started clips frame by frame, because they are
 * gone by the time the run ends.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Game.Game;
using Game.Platformer.Combat;
using Game.Platformer.Motor;
using Tests.Shared;

namespace Game.Tests.Feedback;

/// <summary>What answers a fight, a death and the finish: flash, shake, particles, and the cues of a whole level.</summary>
public sealed class FeedbackTests
{
    /// <summary>
    /// A plain hit for tests where only the fact of being hit matters; it has no attacker.
    /// </summary>
    private static Hit AHit => new(Vector3.Zero, Vector3.UnitX, 10f, null, 0.1f, 0.05f);

    [Fact]
    public void HitFlash_WhitensTheBodyNotItsTrails_AndGivesBackTheExactColours()
    {
        using var g = new TestGame();
        var body = g.Spawn("Body");
        var flash = body.AddComponent<HitFlash>();
        var skeleton = body.AddComponent<SkeletonRenderer>();
        var colour = new Color(0.48f, 0.18f, 0.23f);
        skeleton.Color = colour;
        var torso = g.Spawn("Torso");
        torso.Transform.SetParent(body.Transform);
        var mesh = torso.AddComponent<MeshRenderer>();
        var ribbon = g.Spawn("Ribbon");
        ribbon.Transform.SetParent(body.Transform);
        var ribbonMesh = ribbon.AddComponent<MeshRenderer>();
        // The ribbon has a mesh under the body just as the torso has; the Trail component is the
        // difference that keeps it from flashing.
        ribbon.AddComponent<Trail>();
        g.Frame();

        flash.OnHit(AHit);
        Assert.Equal(flash.Strength, mesh.Flash);
        Assert.Equal(0f, ribbonMesh.Flash);
        Assert.True(skeleton.Color.R > 0.9f && skeleton.Color.G > 0.85f, $"whitened: {skeleton.Color}");
        g.Frame(3);
        Assert.Equal(flash.Strength, mesh.Flash); // held a moment, then fading
        // Seven frames after the hit, about 117 ms, the flash must be partly faded; the margins of
        // 0.01 rule out both the full and the finished state.
        g.Frame(4);
        Assert.InRange(mesh.Flash, 0.01f, flash.Strength - 0.01f);

        // A second hit while flashing starts it over without taking the white for the body's colour.
        flash.OnHit(AHit);
        // The skeleton's colour is still partly white when the second hit comes. Had that been
        // stored as the colour to return to, the exact comparison below would fail.
        g.Frame(10);
        Assert.Equal(0f, mesh.Flash);
        Assert.Equal(colour, skeleton.Color);
    }

    [Fact]
    public void CameraShake_MovesOnlyTheDrawnView_AndLeavesTheCameraWhereItWas()
    {
        using var g = new TestGame();
        var cam = g.Spawn("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        var at = new Vector3(1, 2, -10);
        cam.Transform.Position = at;
        // The probe reads the position in LateUpdate, while the test reads it after the frame. The
        // two differ during a shake, because the shift is added after the late updates and must be
        // gone before the next ones.
        var seen = cam.AddComponent<PositionProbe>();
        g.Frame();

        CameraShake.Shake(0.2f, 0.25f);
        var moved = false;
        // Twenty frames are a third of a second, enough for the shake to end, as the checks after
        // the loop require.
        for (var i = 0; i < 20; i++)
        {
            g.Frame();
            moved |= Vector3.Distance(cam.Transform.Position, at) > 0.01f;

            // The camera's own updates see it unshaken every frame, and the shake says how far it moved the view.
            Assert.Equal(at, seen.Seen);
            // Subtracting the reported displacement must give the resting position, so other code
            // can undo the shake when it needs the true camera place.
            Assert.True(Vector3.Distance(cam.Transform.Position - CameraShake.Displacement, at) < 1e-5f, $"frame {i}: the shake's displacement");
        }

        // Without this, a shake that moved nothing would pass every check in the loop.
        Assert.True(moved);
        Assert.Equal(0f, CameraShake.Current);
        Assert.Equal(Vector3.Zero, CameraShake.Displacement);
        Assert.Equal(at, cam.Transform.Position);
    }

    /// <summary>Records the camera's position in its late update, as a camera controller sees it.</summary>
    private sealed class PositionProbe : Component
    {
        public Vector3 Seen;

        protected internal override void LateUpdate() => Seen = Transform.Position;
    }

    [Theory]
    [InlineData("Combo1", false)]
    [InlineData("Combo2", false)]
    [InlineData("Combo3", true)]
    [InlineData("Attack", false)]
    public void OnlyTheComboLastBlow_ShakesTheCamera(string step, bool shakes)
    {
        using var g = new TestGame();
        var e = g.Spawn("Weapon");
        var weapon = e.AddComponent<Weapon>();
        weapon.Combo = [new Attack { AnimationState = "Combo1" }, new Attack { AnimationState = "Combo2" }, new Attack { AnimationState = "Combo3" }];
        var shake = e.AddComponent<WeaponShake>();
        g.Frame();
        // The order matters: OnAttack tells which step is being swung, and the hit that follows is
        // judged by it. Combo3 counts as the last because it ends the list above; Attack is not in
        // the list at all.
        shake.OnAttack(new Attack { AnimationState = step });
        shake.OnHitTarget(AHit);
        Assert.Equal(shakes, CameraShake.Current > 0f);
    }

    [Fact]
    public void AParticleBurst_IsBuiltOnce_AndShownAgainFromThePool()
    {
        using var g = new TestGame();
        var template = g.Runtime.Content.LoadPrefabTemplate("prefabs/effects/confetti");
        var first = EffectPool.Spawn(template, new Vector3(0, 1, 0), 1f)!;
        var burst = first.GetComponent<ParticleBurst>()!;
        Assert.Equal(burst.Count, first.Transform.ChildCount);
        g.Frame(30);
        var piece = first.Transform.GetChild(5);
        var highest = 0f;
        // The burst starts at height 1, so a piece above 2 shows that the particles were thrown
        // upwards.
        for (var i = 0; i < first.Transform.ChildCount; i++) highest = MathF.Max(highest, first.Transform.GetChild(i).Position.Y);
        Assert.True(highest > 2f, $"thrown up (highest at {highest})");
        var entities = g.Runtime.Roots.Count;
        // Together with the 30 frames above this makes about 1.17 s, past the 1 given to Spawn, so
        // the copy is free to be handed out again.
        g.Frame(40);

        var again = EffectPool.Spawn(template, new Vector3(5, 1, 0), 5f)!;
        Assert.Same(first, again);
        Assert.Equal(burst.Count, again.Transform.ChildCount);
        Assert.Equal(entities, g.Runtime.Roots.Count);
        // Height is levelled out, so this compares the ground position only: the piece must start
        // within 0.31 of the new place and not where its last flight ended.
        Assert.Equal(new Vector3(5, 1, 0), piece.Position with { Y = 1 }, new Vector3Comparer(0.31f));
        // The lifetime is turned into frames at 60 a second, with two to spare for rounding; by
        // then the pieces have shrunk to nothing.
        g.Frame((int)(burst.Lifetime * 60) + 2);
        Assert.Equal(Vector3.Zero, piece.LocalScale);
    }

    [Theory]
    [InlineData("prefabs/effects/death-burst")]
    [InlineData("prefabs/effects/splash")]
    public void ASpareMadeAhead_HasItsParticlesAlready_AndShowsExactlyAsAFreshCopy(string effect)
    {
        // Runs the same show in a game of its own, with or without a spare made ahead, and returns
        // where each particle is after 20 frames.
        static List<Vector3> Show(string effect, bool ahead, out long created)
        {
            using var g = new TestGame();
            var template = g.Runtime.Content.LoadPrefabTemplate(effect);
            if (ahead) EffectPool.Prewarm(template, 1);
            g.Frame();
            // Counted after the prewarm and a frame, so the entities of the spare are already in
            // the figure and only those made by Spawn add to created.
            var before = SceneEntities.Count(g.Runtime);
            var shown = EffectPool.Spawn(template, new Vector3(2, 1, 0), 3f)!;
            created = SceneEntities.Count(g.Runtime) - before;
            g.Frame(20);
            var places = new List<Vector3>();
            var bursts = new List<ParticleBurst>();
            shown.GetComponentsInChildren(bursts);
            foreach (var burst in bursts)
            {
                for (var i = 0; i < burst.Transform.ChildCount; i++) places.Add(burst.Transform.GetChild(i).Position);
            }

            return places;
        }

        var fresh = Show(effect, ahead: false, out var freshCreated);
        var spare = Show(effect, ahead: true, out var spareCreated);
        // The fresh run must create something, or the zero expected of the spare would prove
        // nothing.
        Assert.True(freshCreated > 0);
        Assert.Equal(0, spareCreated);
        // The positions are compared exactly, so a burst has to throw its particles the same way
        // in both games.
        Assert.Equal(fresh, spare);
    }

    [Fact]
    public void EachOwner_GetsItsOwnSpares_UntilTheTemplateHasShown()
    {
        using var g = new TestGame();
        var template = g.Runtime.Content.LoadPrefabTemplate("prefabs/effects/step-dust");
        // Counts the copies standing as roots, told by the suffix that a clone's name carries.
        int Clones() => g.Runtime.Roots.Count(r => r.Name == template.Name + "(Clone)");

        // Two characters starting ask for four each; the run then shows eight without a new copy.
        EffectPool.Prewarm(template, 4);
        EffectPool.Prewarm(template, 4);
        Assert.Equal(8, Clones());
        var roots = g.Runtime.Roots.Count;
        // No frame passes between these spawns, so none can return to the pool in time to serve a
        // later one; all eight must come from the spares.
        for (var i = 0; i < 8; i++) EffectPool.Spawn(template, new Vector3(i, 0, 0), 3f);
        Assert.Equal(roots, g.Runtime.Roots.Count);

        // Once it has shown, a late owner adds nothing: the pool keeps what it has.
        EffectPool.Prewarm(template, 4);
        Assert.Equal(8, Clones());
    }

    [Fact]
    public void ATrail_HoldsRoomForItsLongestRibbonFromTheStart()
    {
        using var g = new TestGame();
        var template = g.Runtime.Content.LoadPrefabTemplate("prefabs/effects/slide-trail");
        EffectPool.Prewarm(template, 1);
        var held = EffectPool.Hold(template, Vector3.Zero)!;
        var mesh = held.GetComponent<MeshRenderer>()!.Mesh!;
        // Taken before the trail has moved, so the final comparison catches any growth of the
        // buffer while the ribbon lengthens.
        var reserved = mesh.Capacity;
        var longest = 0;
        for (var i = 0; i < 90; i++)
        {
            // A waving path at 0.15 per frame along x keeps adding points; a straight or resting
            // one might leave the ribbon short.
            held.Transform.Position = new Vector3(i * 0.15f, MathF.Sin(i * 0.3f), 0f);
            g.Frame();
            longest = Math.Max(longest, mesh.VertexCount);
        }

        // Guards the next check: an unchanged capacity means little unless the ribbon really
        // became long.
        Assert.True(longest > 100, $"a long ribbon ({longest} vertices)");
        Assert.Equal(reserved, mesh.Capacity);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Two vectors within the tolerance may differ in every bit, so a constant is the hash that
        /// never separates values Equals accepts.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Level02_Walkthrough_AnswersEveryEvent()
    {
        var script = ScriptedInput.Load(Path.Combine(AppContext.BaseDirectory, "Levels", "level02-walkthrough.txt"));
        using var g = new TestGame(input: script);
        g.Load("Level02");
        var audio = g.Runtime.GetSystem<AudioSystem>()!;
        var player = Entity.FindWithTag("Player")!;
        var guard = Entity.Find("Enemies/Guard")!;
        var camera = Camera.Main!.GetComponent<PlatformerCamera>()!;
        var heard = new Dictionary<string, int>();
        var seen = 0L;
        var guardFlashed = false;
        var trailShown = false;
        var guardMesh = guard.GetComponentInChildren<SkeletonRenderer>()!;
        // Taken before the first frame, while no hit can have tinted the guard.
        var guardColour = guardMesh.Color;
        // The extra 150 frames, 2.5 s, leave time for the celebration, zoom and sounds that follow
        // the last input.
        for (var frame = 0; frame < global::Game.Tests.Levels.Walkthroughs.LastFrame("Level02") + 150; frame++)
        {
            g.Frame();
            // RecentClip counts back from the newest, 0 being the latest. If 5 clips had been seen
            // and 8 have started, k runs 2, 1, 0, so the three new ones are read oldest first and
            // none twice.
            for (var k = audio.StartedCount - seen - 1; k >= 0; k--)
            {
                var name = audio.RecentClip((int)k)!;
                heard[name] = heard.GetValueOrDefault(name) + 1;
            }

            seen = audio.StartedCount;
            // IsAlive is tested first, so the mesh is not read once the guard is gone. The result
            // is latched, since a flash lasts just a few frames.
            guardFlashed |= guard.IsAlive() && guardMesh.Color.G > guardColour.G + 0.3f;
            trailShown |= player.Transform.Find("SwingTrail")!.Entity.GetComponent<Trail>()!._points.Count >= 3;
        }

        Assert.True(guardFlashed, "the guard flashes when hit");
        Assert.True(trailShown, "the swing leaves a trail");
        Assert.True(player.GetComponent<FinishCelebration>()!.HasCelebrated);
        Assert.True(player.GetComponent<Engine.Animation.Animator>()!.GetCurrentStateInfo(1).IsName("Victory"), "arms up at the flag");
        Assert.True(camera.Zoom < 0.95f, $"the camera comes closer at the flag (zoom {camera.Zoom})");
        Assert.Contains(g.Runtime.Roots, r => r.Name == "Confetti(Clone)");
        Assert.Contains(g.Runtime.Roots, r => r.Name == "DeathBurst(Clone)");
        foreach (var cue in (string[])["swing", "hit", "jump", "double-jump", "death", "land-small", "coin", "win"])
        {
            Assert.True(heard.ContainsKey(cue), $"no \"{cue}\" among {string.Join(", ", heard.Keys)}");
        }

        Assert.False(heard.ContainsKey("lose"));
        // Counts matter here: the win and death cues must sound once, even though the run goes on
        // long after them.
        Assert.Equal(1, heard["win"]);
        Assert.Equal(1, heard["death"]);
    }
}
