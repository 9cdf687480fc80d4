/*
 * Measures one crowd in three setups, each in a fresh runtime with the same level, lanes and
 * capsules: rig with motor, motor alone, and bare rigid bodies. Walker steers the motors through
 * their input methods, while BareMover writes velocities directly on the same timetable. Run
 * subtracts the medians to split the cost into physics, motor and animators, so a change to the
 * bodies or the level has to reach all three setups.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Platformer.Motor;

namespace Bench;

/// <summary>
/// 100 characters walking to and fro and jumping on a floor with ramps and walls, each in its own
/// lane: the whole frame per character (physics steps, motors' physics and late updates,
/// animators) with and without animators, against the bare physics step of the same bodies;
/// bytes allocated per steady frame.
/// </summary>
public sealed class MotorBenchmark : IBenchmark
{
    private const int Characters = 100;
    private const float LaneSpacing = 2.5f;
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 1200;

    public string Name => "motor";

    private enum Kind
    {
        Full,
        NoAnimator,
        BarePhysics,
    }

    /// <summary>Walks one way for a few seconds, then the other, and jumps now and then.</summary>
    private sealed class Walker : Component
    {
        /// <summary>
        /// Seconds added to the clock so that characters don't turn and jump in unison; it is set
        /// right after the component is added.
        /// </summary>
        public float Phase;
        private CharacterMotor? _motor;
        private float _time;
        /// <summary>
        /// Number of the last 1.3 s interval that was acted on. It starts at 0, so a walker whose
        /// phase is already past 1.3 jumps in its first update.
        /// </summary>
        private int _lastJump;

        /// <summary>
        /// The motor must already be on the entity, which is why Measure adds it before the Walker.
        /// </summary>
        protected internal override void Awake() => _motor = GetComponent<CharacterMotor>();

        protected internal override void Update()
        {
            if (_motor is null) return;
            _time += Time.DeltaTime;
            var t = _time + Phase;
            // Turns every 4 s: at t = 5 the interval is 1, which is odd, so it goes left.
            var right = ((int)(t / 4f) & 1) == 0;
            // Facing is left alone while the character is grounded on a surface it can't walk on;
            // the movement input below is sent regardless.
            if (_motor.IsOnWalkableSurface || !_motor.IsGrounded) _motor.Direction = right ? CharacterDirection.Right : CharacterDirection.Left;
            _motor.InputMovement(right ? 1f : -1f);
            var jump = (int)(t / 1.3f);
            // Comparing interval numbers gives one jump per interval whatever the frame length.
            if (jump != _lastJump)
            {
                _lastJump = jump;
                _motor.InputJump();
            }
        }
    }

    /// <summary>Moves a bare body the way the walkers move: set speed along its lane, a hop now and then.</summary>
    private sealed class BareMover : Component
    {
        public float Phase;
        private Rigidbody? _body;
        private float _time;
        private int _lastJump;

        protected internal override void Awake() => _body = GetComponent<Rigidbody>();

        protected internal override void FixedUpdate()
        {
            if (_body is null) return;
            _time += Time.FixedDeltaTime;
            var t = _time + Phase;
            // Starts from the current velocity so that Y, and with it the effect of gravity,
            // survives; X and Z are overwritten in each physics step.
            var v = _body.Velocity;
            v.X = ((int)(t / 4f) & 1) == 0 ? 5f : -5f;
            v.Z = 0f;
            var jump = (int)(t / 1.3f);
            if (jump != _lastJump)
            {
                _lastJump = jump;
                // Set without a ground check, so a body may hop again in mid-air.
                v.Y = 6f;
            }

            _body.Velocity = v;
        }
    }

    public void Run()
    {
        var full = Measure(Kind.Full, out var fullAlloc, out var airborne);
        var noAnimator = Measure(Kind.NoAnimator, out var noAnimatorAlloc, out _);
        var bare = Measure(Kind.BarePhysics, out var bareAlloc, out _);
        Console.WriteLine($"{Characters} characters, {MeasuredFrames} frames at 60 Hz (one physics step each), {airborne:P0} of character-frames airborne");
        Print("motor + rigid body + animator", full, fullAlloc);
        Print("motor + rigid body, no animator", noAnimator, noAnimatorAlloc);
        Print("bare rigid bodies (physics step only)", bare, bareAlloc);
        // Milliseconds times 1,000, divided by the crowd: medians of 2.0 and 0.5 ms give 15 µs per
        // character. The bare figure includes the small cost of BareMover.
        Console.WriteLine($"  motor cost over bare physics: {(full.Median - bare.Median) * 1000.0 / Characters:F2} µs per character per frame (animators {(full.Median - noAnimator.Median) * 1000.0 / Characters:F2} µs of it)");
    }

    private static void Print(string what, (double Median, double P95) t, double alloc) =>
        Console.WriteLine($"  {what,-40} median {t.Median:F3} ms/frame ({t.Median * 1000.0 / Characters:F2} µs/character), p95 {t.P95:F3} ms, {alloc:F1} B allocated/frame");

    private static (double Median, double P95) Measure(Kind kind, out double allocatedPerFrame, out double airborneShare)
    {
        using var runtime = BenchRuntime.Create();
        BuildLevel();
        var template = runtime.Content.LoadPrefabTemplate("prefabs/rig/humanoid");
        var motors = new List<CharacterMotor>();
        for (var i = 0; i < Characters; i++)
        {
            // One lane per character along z, with seven start columns along x from -15 to 3:
            // character 8 starts at x = -12, z = 20.
            var position = new Vector3(-15f + ((i % 7) * 3f), 0f, i * LaneSpacing);
            // Only the full setup uses the rig prefab; the others start as empty entities and get
            // their position below.
            var e = kind == Kind.Full ? Entity.Instantiate(template, position, Quaternion.Identity) : new Entity("Character");
            e.Name = "Character" + i;
            e.Layer = CharacterMotor.StandingLayer;
            e.Transform.Position = position;
            var body = e.AddComponent<Rigidbody>();
            body.Constraints = RigidbodyConstraints.FreezeRotation;
            body.Friction = 0f;
            var capsule = e.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            // Half the height, so the capsule's lowest point is at the entity's origin, which is
            // level with the floor's top at y = 0.
            capsule.Center = new Vector3(0f, 0.9f, 0f);
            if (kind == Kind.BarePhysics)
            {
                // The same bodies under engine gravity, kept moving along their lanes.
                e.AddComponent<BareMover>().Phase = i * 0.37f;
                continue;
            }

            // Only motor-driven bodies switch engine gravity off; the bare ones left the loop
            // above and keep it.
            body.UseGravity = false;
            motors.Add(e.AddComponent<CharacterMotor>());
            e.AddComponent<Walker>().Phase = i * 0.37f;
        }

        for (var i = 0; i < WarmupFrames; i++) runtime.Frame(1 / 60.0);

        var times = new double[MeasuredFrames];
        var airborne = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < times.Length; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            runtime.Frame(1 / 60.0);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Counted after the frame's time is taken, so these checks don't show up in the
            // timings.
            for (var j = 0; j < motors.Count; j++)
            {
                if (!motors[j].IsGrounded) airborne++;
            }
        }

        allocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)times.Length;
        // Bare runs have no motors, and the test avoids dividing zero by zero.
        airborneShare = motors.Count == 0 ? 0 : airborne / (double)(motors.Count * times.Length);
        Array.Sort(times);
        return (times[times.Length / 2], times[(int)(times.Length * 0.95)]);
    }

    /// <summary>A floor across every lane, a ramp up and down in the middle, a wall at each end.</summary>
    private static void BuildLevel()
    {
        // For 100 lanes the depth is 254 and the centre z = 125, so the floor runs from -2 to 252
        // and leaves a margin around lanes 0 to 247.5.
        var depth = (Characters * LaneSpacing) + 4f;
        var z = (depth / 2f) - 2f;
        Box("Floor", new Vector3(0f, -0.5f, z), new Vector3(60f, 1f, depth), 0f);
        Box("WallLeft", new Vector3(-24.5f, 4f, z), new Vector3(1f, 8f, depth), 0f);
        Box("WallRight", new Vector3(24.5f, 4f, z), new Vector3(1f, 8f, depth), 0f);

        // 30 degrees up by 1 from x = 2, a flat top 2 long, 45 degrees back down.
        var up = 30f * MathUtil.Deg2Rad;
        // Horizontal length of the rise, about 1.73, so the flat top runs from x = 3.73 to 5.73
        // and the way down ends at 6.73.
        var run = 1f / MathF.Tan(up);
        Ramp("RampUp", new Vector3(2f + (run / 2f), 0.5f, z), up, 1f / MathF.Sin(up), depth);
        Box("Top", new Vector3(2f + run + 1f, 0.5f, z), new Vector3(2f, 1f, depth), 0f);
        var down = -45f * MathUtil.Deg2Rad;
        Ramp("RampDown", new Vector3(2f + run + 2f + 0.5f, 0.5f, z), down, MathF.Sqrt(2f), depth);
    }

    private static void Ramp(string name, Vector3 topMiddle, float angle, float length, float depth)
    {
        // Points out of the sloping face. Moving the centre half the thickness against it puts the
        // upper face through topMiddle: at 30 degrees, (2.87, 0.5) gives a centre near (3.12,
        // 0.07).
        var normal = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0f);
        Box(name, topMiddle - (normal * 0.5f), new Vector3(length, 1f, depth), angle * MathUtil.Rad2Deg);
    }

    private static void Box(string name, Vector3 center, Vector3 size, float rollDegrees)
    {
        var e = new Entity(name);
        e.Transform.Position = center;
        // The size is applied as the entity's scale and the collider keeps its default dimensions.
        // The roll is in degrees, so Ramp converts its radians first.
        e.Transform.LocalScale = size;
        e.Transform.Rotation = MathUtil.FromEuler(0f, 0f, rollDegrees);
        e.AddComponent<BoxCollider>();
    }
}
