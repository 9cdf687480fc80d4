/*
 * Checks when overlapping colliders deliver enter, stay and exit to the components on both sides.
 * Each test builds a small world, attaches a TriggerLog to the entities it watches, advances
 * frames and compares the counts or the logged lines. A log knows only what was delivered to it,
 * so it has to be attached before the frames it should cover. Zone supplies the static trigger
 * boxes, and Meddler alters the world from inside a hook.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>Counts the trigger hooks it receives, by phase and other entity.</summary>
    private sealed class TriggerLog : Component
    {
        /// <summary>
        /// Holds enters and exits in order of delivery, each led by its frame number. Tests either
        /// cut that number off or use it to show that two events fell in the same frame.
        /// </summary>
        public readonly List<string> Lines = [];
        public int Enters;
        public int Stays;
        public int Exits;

        protected internal override void OnTriggerEnter(Collider other)
        {
            Enters++;
            Lines.Add($"{Time.FrameCount} enter {other.Entity.Name}");
        }

        /// <summary>
        /// Stays are counted but not logged, which keeps Lines short enough to compare as a whole
        /// sequence.
        /// </summary>
        protected internal override void OnTriggerStay(Collider other) => Stays++;

        protected internal override void OnTriggerExit(Collider other)
        {
            Exits++;
            Lines.Add($"{Time.FrameCount} exit {other.Entity.Name}");
        }
    }

    /// <summary>
    /// Each box made here is named "Zone", which is the name the other side's log is expected to
    /// hold. The parameter type needs global:: because a plain Tests would resolve to Engine.Tests
    /// inside this namespace.
    /// </summary>
    private static BoxCollider Zone(global::Tests.Shared.TestGame g, Vector3 position, Vector3 size)
    {
        var zone = PhysicsFixture.StaticBox(g, "Zone", position, size);
        zone.IsTrigger = true;
        return zone;
    }

    [Fact]
    public void BallFallingThroughAZoneEntersStaysEachStepAndExitsOnBothSides()
    {
        using var g = PhysicsFixture.Game();
        var zone = Zone(g, new Vector3(0f, 5f, 0f), new Vector3(4f, 1f, 4f));
        var zoneLog = zone.Entity.AddComponent<TriggerLog>();
        var ball = g.Spawn("Ball");
        ball.Transform.Position = new Vector3(0f, 8f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var rb = ball.AddComponent<Rigidbody>();
        var ballLog = ball.AddComponent<TriggerLog>();

        // Counts overlapping frames from the ball's position alone, independently of the hooks.
        // The first overlap brings an enter rather than a stay, so the stays may fall short of
        // this number by up to two.
        var inside = 0;
        for (var i = 0; i < 180; i++)
        {
            g.Frame();
            var y = ball.Transform.Position.Y;
            // With radius 0.25 and a zone from y = 4.5 to 5.5, this holds while the centre is
            // between 4.25 and 5.75. At y = 5.7 the ball's bottom is at 5.45, so the frame counts.
            if (y - 0.25f < 5.5f && y + 0.25f > 4.5f) inside++;
        }

        // The zone never pushed the ball: it fell through at free-fall speed.
        Assert.True(ball.Transform.Position.Y < -20f);
        Assert.Equal(1, zoneLog.Enters);
        Assert.Equal(1, zoneLog.Exits);
        Assert.Equal(1, ballLog.Enters);
        Assert.Equal(1, ballLog.Exits);
        // Cuts each line after its first space, so "37 enter Ball" becomes "enter Ball" and the
        // exact frame does not matter.
        Assert.Equal(["enter Ball", "exit Ball"], zoneLog.Lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
        Assert.Equal(["enter Zone", "exit Zone"], ballLog.Lines.Select(l => l[(l.IndexOf(' ') + 1)..]));

        // One enter, then a stay on each further step of overlap.
        Assert.InRange(zoneLog.Stays, inside - 2, inside);
        Assert.Equal(zoneLog.Stays, ballLog.Stays);
        Assert.True(rb.Velocity.Y < -10f);
    }

    [Fact]
    public void SleepingBodyInsideKeepsStaying()
    {
        using var g = PhysicsFixture.Game();
        PhysicsFixture.StaticBox(g, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        // The zone spans y = 0 to 2 and the crate rests on the floor from 0 to 1, so the crate is
        // inside from the start.
        var zoneLog = Zone(g, new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f)).Entity.AddComponent<TriggerLog>();
        var crate = PhysicsFixture.DynamicBox(g, "Crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        g.Frame(240);
        // Must hold before the stays are measured; otherwise the ten further stays could come from
        // a body that is still awake.
        Assert.True(crate.IsSleeping);
        var stays = zoneLog.Stays;
        g.Frame(10);
        // An exact count, which relies on each frame running one physics step.
        Assert.Equal(stays + 10, zoneLog.Stays);
        Assert.Equal(1, zoneLog.Enters);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable collider")]
    [InlineData("destroy")]
    [InlineData("move away")]
    [InlineData("step into the next zone")]
    public void LeavingInAnyWayDeliversExit(string how)
    {
        using var g = PhysicsFixture.Game();
        var zoneLog = Zone(g, Vector3.Zero, new Vector3(4f, 4f, 4f)).Entity.AddComponent<TriggerLog>();
        var next = PhysicsFixture.StaticBox(g, "Next", new Vector3(4f, 0f, 0f), new Vector3(4f, 4f, 4f)); // touching the zone's right face
        next.IsTrigger = true;
        var visitor = PhysicsFixture.Capsule(g, "Visitor", new Vector3(0f, -1f, 0f));
        visitor.UseGravity = false;
        var visitorLog = visitor.Entity.AddComponent<TriggerLog>();
        // The enter has to be delivered before the visitor leaves, since the checks below expect
        // one exit to match it.
        g.Frame(3);
        Assert.Equal(1, zoneLog.Enters);

        switch (how)
        {
            case "deactivate": visitor.Entity.SetActive(false); break;
            case "disable collider": visitor.Entity.GetComponent<CapsuleCollider>()!.Enabled = false; break;
            case "destroy": Entity.Destroy(visitor.Entity); break;
            // The first zone ends at x = 2 and the next covers 2 to 6, so this jump lands in the
            // middle of the next one.
            case "step into the next zone": visitor.Transform.Position = new Vector3(4f, -1f, 0f); break;
            // Serves "move away": x = 20 is clear of both boxes.
            default: visitor.Transform.Position = new Vector3(20f, 0f, 0f); break;
        }

        g.Frame(3);
        Assert.Equal(1, zoneLog.Exits);
        // Still one enter, so leaving did not make the zone report the visitor a second time.
        Assert.Equal(1, zoneLog.Enters);

        // The visitor's own components hear of it while its entity is still active.
        Assert.Equal(how is "disable collider" or "move away" or "step into the next zone" ? 1 : 0, visitorLog.Exits);
        if (how == "step into the next zone")
        {
            // One step leaves the first zone and enters the next: the exit comes first.
            var frame = visitorLog.Lines[^1].Split(' ')[0];
            // Both expected lines use the frame number of the last entry, so the comparison also
            // fails if the exit and the enter fall in different frames.
            Assert.Equal([$"{frame} exit Zone", $"{frame} enter Next"], visitorLog.Lines[^2..]);
        }
    }

    /// <summary>Changes the world from inside its trigger hooks: destroys at once, adds colliders and components.</summary>
    private sealed class Meddler : Component
    {
        /// <summary>
        /// Stays null on the zone's Meddler, whose hook then hands null to DestroyImmediate and
        /// must get past that call to reach the lines below it.
        /// </summary>
        public Component? Victim;
        public TriggerLog? Added;
        public int Enters;

        protected internal override void OnTriggerEnter(Collider other)
        {
            Enters++;
            if (other.Entity.Name == "Doomed") Entity.DestroyImmediate(other.Entity);
            Entity.DestroyImmediate(Victim);
            // Only the first enter adds a log. The zone's Meddler receives two enters and must not
            // gain a second one.
            Added ??= Entity.AddComponent<TriggerLog>();
            // Adds a trigger collider to the world in the middle of delivery. At x = 50 it is far
            // from the test's bodies, so it adds no events to the counts.
            var far = new Entity("Far zone");
            far.Transform.Position = new Vector3(50f, 0f, 0f);
            far.AddComponent<BoxCollider>().IsTrigger = true;
        }
    }

    [Fact]
    public void HooksThatDestroyAndCreateDuringDelivery_LeaveTheOtherEventsWhole()
    {
        using var g = PhysicsFixture.Game();
        var zoneMeddler = Zone(g, Vector3.Zero, new Vector3(6f, 4f, 6f)).Entity.AddComponent<Meddler>();
        var doomed = PhysicsFixture.Capsule(g, "Doomed", new Vector3(-1f, -1f, 0f));
        var doomedLog = doomed.Entity.AddComponent<TriggerLog>();
        var visitor = PhysicsFixture.Capsule(g, "Visitor", new Vector3(1f, -1f, 0f));
        var victim = visitor.Entity.AddComponent<TriggerLog>();
        // The order of these three components matters. The victim comes before the meddler and
        // healthy after it, so removing the victim in mid-event would shift healthy under a loop
        // that walked them by index, and healthy could be skipped.
        var meddler = visitor.Entity.AddComponent<Meddler>();
        var healthy = visitor.Entity.AddComponent<TriggerLog>();
        meddler.Victim = victim;
        foreach (var rb in new[] { doomed, visitor }) rb.UseGravity = false;
        // The first step delivers the enters and the next two deliver stays. A component present
        // throughout therefore counts (1, 2), and one added during the first event counts (0, 2).
        g.Frame(3);

        // The zone's hook destroyed the doomed body before that body's own turn came.
        Assert.True(doomed.Entity.IsDestroyed);
        Assert.Equal(0, doomedLog.Enters);
        // One enter for the doomed body and one for the visitor, so destroying the first did not
        // cost the zone the second.
        Assert.Equal(2, zoneMeddler.Enters);

        // On the visitor, a component destroyed by an earlier one's hook does not make the event
        // skip the next one, and a component added by a hook hears from the next event on.
        Assert.True(victim.IsDestroyed);
        Assert.Equal((1, 2), (healthy.Enters, healthy.Stays));
        Assert.Equal((0, 2), (meddler.Added!.Enters, meddler.Added.Stays));
    }

    [Fact]
    public void StaticPairsAndIgnoredLayersMakeNoEvents()
    {
        using var g = PhysicsFixture.Game();
        var zone = Zone(g, Vector3.Zero, new Vector3(4f, 4f, 4f));
        var zoneLog = zone.Entity.AddComponent<TriggerLog>();
        // Sits wholly inside the zone, yet both are static, so no "enter Wall" may appear in the
        // final list.
        PhysicsFixture.StaticBox(g, "Wall", Vector3.Zero, Vector3.One);
        var visitor = PhysicsFixture.DynamicBox(g, "Visitor", Vector3.Zero, Vector3.One);
        visitor.UseGravity = false;
        visitor.Entity.Layer = 9;
        zone.Entity.Layer = 8;
        // Written out in full because a bare Physics here means the enclosing namespace
        // Engine.Tests.Physics. The rule is set before the first frame, so the overlap is never
        // reported while it applies.
        Engine.Physics.Physics.IgnoreLayerCollision(8, 9);
        g.Frame(3);
        Assert.Equal(0, zoneLog.Enters + zoneLog.Stays);

        // The visitor is still inside the zone, so lifting the rule must bring the enter that was
        // held back, without a new approach.
        Engine.Physics.Physics.IgnoreLayerCollision(8, 9, false);
        g.Frame(3);
        Assert.Equal(["enter Visitor"], zoneLog.Lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
    }

    [Fact]
    public void TriggerOnAMovingBodyMeetsAStaticTriggerAndDisabledHooksStillHear()
    {
        using var g = PhysicsFixture.Game();
        var zoneLog = Zone(g, new Vector3(5f, 0f, 0f), new Vector3(2f, 2f, 2f)).Entity.AddComponent<TriggerLog>();
        zoneLog.Enabled = false;
        var probe = g.Spawn("Probe");
        var sphere = probe.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        var rb = probe.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var probeLog = probe.AddComponent<TriggerLog>();
        // Carries the probe from x = 0.2 to 12 in steps of 0.2, right through the zone at 4 to 6.
        // The steps are far shorter than the zone is wide, so it cannot be jumped over.
        for (var i = 1; i <= 60; i++)
        {
            rb.MovePosition(new Vector3(i * 0.2f, 0f, 0f));
            g.Frame();
        }

        Assert.Equal(1, zoneLog.Enters);
        Assert.Equal(1, zoneLog.Exits);
        Assert.Equal(1, probeLog.Enters);
        Assert.Equal(1, probeLog.Exits);
    }

    /// <summary>
    /// A trigger on a child of a body, moved within the body by code between frames, meets the zone
    /// at its new place on the next step and leaves it on the step after it is moved back, whether
    /// the step moved the body meanwhile or not.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TriggerMovedWithinItsBodyIsSeenAtTheNextStep(bool bodyMoving)
    {
        using var g = PhysicsFixture.Game();
        var zoneLog = Zone(g, new Vector3(3f, 0f, 0f), new Vector3(1f, 1f, 1f)).Entity.AddComponent<TriggerLog>();
        var owner = g.Spawn("Owner");
        var rb = owner.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // In the still case the body is kinematic and gets no velocity, which covers a step that
        // leaves the body where it is.
        rb.IsKinematic = !bodyMoving;
        var hand = g.Spawn("Hand");
        hand.Transform.SetParent(owner.Transform, worldPositionStays: false);
        var sphere = hand.AddComponent<SphereCollider>();
        sphere.Radius = 0.2f;
        sphere.IsTrigger = true;
        g.Frame(5);
        if (bodyMoving) rb.Velocity = new Vector3(0f, 0f, 0.3f);
        g.Frame(5);
        Assert.Equal(0, zoneLog.Enters);

        var z = owner.Transform.Position.Z;
        // The moving body has drifted a little along z, and -z cancels that. With the owner at z =
        // 0.02 the hand goes to local -0.02, which is the zone's centre in the world.
        hand.Transform.LocalPosition = new Vector3(3f, 0f, -z);
        g.Frame();
        Assert.Equal(1, zoneLog.Enters);
        g.Frame(3);
        Assert.Equal(0, zoneLog.Exits);

        hand.Transform.LocalPosition = Vector3.Zero;
        g.Frame();
        Assert.Equal(1, zoneLog.Exits);
        Assert.Equal(1, zoneLog.Enters);
    }

    /// <summary>
    /// The rows come in close pairs either side of contact, so a test on bounding boxes would fail.
    /// The upright capsule at 1.25, 1.25 reaches back to 0.95 on both axes, inside the zone's 1,
    /// yet it is 0.35 from the edge, more than its radius of 0.3.
    /// </summary>
    [Theory]
    [InlineData("sphere", 1.3f, 1.3f, 0f, false, true)]    // 0.42 from the edge, radius 0.5
    [InlineData("sphere", 1.4f, 1.4f, 0f, false, false)]   // 0.57 from the edge
    [InlineData("capsule", 1.2f, 0f, 1.2f, false, true)]   // upright, 0.28 from the vertical edge, radius 0.3
    [InlineData("capsule", 1.25f, 0f, 1.25f, false, false)]
    [InlineData("lying", 0f, 1.2f, 1.2f, false, true)]     // along x, 0.28 from the top edge
    [InlineData("lying", 0f, 1.25f, 1.25f, false, false)]
    [InlineData("box", 1.45f, 0f, 0f, false, true)]
    [InlineData("box", 1.55f, 0f, 0f, false, false)]
    [InlineData("sphere", 1.6f, 0f, 0f, true, true)]       // the turned zone's corner reaches x = 1.41
    [InlineData("sphere", 1.3f, 0f, 1.3f, true, false)]    // 0.84 off the turned zone's face
    public void OverlapIsExactNearTheEdgesOfAZone(string shape, float x, float y, float z, bool turnedZone, bool expected)
    {
        using var g = PhysicsFixture.Game();
        var zone = Zone(g, Vector3.Zero, new Vector3(2f, 2f, 2f));
        // An eighth of a turn puts a corner at x = 1.41 and moves the faces away from the
        // diagonal. At 1.3, 1.3 the sphere would touch the unturned zone, but here it lies 1.84 -
        // 1 = 0.84 from the face.
        if (turnedZone) zone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        var zoneLog = zone.Entity.AddComponent<TriggerLog>();
        var probe = g.Spawn("Probe");
        probe.Transform.Position = new Vector3(x, y, z);
        switch (shape)
        {
            case "sphere":
                probe.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            case "box":
                // Half of this box and half of the zone add up to 1.5, so centres at 1.45 and 1.55
                // miss contact by 0.05 on either side.
                probe.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
                break;
            default:
                var c = probe.AddComponent<CapsuleCollider>();
                c.Radius = 0.3f;
                c.Height = 1.6f;
                c.Direction = shape == "lying" ? CapsuleDirection.X : CapsuleDirection.Y;
                break;
        }

        // A kinematic body is not pulled down by gravity, so the distances in the rows still hold
        // when the step runs.
        probe.AddComponent<Rigidbody>().IsKinematic = true;
        g.Frame(2);
        Assert.Equal(expected ? 1 : 0, zoneLog.Enters);
    }
}
