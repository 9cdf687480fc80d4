/*
 * Runs small physics scenes headless and checks how bodies fall, rest, get pushed, ignore layers,
 * follow kinematic moves and own colliders. Most tests build a scene with PhysicsFixture, advance
 * it with Frame and compare poses or velocities with values worked out by hand. A frame stands for
 * one physics step of 1/60 s, so 30 frames are half a second and a free fall over them is about
 * 1.23 m. The order of setup, frames and changes matters, since several tests need a body to be at
 * rest before they change something. Shuttle supplies steady motion for the allocation test, and
 * Vector3Comparer compares positions within a distance.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;
using Tests.Shared;

namespace Engine.Tests.Physics;

public sealed class BodyTests
{
    [Fact]
    public void DropSceneFallsFreelyAndComesToRest()
    {
        using var g = PhysicsFixture.Game();
        g.Load("tests/physics-drop");
        var crate = Entity.Find("Crate")!;
        // The crate is 1 m high, so its centre starts at 5.5 and its underside at 5; the drop
        // below is measured from the centre.
        var startBottom = crate.Transform.Position.Y - 0.5f;
        Assert.Equal(5f, startBottom, 3);
        g.Frame(30);
        // After t = 0.5 s the drop is 0.5 · 9.81 · 0.25 = 1.226 m and the speed 4.905 m/s. The
        // tolerances leave room for the error of fixed steps.
        Assert.Equal(0.5f * 9.81f * 0.25f, 5.5f - crate.Transform.Position.Y, 0.03f);
        Assert.Equal(-9.81f * 0.5f, crate.GetComponent<Rigidbody>()!.Velocity.Y, 0.01f);
        g.Frame(150);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.02f);
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void HeadlessRunsRepeatExactly()
    {
        // Each call builds and disposes a game of its own, and the static function captures
        // nothing from the test. The positions are gathered as plain values before the game goes
        // away.
        static List<Vector3> Run()
        {
            using var g = PhysicsFixture.Game();
            PhysicsFixture.StaticBox(g, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
            var bodies = new List<Rigidbody>();
            for (var i = 0; i < 12; i++)
            {
                // i / 3 is an integer division, so the boxes form three columns in x and four rows
                // in z, climbing 1.1 m each. Box 7 sits at x = 1 · 0.7, y = 8.7, z = 2 · 0.3 and
                // is 0.95 m wide. The uneven widths and the turns below make the tumbling
                // sensitive to any change in solve order.
                var rb = PhysicsFixture.DynamicBox(g, $"B{i}", new Vector3(i % 3 * 0.7f, 1f + (i * 1.1f), i / 3 * 0.3f), new Vector3(0.6f + (i * 0.05f), 0.5f, 0.6f));
                rb.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.1f, 0f);
                bodies.Add(rb);
            }

            g.Frame(200);
            return bodies.Select(b => b.Transform.Position).ToList();
        }

        // The lists are compared element by element with no tolerance, so a difference in the last
        // bit of one coordinate fails the test.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void IgnoredLayersPassThroughAndRestingContactsDropWhenTheMatrixChanges()
    {
        using var g = PhysicsFixture.Game();
        PhysicsFixture.StaticBox(g, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), layer: 4);
        var ghost = PhysicsFixture.DynamicBox(g, "Ghost", new Vector3(-2f, 0.5f, 0f), Vector3.One);
        ghost.Entity.Layer = 12;
        var crate = PhysicsFixture.DynamicBox(g, "Crate", new Vector3(2f, 0.5f, 0f), Vector3.One);
        crate.Entity.Layer = 13;
        PhysicsApi.IgnoreLayerCollision(4, 12);
        // The pair was set as (4, 12) and is read as (12, 4): the matrix must be symmetric.
        Assert.True(PhysicsApi.GetIgnoreLayerCollision(12, 4));
        Assert.False(PhysicsApi.GetIgnoreLayerCollision(13, 4));

        g.Frame(120);
        // Two seconds of free fall cover about 19.6 m, so -5 is reached only if the floor never
        // held the ghost.
        Assert.True(ghost.Transform.Position.Y < -5f);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.02f);
        // The crate has to be asleep here, so that the next change shows that ignoring a layer
        // pair also frees a body the solver has put to rest.
        Assert.True(crate.IsSleeping);

        PhysicsApi.IgnoreLayerCollision(13, 4);
        g.Frame(60);
        Assert.True(crate.Transform.Position.Y < -2f);

        // So does a body moved to an ignored layer while it rests.
        var box = PhysicsFixture.DynamicBox(g, "Box", new Vector3(0f, 0.5f, 3f), Vector3.One);
        // Long enough to settle on the floor, so the layer change that follows acts on an existing
        // contact and not on a first meeting.
        g.Frame(120);
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.02f);
        box.Entity.Layer = 12;
        g.Frame(60);
        Assert.True(box.Transform.Position.Y < -2f);
    }

    [Fact]
    public void LayerMatrixComesFromTheProjectSettings()
    {
        using var g = PhysicsFixture.Game();
        Assert.True(PhysicsApi.GetIgnoreLayerCollision(ProjectSettings.DeadCharacterLayer, ProjectSettings.CharacterLayer));
        Assert.False(PhysicsApi.GetIgnoreLayerCollision(ProjectSettings.CharacterLayer, ProjectSettings.CharacterLayer));
        Assert.False(PhysicsApi.GetIgnoreLayerCollision(0, ProjectSettings.CharacterLayer));
        // Layer 32 lies past the last index, and asking for it throws instead of answering false.
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsApi.GetIgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void FrozenRotationKeepsAPushedCapsuleUpright()
    {
        using var g = PhysicsFixture.Game();
        PhysicsFixture.StaticBox(g, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var frozen = PhysicsFixture.Capsule(g, "Frozen", new Vector3(-3f, 0f, 0f));
        frozen.FreezeRotation = true;
        var free = PhysicsFixture.Capsule(g, "Free", new Vector3(3f, 0f, 0f));
        // The fixture gives capsules zero friction. Both need some here, because it is the drag at
        // the feet that tips the free one over, and equal values leave the frozen rotation as the
        // only difference.
        frozen.Friction = free.Friction = 0.6f;
        g.Frame(10);
        // An impulse of 4 · 70 on a 70 kg capsule gives 4 m/s.
        foreach (var rb in new[] { frozen, free }) rb.AddForce(new Vector3(0f, 0f, 4f * 70f), ForceMode.Impulse);
        g.Frame(120);

        // The angle between the body's up axis and the world's. Rounding can push the dot product
        // just past 1, where Acos would return NaN, so it is clamped first.
        static float Tilt(Rigidbody rb) => MathF.Acos(Math.Clamp(Vector3.Dot(rb.Transform.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(Tilt(frozen) < 0.5f, $"frozen tilted {Tilt(frozen)}°");
        Assert.True(Tilt(free) > 30f, $"free tilted only {Tilt(free)}°");

        // Turning a frozen body by its transform is what characters do.
        frozen.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        g.Frame(5);
        // A quaternion dot of 0.9999 allows about 1.6° of error. The frames before it show that
        // the steps keep a turn made through the transform instead of writing the old rotation
        // back.
        Assert.True(Quaternion.Dot(frozen.Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f)) > 0.9999f);
    }

    [Fact]
    public void KinematicLiftMovedByPositionCarriesABox()
    {
        using var g = PhysicsFixture.Game();
        var lift = g.Spawn("Lift");
        lift.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.5f, 4f);
        var rb = lift.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        // The lift is 0.5 m thick and centred at 0, so its top is at 0.25 and a 1 m box resting on
        // it has its centre at 0.75.
        var box = PhysicsFixture.DynamicBox(g, "Box", new Vector3(0f, 0.75f, 0f), Vector3.One);
        g.Frame(30);
        for (var i = 1; i <= 120; i++)
        {
            // The target is an absolute position, asked for anew before each step. It moves on by
            // 0.02 m across and 0.01 m up, which is 1.2 and 0.6 m/s, and ends at (2.4, 1.2, 0)
            // after 120 steps.
            rb.MovePosition(new Vector3(i * 0.02f, i * 0.01f, 0f));
            g.Frame();
        }

        Assert.Equal(new Vector3(2.4f, 1.2f, 0f), lift.Transform.Position, new Vector3Comparer(1e-3f));
        // It slips a little as the lift sets off, then rides along.
        var p = box.Transform.Position;
        Assert.Equal(2.4f, p.X, 0.15f);
        Assert.Equal(1.2f + 0.75f, p.Y, 0.03f);

        // The lift stops when no move is asked for.
        g.Frame(5);
        Assert.Equal(new Vector3(2.4f, 1.2f, 0f), lift.Transform.Position, new Vector3Comparer(1e-3f));
        // The speed that came from the last move must not linger, or the lift would drift on and
        // keep dragging its load.
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void KinematicFlagToggledAtRunTimeLetsABodyFallAndHoldsItAgain()
    {
        using var g = PhysicsFixture.Game();
        var tree = PhysicsFixture.DynamicBox(g, "Tree", new Vector3(0f, 10f, 0f), new Vector3(0.5f, 4f, 0.5f));
        // Set before the first frame, so the tree never gets a step as a falling body until the
        // flag is cleared.
        tree.IsKinematic = true;
        g.Frame(30);
        Assert.Equal(10f, tree.Transform.Position.Y, 4);
        tree.IsKinematic = false;
        g.Frame(30);
        // Half a second of fall takes the centre from 10 to about 8.8.
        Assert.True(tree.Transform.Position.Y < 9f);
        tree.IsKinematic = true;
        // Read after the flag is set, so it is the pose the body must hold from here on.
        var y = tree.Transform.Position.Y;
        g.Frame(30);
        Assert.Equal(y, tree.Transform.Position.Y, 4);
        // The speed gained in the fall has to be gone as well, not just kept from moving the body.
        Assert.Equal(Vector3.Zero, tree.Velocity);
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f)]          // 20 N on 2 kg for 1/60 s... per step: F/m·dt
    [InlineData(ForceMode.Acceleration, 1f)]
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void ForceModesChangeVelocityOnTheNextStep(ForceMode mode, float _)
    {
        using var g = PhysicsFixture.Game();
        var rb = PhysicsFixture.DynamicBox(g, "Puck", Vector3.Zero, Vector3.One, mass: 2f);
        rb.UseGravity = false;
        g.Frame();
        rb.AddForce(new Vector3(12f, 0f, 0f), mode);
        // AddForce only queues the push; the velocity changes when the next step runs.
        Assert.Equal(0f, rb.Velocity.X);
        g.Frame();
        var dt = 1f / 60f;
        // With a push of 12 on 2 kg: Force gives 12 / 2 / 60 = 0.1 m/s, Acceleration leaves out
        // the mass and gives 0.2, Impulse leaves out the time and gives 6, VelocityChange leaves
        // out both and gives 12.
        var expected = mode switch
        {
            ForceMode.Force => 12f / 2f * dt,
            ForceMode.Acceleration => 12f * dt,
            ForceMode.Impulse => 12f / 2f,
            _ => 12f,
        };
        Assert.Equal(expected, rb.Velocity.X, 4);
        g.Frame();
        // A second step without a new push must leave the speed alone: the queued force is used
        // once, and nothing damps the body.
        Assert.Equal(expected, rb.Velocity.X, 4);
    }

    [Fact]
    public void VelocitySetActsAtOnceAndGravityCanBeOff()
    {
        using var g = PhysicsFixture.Game();
        var rb = PhysicsFixture.DynamicBox(g, "Puck", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(6f, 0f, 0f);
        g.Frame(60);
        // One second at 6 m/s with no loss, which also shows that a velocity set before the first
        // frame survives the body's entry into the simulation.
        Assert.Equal(6f, rb.Transform.Position.X, 3);
        Assert.Equal(0f, rb.Transform.Position.Y, 5);
        rb.UseGravity = true;
        g.Frame(30);
        Assert.Equal(-9.81f * 0.5f, rb.Velocity.Y, 0.01f);
        Assert.Equal(6f, rb.Velocity.X, 3);
    }

    /// <summary>
    /// Bodies that cover more than their own thickness (or a thin wall's) in a step are swept
    /// between steps, so they stop at a 0.3 m wall instead of passing it; slow ones are not, and
    /// still rest on it.
    /// </summary>
    [Theory]
    [InlineData("small fast ball", 0.1f, 40f, false)]
    [InlineData("crate thrown hard", 0.5f, 45f, false)]
    [InlineData("swept by request", 0.1f, 40f, true)]
    public void FastBodiesStopAtAThinWall(string what, float halfSize, float speed, bool authored)
    {
        using var g = PhysicsFixture.Game();
        PhysicsFixture.StaticBox(g, "Wall", new Vector3(0f, 0f, 0f), new Vector3(0.3f, 4f, 4f));
        // At 40 m/s a step covers 0.667 m. Nine steps bring the ball's centre to -0.3 with its
        // front at -0.2, and a tenth would put it at 0.367, wholly beyond the wall's far face at
        // 0.15.
        var e = g.Spawn("Shot");
        e.Transform.Position = new Vector3(-6.3f, 0f, 0f); // a discrete step would jump the ball from before the wall to past it
        if (halfSize < 0.3f) e.AddComponent<SphereCollider>().Radius = halfSize;
        else e.AddComponent<BoxCollider>().Size = new Vector3(2f * halfSize);
        var rb = e.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // Only the third case turns the flag on; in the first two the speed alone must bring the
        // sweep about.
        rb.ContinuousCollision = authored;
        rb.Velocity = new Vector3(speed, 0f, 0f);
        g.Frame(60);
        // The wall's near face is at x = -0.15, so the centre must still be in front of it.
        Assert.True(e.Transform.Position.X < -0.15f, $"{what} ended at x = {e.Transform.Position.X}");

        // Slow again: it sinks no deeper than the contact slop and comes to rest.
        rb.Velocity = new Vector3(0.5f, 0f, 0f);
        g.Frame(120);
        // Resting against the wall puts the centre half a size before the near face. For the ball
        // that is -0.25, and the range allows -0.30 to -0.23, with 0.02 m of sinking in.
        Assert.InRange(e.Transform.Position.X, -0.15f - halfSize - 0.05f, -0.15f - halfSize + 0.02f);
    }

    [Fact]
    public void BodyWithCollisionDetectionOffPassesThroughAndMeetsNoTrigger()
    {
        using var g = PhysicsFixture.Game();
        PhysicsFixture.StaticBox(g, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        var zone = PhysicsFixture.StaticBox(g, "Zone", new Vector3(0f, -3f, 0f), new Vector3(4f, 2f, 4f));
        zone.IsTrigger = true;
        var sleeper = PhysicsFixture.DynamicBox(g, "Sleeper", new Vector3(0f, 0.5f, 0f), Vector3.One);
        // The box settles first, so switching detection off has to release a contact that already
        // exists.
        g.Frame(30);
        Assert.Equal(0.5f, sleeper.Transform.Position.Y, 0.02f);
        sleeper.DetectCollisions = false;
        for (var i = 0; i < 90; i++)
        {
            g.Frame();
            // Checked after each frame, because the box crosses the zone between y = -2 and y = -4
            // within a fraction of a second and a check at the end would miss a brief pair.
            Assert.Equal(0, g.Runtime.GetSystem<PhysicsSystem>()!.TriggerPairCount);
        }

        Assert.True(sleeper.Transform.Position.Y < -5f);

        // Ray casts still see it.
        Assert.True(Engine.Physics.Physics.Raycast(sleeper.Transform.Position + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(sleeper, hit.Rigidbody);
    }

    [Fact]
    public void ChildCollidersBelongToTheNearestParentBody()
    {
        using var g = PhysicsFixture.Game();
        var root = g.Spawn("Root");
        root.Transform.Position = new Vector3(0f, 3f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        var arm = g.Spawn("Arm");
        // The arm takes its local pose under the root, so the offset set next puts it at (1, 3, 0)
        // in the world.
        arm.Transform.SetParent(root.Transform, worldPositionStays: false);
        arm.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var hand = arm.AddComponent<BoxCollider>();
        var loose = PhysicsFixture.StaticBox(g, "Loose", new Vector3(10f, 0f, 0f), Vector3.One);
        g.Frame();

        // The arm has no body of its own, so the search climbs to the root. The loose box finds
        // none on its way up and stays static.
        Assert.Same(rb, hand.AttachedRigidbody);
        Assert.Null(loose.AttachedRigidbody);

        // The child's box falls with the body: a ray finds it below its start after a while.
        g.Frame(30);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(1f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(hand, hit.Collider);
        Assert.Same(rb, hit.Rigidbody);
        // The box is 1 m high by default, so the ray from above meets it 0.5 m over the arm's
        // centre.
        Assert.Equal(arm.Transform.Position.Y + 0.5f, hit.Point.Y, 2);
        Assert.True(arm.Transform.Position.Y < 2f);

        // Without the body the collider turns static where it stands.
        rb.Enabled = false;
        g.Frame();
        Assert.Null(hand.AttachedRigidbody);
        var y = arm.Transform.Position.Y;
        g.Frame(10);
        // An exact comparison: a static collider must not move at all.
        Assert.Equal(y, arm.Transform.Position.Y);

        // A static collider put under a body joins it.
        rb.Enabled = true;
        loose.Transform.SetParent(root.Transform);
        g.Frame();
        Assert.Same(rb, loose.AttachedRigidbody);
        Assert.Same(rb, hand.AttachedRigidbody);
    }

    [Fact]
    public void BoundsFollowSizeScaleAndRotation()
    {
        using var g = PhysicsFixture.Game();
        var e = g.Spawn("Hero");
        e.Transform.Position = new Vector3(1f, 2f, 3f);
        var capsule = e.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        // No frame runs in this test, so the bounds must be worked out from the current size and
        // transform when they are read.
        var b = capsule.Bounds;
        Assert.Equal(1.8f, b.Size.Y, 4);
        Assert.Equal(0.6f, b.Size.X, 4);
        Assert.Equal(2f, b.Min.Y, 4);
        Assert.Equal(new Vector3(1f, 2.9f, 3f), b.Center, new Vector3Comparer(1e-4f));

        e.Transform.LocalScale = new Vector3(2f, 1.5f, 1f);
        // Height follows the y scale, 1.8 · 1.5 = 2.7. The radius follows the larger of the x and
        // z scales, 0.3 · 2 = 0.6, which makes the width 1.2.
        Assert.Equal(2.7f, capsule.Bounds.Size.Y, 4);
        Assert.Equal(1.2f, capsule.Bounds.Size.X, 4);

        // Squashed below twice its radius it is a ball.
        e.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        // The scaled height is 1.8 · 0.5 = 0.9, less than twice the scaled radius of 0.6, so the
        // bounds stop shrinking at 1.2.
        Assert.Equal(1.2f, capsule.Bounds.Size.Y, 4);

        // Lying on its side, along z.
        e.Transform.LocalScale = Vector3.One;
        capsule.Direction = CapsuleDirection.Z;
        Assert.Equal(0.6f, capsule.Bounds.Size.Y, 4);
        Assert.Equal(1.8f, capsule.Bounds.Size.Z, 4);

        var box = e.AddComponent<BoxCollider>();
        e.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // A unit box turned 45° about y spans its diagonal, the square root of 2, along x.
        Assert.Equal(MathF.Sqrt(2f), box.Bounds.Size.X, 4);
    }

    /// <summary>Walks to and fro, as a patrolling character does.</summary>
    private sealed class Shuttle : Component
    {
        private int _steps;

        protected internal override void FixedUpdate()
        {
            var rb = Entity.GetComponent<Rigidbody>()!;
            // Integer division holds the direction for 120 steps: steps 0 to 119 go right, 120 to
            // 239 go left. At 2 m/s that is 4 m each way, so the walker keeps entering and leaving
            // the trigger zone.
            var speed = (_steps++ / 120 % 2 == 0) ? 2f : -2f;
            // The vertical speed is passed through so that gravity and the floor still act on the
            // walker.
            rb.Velocity = new Vector3(speed, rb.Velocity.Y, 0f);
        }
    }

    [Fact]
    public void SteadyStepsAllocateNothing()
    {
        using var g = PhysicsFixture.Game();
        PhysicsFixture.TiledFloor(g, 10);
        var zone = PhysicsFixture.StaticBox(g, "Zone", new Vector3(3f, 1f, 0f), new Vector3(2f, 2f, 3f));
        zone.IsTrigger = true;
        var walker = PhysicsFixture.Capsule(g, "Walker", new Vector3(0.5f, 0f, 0f));
        walker.FreezeRotation = true;
        walker.Entity.AddComponent<Shuttle>();
        PhysicsFixture.DynamicBox(g, "Crate", new Vector3(8f, 0.5f, 1f), Vector3.One);

        // Jitter allocates once for each pair of shapes that first meet, so the walk is repeated.
        // The quietest of three stretches: a one-off of the runtime's own on a loaded machine shows
        // in one of them only, an allocating step in all.
        g.Frame(480);
        // The 480 frames before this are two full round trips of 240 steps, and three stretches of
        // 80 frames make up one more, so the measured part meets no new pair of shapes.
        Assert.Equal(0, Allocations.Quietest(3, () => g.Frame(80)));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash; one built from
        /// the components could differ between them.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
