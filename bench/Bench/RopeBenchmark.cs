/*
 * Times ropes in two stages that share one runtime. Run builds the scene, waits until the player
 * hangs on the first rope, swings for 600 untimed frames, then measures whole frames and single
 * inverse-kinematics calls. StepRatio takes over those same ropes in their swinging state, copies
 * them into two BareRopes worlds and steps all three side by side under one Drive function. The
 * copies are taken before Drive first runs, so the worlds start from equal poses and velocities.
 * The ratios mean something only while the pushes, joints and masses of the worlds stay alike.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Platformer.Climbing;
using Game.Platformer.Motor;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Bench;

/// <summary>
/// Four ropes of twelve 0.5 m segments (the rope prefab) swinging over a floor, with the player's
/// prefab hanging on the first and swinging it. Three figures: the whole frame and its allocation;
/// our physics step against a bare Jitter2 world holding the same bodies, shapes and joints,
/// driven alike, as a ratio; and the player's inverse-kinematics step (two arm chains and the
/// upper body) per call.
/// </summary>
public sealed class RopeBenchmark : IBenchmark
{
    private const int Ropes = 4;
    private const int Segments = 12;
    private const float Dt = 1f / 60f;
    /// <summary>
    /// One anchor for each rope, 3.5 m apart; Run indexes this by rope number, so raising Ropes
    /// needs more entries here.
    /// </summary>
    private static readonly float[] s_anchorX = [8f, 11.5f, 15f, 18.5f];

    public string Name => "rope";

    /// <summary>Swings the player's rope to and fro a second each way, as the player would.</summary>
    private sealed class Swinger : Component
    {
        public int Frames;
        private CharacterMotor? _motor;

        protected internal override void Awake() => _motor = GetComponent<CharacterMotor>();

        protected internal override void Update()
        {
            Frames++;
            // Integer division gives the turning: frames 1 to 59 yield 0 and push right, 60 to 119
            // yield 1 and push left.
            _motor?.InputMovement(Frames / 60 % 2 == 0 ? 1f : -1f);
        }
    }

    /// <summary>Keeps the other ropes swinging: a push on each lowest segment, turning every second.</summary>
    private sealed class Pusher : Component
    {
        /// <summary>
        /// Indexed by rope number, the player's rope included at 0.
        /// </summary>
        public Rope[] Bottoms = [];
        public int Steps;

        protected internal override void FixedUpdate()
        {
            // Starts at 1 because rope 0 is swung by the player.
            for (var i = 1; i < Bottoms.Length; i++) Bottoms[i].ApplyVelocity(Push(Steps, i));
            Steps++;
        }
    }

    /// <summary>
    /// The velocity change for one step. Each rope runs 20 steps ahead of the one before, so they
    /// don't swing in unison: rope 1 turns at step 40 (60 / 60 = 1), rope 2 at step 20, and rope 3
    /// begins with the negative push. Pusher and StepRatio share it, so the ropes are driven alike
    /// in both stages.
    /// </summary>
    internal static Vector3 Push(int step, int rope) => new((step + (rope * 20)) / 60 % 2 == 0 ? 0.3f : -0.3f, 0f, 0f);

    public void Run()
    {
        var runtime = BenchRuntime.Create();
        var content = runtime.Content;
        var floor = new Entity("Floor");
        floor.Transform.Position = new Vector3(10f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 4f);
        var template = content.LoadPrefabTemplate("prefabs/rope");
        var ropes = new Entity[Ropes];
        var bottoms = new Rope[Ropes];
        for (var r = 0; r < Ropes; r++)
        {
            ropes[r] = Entity.Instantiate(template, new Vector3(s_anchorX[r], 8f, 0f), Quaternion.Identity);
            var list = new List<Rope>();
            ropes[r].GetComponentsInChildren(list);
            // Takes the last component found as the lowest segment, which relies on the prefab
            // listing its segments from the top down.
            bottoms[r] = list[^1];
        }

        var pusher = new Entity("Pusher").AddComponent<Pusher>();
        pusher.Bottoms = bottoms;
        // Starts 0.3 m to the left of the first rope's anchor, within reach of it.
        var player = Entity.Instantiate(content.LoadPrefabTemplate("prefabs/player"), new Vector3(7.7f, 4.2f, 0f), Quaternion.Identity);
        var motor = player.GetComponent<CharacterMotor>()!;
        player.AddComponent<Swinger>();
        // Allows one second of game time for the catch and stops at the first frame that shows it.
        for (var i = 0; i < 60 && !motor.IsHangingOnRope; i++) runtime.Frame(Dt);
        // Without the catch, the later figures would describe a free player, and StepRatio would
        // have no grabbed segment to start from.
        if (!motor.IsHangingOnRope) throw new InvalidOperationException("the player did not catch the rope");

        // Ten seconds of untimed swinging, so that first-use costs such as JIT compilation stay
        // mostly out of the measured frames.
        for (var i = 0; i < 600; i++) runtime.Frame(Dt);
        var frame = FrameStats.Measure(runtime, 1200);
        Console.WriteLine($"4 ropes x {Segments} segments swinging, the player swinging on the first (hanging: {motor.IsHangingOnRope}), 1,200 frames:");
        Console.WriteLine($"  whole frame: {frame}");

        // The inverse kinematics of one character: one more solve after each frame, on the posed rig.
        var ik = new double[600];
        for (var i = 0; i < ik.Length; i++)
        {
            runtime.Frame(Dt);
            // The clock starts after the frame, so only the extra solve is timed; milliseconds
            // times 1000 gives the microseconds printed below.
            var t0 = Stopwatch.GetTimestamp();
            motor.updateIK(Dt);
            ik[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0;
        }

        // Allocation is counted in a separate loop with no frames in between, so the bytes belong
        // to the solves alone; dividing by the 1,000 calls gives bytes per call.
        var ikBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) motor.updateIK(Dt);
        var ikAllocated = GC.GetAllocatedBytesForCurrentThread() - ikBefore;
        // Sorting turns positions into percentiles: of 600 samples, index 300 is the median and
        // 570 the 95th percentile.
        Array.Sort(ik);
        Console.WriteLine($"  inverse kinematics (arms, upper body and hips) per character per frame: median {ik[ik.Length / 2]:F2} µs, p95 {ik[ik.Length * 95 / 100]:F2} µs, {ikAllocated / 1000.0:F1} B per call (goal < 10 µs)");

        StepRatio(runtime, motor, ropes);
        runtime.Dispose();
    }

    /// <summary>Our physics step against a bare Jitter2 world with the same bodies and joints, each driven alike.</summary>
    private static void StepRatio(Runtime runtime, CharacterMotor motor, Entity[] ropes)
    {
        var system = runtime.GetSystem<PhysicsSystem>()!;
        // Indexed by rope, then segment from the top. BareRopes joins each segment to the one
        // before it in this order, so a different order would build other ropes.
        var ours = new Rigidbody[Ropes, Segments];
        for (var r = 0; r < Ropes; r++)
        {
            var list = new List<Rigidbody>();
            ropes[r].GetComponentsInChildren(list);
            for (var s = 0; s < Segments; s++) ours[r, s] = list[s];
        }

        // The segment the player swings, and where it hangs from it.
        var leg = motor._legGrabbedRope ?? motor._nearestHipRope ?? motor._handGrabbedRope.Object!;
        var swung = Array.IndexOf(ListOf(ropes[0]), leg.Transform.Parent!.Entity.GetComponent<Rigidbody>());
        var player = motor.GetComponent<Rigidbody>()!;
        // Measured once and then held fixed, so the player keeps the same offset from the segment
        // throughout.
        var hang = player.Transform.Position - ours[0, swung].Transform.Position;

        // Two copies from the same starting state: one solves in our mode, so the ratio compares
        // like with like, the other in Jitter2's regular mode. Both must be built before the first
        // Drive.
        using var bare = new BareRopes(ours, player, system.SubstepCount, system.World.SolveMode);
        using var plain = new BareRopes(ours, player, system.SubstepCount, SolveMode.Regular);
        // The swing speed is applied as an acceleration, so one step adds a sixtieth of it.
        var swing = motor.Climbing.SwingSpeed * Dt;
        var step = 0;
        // Gives the three worlds the same velocity changes and then advances the shared counter.
        // Call it exactly once before each round of steps, or the worlds drift out of phase with
        // one another.
        void Drive()
        {
            var v = new Vector3(step / 60 % 2 == 0 ? swing : -swing, 0f, 0f);
            ours[0, swung].Velocity += v;
            bare.Bodies[0, swung].Velocity += (JVector)v;
            plain.Bodies[0, swung].Velocity += (JVector)v;
            for (var r = 1; r < Ropes; r++)
            {
                var push = Push(step, r);
                ours[r, Segments - 1].Velocity += push;
                bare.Bodies[r, Segments - 1].Velocity += (JVector)push;
                plain.Bodies[r, Segments - 1].Velocity += (JVector)push;
            }

            // The hanging character is placed by code at every step, in both worlds.
            player.Transform.Position = ours[0, swung].Transform.Position + hang;
            foreach (var w in (BareRopes[])[bare, plain])
            {
                // The body's centre lies 0.9 m above the player's transform, as in the BareRopes
                // constructor.
                w.Player.Position = (JVector)((Vector3)w.Bodies[0, swung].Position + hang + new Vector3(0f, 0.9f, 0f));
                w.Player.Velocity = JVector.Zero;
            }

            // Drops whatever velocity the last step left, since the position is set by hand.
            player.Velocity = Vector3.Zero;
            step++;
        }

        void StepOurs() => system.FixedStep(Dt);
        void StepBare() => bare.World.Step(Dt, multiThread: false);
        void StepPlain() => plain.World.Step(Dt, multiThread: false);
        // Untimed rounds that let the code paths warm up before samples are kept.
        for (var i = 0; i < 600; i++)
        {
            Drive();
            StepOurs();
            StepBare();
            StepPlain();
        }

        const int steps = 3600;
        var o = new double[steps];
        var b = new double[steps];
        var p = new double[steps];
        long allocated = 0;
        for (var i = 0; i < steps; i++)
        {
            Drive();
            // The bare world goes before ours on even steps and after it on odd ones, 1,800 times
            // each, so any gain from running second is shared evenly.
            if ((i & 1) == 0) b[i] = Time(StepBare, ref allocated, count: false);
            o[i] = Time(StepOurs, ref allocated, count: true);
            if ((i & 1) == 1) b[i] = Time(StepBare, ref allocated, count: false);
            p[i] = Time(StepPlain, ref allocated, count: false);
        }

        var gap = 0f;
        var sockets = new List<BallSocketJoint>();
        ropes[0].GetComponentsInChildren(sockets);
        // Keeps the widest separation on the player's rope, a check that the joints still hold and
        // the speed isn't bought with loose ropes.
        foreach (var s in sockets) gap = MathF.Max(gap, s.Separation);
        int awakeOurs = 0, awakeBare = 0;
        for (var r = 0; r < Ropes; r++)
        {
            for (var s = 0; s < Segments; s++)
            {
                // Sleeping bodies cost little to step, so the ratio is fair only when both counts
                // are close.
                awakeOurs += ours[r, s].IsSleeping ? 0 : 1;
                awakeBare += bare.Bodies[r, s].IsActive ? 1 : 0;
            }
        }

        // Divides total times, so long steps weigh by their length, unlike a mean of per-step
        // ratios.
        var ratio = o.Sum() / b.Sum();
        var plainRatio = o.Sum() / p.Sum();
        var meanOurs = o.Average();
        var meanBare = b.Average();
        // Only the arrays whose medians are printed need sorting; for the regular mode the mean is
        // enough.
        Array.Sort(o);
        Array.Sort(b);
        Console.WriteLine($"  physics step, {Ropes * Segments} segment bodies + 3 joints each + the player, {system.SubstepCount} sub-steps, {steps} steps (segments awake at the end: ours {awakeOurs}, bare {awakeBare}):");
        Console.WriteLine($"    ours mean {meanOurs:F3} ms, median {o[steps / 2]:F3} ms; bare Jitter2 in our solve mode ({bare.World.SolveMode}) mean {meanBare:F3} ms, median {b[steps / 2]:F3} ms");
        Console.WriteLine($"    ratio {ratio:F2} (summed time; goal <= 1.3); against Jitter2's default solve mode ({plain.World.SolveMode}, mean {p.Average():F3} ms) {plainRatio:F2}; ours allocated {allocated / (double)steps:F1} B per step; widest joint gap of the player's rope at the end {gap * 1000f:F1} mm");
    }

    private static Rigidbody[] ListOf(Entity rope)
    {
        var list = new List<Rigidbody>();
        rope.GetComponentsInChildren(list);
        return [.. list];
    }

    /// <summary>
    /// Returns milliseconds. The elapsed time is taken before the second allocation reading, which
    /// keeps that reading out of the time; bytes are added only when `count` is set, and only those
    /// of the calling thread.
    /// </summary>
    private static double Time(Action step, ref long allocated, bool count)
    {
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        step();
        var t = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (count) allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
        return t;
    }

    /// <summary>
    /// The same ropes in a bare Jitter2 world: bodies where ours are, their capsule volumes kept out
    /// of contacts, the same joints, sub-steps and solve mode; otherwise Jitter's defaults (no swept
    /// collision).
    /// </summary>
    private sealed class BareRopes : IDisposable
    {
        public readonly JWorld World;
        public readonly RigidBody[,] Bodies;
        public readonly RigidBody Player;

        public BareRopes(Rigidbody[,] ours, Rigidbody player, int substeps, SolveMode solve)
        {
            World = new JWorld { Gravity = new JVector(0f, -9.81f, 0f), SubstepCount = substeps, SolveMode = solve };
            World.BroadPhaseFilter = new VolumesOnly();
            var floor = World.CreateRigidBody();
            floor.AddShape(new BoxShape(60f, 1f, 4f));
            floor.Position = new JVector(10f, -0.5f, 0f);
            floor.MotionType = MotionType.Static;

            var rows = ours.GetLength(0);
            var cols = ours.GetLength(1);
            Bodies = new RigidBody[rows, cols];
            // The share of velocity lost when it is divided by 1 + d × Dt: for 0.05 that is about
            // 0.00083 a step, for 0.5 about 0.0083.
            var linear = 1f - (1f / (1f + (0.05f * Dt)));
            var angular = 1f - (1f / (1f + (0.5f * Dt)));
            for (var r = 0; r < rows; r++)
            {
                // The top segment hangs from the world's fixed body, each later one from the
                // segment before it.
                var above = World.NullBody;
                for (var s = 0; s < cols; s++)
                {
                    var src = ours[r, s];
                    var body = World.CreateRigidBody();
                    // 0.1 m of cylinder plus two 0.2 m caps makes the 0.5 m segment. VolumesOnly
                    // recognises segments by this radius, so change both together.
                    body.AddShape(new CapsuleShape(0.2f, 0.1f));
                    body.Position = src.Transform.Position;
                    body.Orientation = src.Transform.Rotation;
                    var inertia = JSymmetricMatrix.Identity;
                    inertia.M11 = inertia.M22 = inertia.M33 = 0.1f;
                    // Comes after AddShape, so these values replace the ones derived from the
                    // capsule.
                    body.SetMassInertia(inertia, 1f);
                    body.Damping = (linear, angular);
                    body.Velocity = src.Velocity;
                    body.AngularVelocity = src.AngularVelocity;
                    // Half a segment above its centre, where it meets its neighbour. The joints
                    // take their anchors from the current poses, so position and orientation must
                    // be set first.
                    var top = src.Transform.TransformPoint(new Vector3(0f, 0.25f, 0f));
                    var up = src.Transform.Up;
                    World.CreateConstraint<BallSocket>(above, body).Initialize(top);
                    World.CreateConstraint<ConeLimit>(above, body).Initialize(up, AngularLimit.FromDegree(0f, 35f));
                    World.CreateConstraint<TwistAngle>(above, body).Initialize(up, up, AngularLimit.FromDegree(-10f, 10f));
                    Bodies[r, s] = body;
                    above = body;
                }
            }

            Player = World.CreateRigidBody();
            Player.AddShape(new CapsuleShape(0.3f, 1.2f));
            Player.Position = (JVector)(player.Transform.Position + new Vector3(0f, 0.9f, 0f));
            // Given as inverses: zero inertia means no torque can turn the player, while a mass of
            // 1 stays 1.
            Player.SetMassInertia(JSymmetricMatrix.Zero, 1f, setAsInverse: true);
            Player.AffectedByGravity = false;
            Player.Damping = (0f, 0f);
            Player.Friction = 0f;
        }

        public void Dispose() => World.Dispose();

        /// <summary>Only solid bodies meet: the rope segments carry volumes, as ours do.</summary>
        private sealed class VolumesOnly : IBroadPhaseFilter
        {
            public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
            {
                // Pairs that aren't both rigid body shapes pass through unfiltered.
                if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
                // One segment in the pair is enough to drop it, so segments meet neither each
                // other, the floor nor the player; the player's capsule has radius 0.3 and still
                // meets the floor.
                return a is not CapsuleShape { Radius: 0.2f } && b is not CapsuleShape { Radius: 0.2f };
            }
        }
    }
}
