using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Bench;

/// <summary>
/// The scene of both physics benchmarks: a static floor, 50 static boxes, 50 trigger volumes and
/// 200 upright capsules (r 0.25, 1 m tall, frozen rotation) in a grid of 10 rows; the capsules of
/// every other row walk along it to and fro at 2 m/s, turning every 2 s, the others stand. The
/// boxes stand beside the grid and the trigger volumes over it, so the walkers cross them but
/// bump into nothing: both worlds then meet the same contacts and the comparison is fair.
/// The bare world is Jitter's as it comes (one sub-step, its damping, friction and solver
/// iterations, no continuous collision detection), holding the same bodies.
/// </summary>
internal sealed class PhysicsBenchScene : IDisposable
{
    public const int Capsules = 200;
    public const float Dt = 1f / 60f;

    public readonly Runtime Runtime;
    public readonly PhysicsSystem System;
    public readonly Rigidbody[] Bodies = new Rigidbody[Capsules];
    public readonly JWorld Bare;
    public readonly RigidBody[] BareBodies = new RigidBody[Capsules];
    private int _step;

    /// <param name="bareSubsteps">Sub-steps of the bare world; Jitter's default (one) unless given.</param>
    /// <param name="bareSolveMode">Solve mode of the bare world; Jitter's default unless given.</param>
    public PhysicsBenchScene(int? bareSubsteps = null, SolveMode? bareSolveMode = null)
    {
        Runtime = BenchRuntime.Create();
        System = Runtime.GetSystem<PhysicsSystem>()!;
        Bare = new JWorld();
        if (bareSubsteps is { } n) Bare.SubstepCount = n;
        if (bareSolveMode is { } mode) Bare.SolveMode = mode;

        AddStaticBox(new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f), trigger: false);
        var rnd = new Random(7);
        for (var i = 0; i < 50; i++)
        {
            AddStaticBox(new Vector3(Next(rnd, -25f, 25f), 0.5f, Next(rnd, 12f, 25f)), new Vector3(Next(rnd, 0.5f, 2f), 1f, Next(rnd, 0.5f, 2f)), trigger: false);
        }

        for (var i = 0; i < 50; i++)
        {
            AddStaticBox(new Vector3(Next(rnd, -20f, 20f), 1f, Next(rnd, -10f, 10f)), new Vector3(3f, 2f, 3f), trigger: true);
        }

        for (var i = 0; i < Capsules; i++)
        {
            var p = new Vector3((i % 20 * 2f) - 19f, 0f, (i / 20 * 2f) - 9f);
            var e = new Entity("Capsule" + i);
            e.Transform.Position = p;
            var c = e.AddComponent<CapsuleCollider>();
            c.Radius = 0.25f;
            c.Height = 1f;
            c.Center = new Vector3(0f, 0.5f, 0f);
            var rb = e.AddComponent<Rigidbody>();
            rb.Mass = 70f;
            rb.Friction = 0f;
            rb.FreezeRotation = true;
            Bodies[i] = rb;

            var b = Bare.CreateRigidBody();
            b.AddShape(new CapsuleShape(0.25f, 0.5f));
            b.Position = p + new Vector3(0f, 0.5f, 0f);
            b.SetMassInertia(70f);
            b.AllowedMotion = MotionAxes.Linear;
            BareBodies[i] = b;
        }
    }

    private void AddStaticBox(Vector3 position, Vector3 size, bool trigger)
    {
        var e = new Entity(trigger ? "Zone" : "Box");
        e.Transform.Position = position;
        var box = e.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        if (trigger) return;
        var b = Bare.CreateRigidBody();
        b.AddShape(new BoxShape(size));
        b.Position = position;
        b.MotionType = MotionType.Static;
    }

    private static float Next(Random r, float min, float max) => min + ((float)r.NextDouble() * (max - min));

    /// <summary>What the game's components would do in their physics step: set the walkers' velocities.</summary>
    public void Drive()
    {
        var speed = _step++ / 120 % 2 == 0 ? 2f : -2f;
        for (var i = 0; i < Capsules; i++)
        {
            if (i / 20 % 2 != 0) continue;
            var rb = Bodies[i];
            rb.Velocity = new Vector3(speed, rb.Velocity.Y, 0f);
            var b = BareBodies[i];
            b.Velocity = new JVector(speed, b.Velocity.Y, 0f);
        }
    }

    /// <summary>Our step: sync, forces and gravity, the world step, pulling poses, triggers.</summary>
    public void StepOurs() => System.FixedStep(Dt);

    public void StepBare() => Bare.Step(Dt, multiThread: false);

    public void Dispose()
    {
        Runtime.Dispose();
        Bare.Dispose();
    }
}

/// <summary>Our physics step against the bare Jitter2 step over the same bodies, and its steady-state allocation.</summary>
public sealed class PhysicsStepBenchmark : IBenchmark
{
    public string Name => "physics-step";

    public void Run()
    {
        Measure(null);

        // The same against a bare world with our sub-steps (the scene has no joint).
        Measure(PhysicsSystem.DefaultSubsteps);

        // And with our solve mode as well (repeatable, and dearer than Jitter's own): what our own work adds to Jitter's.
        Measure(PhysicsSystem.DefaultSubsteps, SolveMode.Deterministic);
    }

    private static void Measure(int? bareSubsteps, SolveMode? bareSolveMode = null)
    {
        using var scene = new PhysicsBenchScene(bareSubsteps, bareSolveMode);
        scene.Runtime.Frame(PhysicsBenchScene.Dt); // adopt and settle the components

        // Warm-up covers two full walks to and fro: Jitter allocates once for each pair of shapes that first meet.
        for (var i = 0; i < 600; i++)
        {
            scene.Drive();
            scene.StepOurs();
            scene.StepBare();
        }

        Action stepOurs = scene.StepOurs, stepBare = scene.StepBare;
        const int rounds = 3;
        const int steps = 1200;
        var ours = new double[rounds * steps];
        var bare = new double[rounds * steps];
        var roundRatios = new double[rounds];
        long allocatedOurs = 0, allocatedBare = 0;
        int allocatingOurs = 0, allocatingBare = 0;
        var gcBefore = GC.CollectionCount(0);
        for (var r = 0; r < rounds; r++)
        {
            double sumOurs = 0, sumBare = 0;
            for (var i = 0; i < steps; i++)
            {
                scene.Drive();
                var k = (r * steps) + i;

                // Alternate which world steps first, so neither gains from the other's warm caches.
                if ((i & 1) == 0) bare[k] = Time(stepBare, ref allocatedBare, ref allocatingBare);
                ours[k] = Time(stepOurs, ref allocatedOurs, ref allocatingOurs);
                if ((i & 1) == 1) bare[k] = Time(stepBare, ref allocatedBare, ref allocatingBare);
                sumOurs += ours[k];
                sumBare += bare[k];
            }

            roundRatios[r] = sumOurs / sumBare;
        }

        int awakeOurs = 0, awakeBare = 0;
        foreach (var rb in scene.Bodies) awakeOurs += rb.IsSleeping ? 0 : 1;
        foreach (var b in scene.BareBodies) awakeBare += b.IsActive ? 1 : 0;
        var n = ours.Length;
        var meanOurs = ours.Average();
        var meanBare = bare.Average();
        Array.Sort(ours);
        Array.Sort(bare);
        Array.Sort(roundRatios);
        Console.WriteLine(bareSubsteps is null ? "Against Jitter's defaults:" : bareSolveMode is null ? $"Against Jitter with {bareSubsteps} sub-steps, as ours:" : $"Against Jitter with {bareSubsteps} sub-steps and the {bareSolveMode} solve mode, as ours:");
        Console.WriteLine($"200 capsules (100 walking in 5 rows; awake at the end: ours {awakeOurs}, bare {awakeBare}), floor + 50 boxes, 50 trigger volumes ({scene.System.TriggerPairCount} pairs overlapping), {scene.System.SubstepCount} sub-steps, {n} steps:");
        Console.WriteLine($"  our step    mean {meanOurs:F3} ms, median {ours[n / 2]:F3} ms, p95 {ours[n * 95 / 100]:F3} ms");
        Console.WriteLine($"  bare Jitter mean {meanBare:F3} ms, median {bare[n / 2]:F3} ms, p95 {bare[n * 95 / 100]:F3} ms");
        Console.WriteLine($"  ratio {roundRatios[rounds / 2]:F2} (median of {rounds} rounds of summed time; rounds {roundRatios[0]:F2}..{roundRatios[^1]:F2}{(bareSubsteps is null ? "; goal <= 1.3" : "")})");
        Console.WriteLine($"  allocated per step: ours {allocatedOurs / (double)n:F1} B ({allocatingOurs} steps allocated), bare {allocatedBare / (double)n:F1} B ({allocatingBare} steps); {GC.CollectionCount(0) - gcBefore} gen-0 collections");
    }

    private static double Time(Action step, ref long allocated, ref int allocatingSteps)
    {
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        step();
        var t = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var a = GC.GetAllocatedBytesForCurrentThread() - a0;
        allocated += a;
        if (a > 0) allocatingSteps++;
        return t;
    }
}

/// <summary>1,000 all-hits ray casts a frame through the same scene: time per ray and allocation.</summary>
public sealed class PhysicsRayBenchmark : IBenchmark
{
    public string Name => "physics-rays";

    public void Run()
    {
        using var scene = new PhysicsBenchScene();
        scene.Runtime.Frame(PhysicsBenchScene.Dt);
        for (var i = 0; i < 120; i++) scene.Runtime.Frame(PhysicsBenchScene.Dt);

        var hits = new RaycastHit[32];
        var origins = new Vector3[1000];
        var directions = new Vector3[1000];
        var rnd = new Random(3);
        for (var i = 0; i < origins.Length; i++)
        {
            origins[i] = new Vector3((float)(rnd.NextDouble() * 50 - 25), 3f, (float)(rnd.NextDouble() * 50 - 25));
            directions[i] = Vector3.Normalize(new Vector3((float)(rnd.NextDouble() - 0.5), -1f, (float)(rnd.NextDouble() - 0.5)));
        }

        long total = 0;
        void Frame()
        {
            for (var i = 0; i < origins.Length; i++) total += Physics.RaycastAll(origins[i], directions[i], hits, 10f, LayerMask.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
        }

        for (var i = 0; i < 20; i++) Frame();
        const int frames = 200;
        var times = new double[frames];
        total = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < frames; f++)
        {
            var t0 = Stopwatch.GetTimestamp();
            Frame();
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        var perRay = times[frames / 2] * 1000.0 / origins.Length;
        Console.WriteLine($"1,000 RaycastAll per frame (10 m, 32-hit buffer, triggers included), {total / (double)(frames * origins.Length):F2} hits per ray:");
        Console.WriteLine($"  median {times[frames / 2]:F3} ms per frame = {perRay:F2} µs per ray; {allocated / (double)frames:F1} B allocated per frame");
    }
}
