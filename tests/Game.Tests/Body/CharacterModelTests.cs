/*
 * Checks the dressed character prefabs by working out the world positions of their vertices and
 * comparing them with the capsule, the facing direction and the culling bounds. Spawn puts a
 * prefab into a test's own game with its AI off; WorldVertices then feeds both the capsule check
 * and the bounds check. Positions are read from the live transforms, so a test has to pose or step
 * the character first and measure afterwards. The scarf is measured apart from the body, as a
 * chain of points that must lag, settle, keep its link lengths and allocate nothing.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Platformer.Body;
using Game.Platformer.Combat;
using Game.Platformer.Motor;
using Game.Tests.Motor;
using Tests.Shared;

namespace Game.Tests.Body;

public sealed class CharacterModelTests
{
    private static Entity Spawn(TestGame g, string prefab, Vector3 at)
    {
        // Instantiate is handed no runtime, so the one of this test is made current before the
        // entity is created.
        g.Runtime.MakeCurrent();
        var e = Entity.Instantiate(g.Runtime.Content.LoadPrefabTemplate(prefab), at, Quaternion.Identity);
        // With the AI off, only the test moves the character; a prefab without that component
        // passes through unchanged.
        if (e.GetComponent<AIController>() is { } ai) ai.Enabled = false;
        return e;
    }

    /// <summary>
    /// The sequence is lazy: bone matrices are read while it is enumerated, so a caller must
    /// consume it before changing the pose. Without a filter it covers all pieces.
    /// </summary>
    private static IEnumerable<Vector3> WorldVertices(BodyRenderer body, Func<BodyRenderer.Piece, bool>? which = null)
    {
        foreach (var p in body.Pieces)
        {
            if (which is not null && !which(p)) continue;
            // System.Numerics multiplies row vectors, so the left matrix applies first: vertex to
            // bone space by the offset, then bone to world. Swapping the factors would misplace
            // pieces on turned bones.
            var m = p.Offset * p.Bone.LocalToWorldMatrix;
            foreach (var v in p.Part.Positions) yield return Vector3.Transform(v, m);
        }
    }

    /// <summary>
    /// Tests against an upright cylinder measured from the entity's position in world axes;
    /// rotation and scale are not applied. Heights run from 0 to Height, which presumes a capsule
    /// standing on the root. With radius 0.3, a point 0.2 off in both x and z lies 0.283 from the
    /// axis and passes, while 0.3 and 0.2 give 0.36 and fail.
    /// </summary>
    private static void AssertInsideCapsule(Entity e, IEnumerable<Vector3> points, string what)
    {
        var capsule = e.GetComponent<CapsuleCollider>()!;
        var root = e.Transform.Position;
        foreach (var v in points)
        {
            var d = v - root;
            var across = new Vector2(d.X - capsule.Center.X, d.Z - capsule.Center.Z).Length();
            Assert.True(across <= capsule.Radius + 1e-4f && d.Y >= -1e-4f && d.Y <= capsule.Height + 1e-4f,
                $"{e.Name}: {what} reaches {d} outside the capsule");
        }
    }

    /// <summary>
    /// Walks depth first, each parent before its children, into one shared list, so comparing two
    /// lists also compares hierarchy order. The starting transform itself is left out, and
    /// positions are local, so two rigs placed apart in the world can still be equal.
    /// </summary>
    private static List<(string Name, Vector3 Local)> Bones(Transform t, List<(string, Vector3)>? into = null)
    {
        into ??= [];
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            into.Add((c.Entity.Name, c.LocalPosition));
            Bones(c, into);
        }

        return into;
    }

    /// <summary>
    /// The body is dressed on the rig without changing it: same bones at the same places, the stick
    /// figure off, the capsule as it was; in the rig's rest pose every piece lies inside the capsule.
    /// </summary>
    [Theory]
    [InlineData("prefabs/player", CharacterLook.Hero)]
    [InlineData("prefabs/enemy", CharacterLook.Guard)]
    public void ThePrefabsAreDressed_InsideTheirCapsule_OnTheRigAsItWas(string prefab, CharacterLook look)
    {
        using var g = new TestGame();
        var e = Spawn(g, prefab, new Vector3(2f, 0f, 1f));
        var rig = Spawn(g, "prefabs/rig/humanoid", Vector3.Zero);

        Assert.Equal(look, e.GetComponent<CharacterModel>()!.Look);
        var body = e.GetComponent<BodyRenderer>()!;
        Assert.True(body.Pieces.Count >= 17, $"{body.Pieces.Count} pieces");
        Assert.False(e.Transform.Find("Skeleton")!.Entity.GetComponent<SkeletonRenderer>()!.Enabled);
        Assert.Equal(Bones(rig.Transform.Find("Skeleton")!), Bones(e.Transform.Find("Skeleton")!));
        var capsule = e.GetComponent<CapsuleCollider>()!;
        // Height 1.8 around a centre at 0.9 spans 0 to 1.8 above the root, the range
        // AssertInsideCapsule relies on.
        Assert.Equal((0.3f, 1.8f, new Vector3(0f, 0.9f, 0f)), (capsule.Radius, capsule.Height, capsule.Center));

        // Every bone of the limbs, the trunk and the head carries something.
        foreach (var bone in new[] { "Hips", "Spine", "Chest", "Neck", "Head", "LeftUpperArm", "LeftLowerArm", "LeftHand", "RightUpperArm", "RightLowerArm", "RightHand", "LeftUpperLeg", "LeftLowerLeg", "LeftFoot", "RightUpperLeg", "RightLowerLeg", "RightFoot" })
        {
            Assert.Contains(body.Pieces, p => p.Bone.Entity.Name == bone);
        }

        AssertInsideCapsule(e, WorldVertices(body), "the body in its rest pose");
    }

    /// <summary>The face (eyes, visor: the darkest features of the head) is on the side the character faces, after turning either way.</summary>
    [Theory]
    [InlineData("prefabs/player", CharacterDirection.Right)]
    [InlineData("prefabs/player", CharacterDirection.Left)]
    [InlineData("prefabs/enemy", CharacterDirection.Right)]
    [InlineData("prefabs/enemy", CharacterDirection.Left)]
    public void TheFaceLooksWhereTheCharacterFaces(string prefab, CharacterDirection direction)
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var e = Spawn(g, prefab, Vector3.Zero);
        foreach (var c in e.Components)
        {
            if (c is global::Game.Platformer.Input.PlayerController p) p.Enabled = false;
        }

        var motor = e.GetComponent<CharacterMotor>()!;
        motor.Direction = direction;
        // Setting the direction is followed by 90 frames so that the turn is over before the
        // vertices are read.
        g.Frame(90);

        var head = e.GetComponent<BodyRenderer>()!.Pieces.First(p => p.Bone.Entity.Name == "Head");
        var m = head.Offset * head.Bone.LocalToWorldMatrix;
        var centre = Vector3.Zero;
        var face = Vector3.Zero;
        var features = 0;
        for (var i = 0; i < head.Part.VertexCount; i++)
        {
            var v = Vector3.Transform(head.Part.Positions[i], m);
            centre += v;
            // Brighter vertices count towards the centre only; the dark ones count towards both
            // averages.
            if (BodyRenderer.Luminance(head.Part.Colors[i]) > 0.012f) continue;
            face += v;
            features++;
        }

        centre /= head.Part.VertexCount;
        // Dividing a vector by a zero count gives NaN instead of throwing, so the count can be
        // asserted just after this.
        face /= features;
        Assert.True(features > 0);
        // The dot product is how far the dark features sit ahead of the head's centre along the
        // facing direction; a face on the back of the head would give a negative value.
        Assert.True(Vector3.Dot(face - centre, motor.Forward) > 0.05f, $"the face is at {face - centre} from the head's centre, the character faces {motor.Forward}");
    }

    /// <summary>
    /// The renderer leaves a body out of a frame when its bounds lie out of view: they hold every
    /// vertex of it in any pose, placed, running, turned and scaled, and stay about its size.
    /// </summary>
    [Theory]
    [InlineData("prefabs/player")]
    [InlineData("prefabs/enemy")]
    public void TheWorldBounds_HoldEveryPiece_InAnyPose(string prefab)
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var e = Spawn(g, prefab, new Vector3(2f, 0f, 1f));
        var body = e.GetComponent<BodyRenderer>()!;
        var motor = e.GetComponent<CharacterMotor>()!;

        // The upper limit on the radius matters as much as the vertex test: a huge sphere would
        // hold every vertex and never be culled.
        void Check(string when, float largest)
        {
            Assert.True(body.TryGetWorldBounds(out var centre, out var radius), when);
            Assert.InRange(radius, 0.5f, largest);
            foreach (var v in WorldVertices(body))
            {
                var d = Vector3.Distance(v, centre);
                Assert.True(d <= radius + 1e-4f, $"{when}: a vertex at {v} lies {d - radius:0.###} outside the bounds");
            }
        }

        Check("placed", 1.6f);
        for (var i = 0; i < 40; i++)
        {
            motor.InputMovement(1f);
            g.Frame();
        }

        Check("running", 1.6f);
        // No frame runs between these changes and the check, so the bounds have to follow the
        // current transforms.
        e.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1.2f, 0.4f, 0.2f);
        e.Transform.LocalScale = new Vector3(1.5f);
        // The limit grows with the scale: 1.6 × 1.5 = 2.4.
        Check("turned and scaled", 2.4f);
    }

    [Fact]
    public void TheScarf_TrailsBehindARun_HangsBackWhenStill_StaysInTheCapsule_AndAllocatesNothing()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var motor = MotorWorld.Player(g, Vector3.Zero);
        foreach (var c in motor.Entity.Components)
        {
            if (c is global::Game.Platformer.Input.PlayerController p) p.Enabled = false;
        }

        var scarf = motor.GetComponent<ScarfChain>()!;
        var e = motor.Entity;
        g.Frame(30);
        // Signed distance from the neck to the tail along x. For a character facing +x, a more
        // negative value means further behind: if standing gives -0.05, running must give less
        // than -0.08.
        float Trail() => scarf.Points[^1].X - scarf.Points[0].X;
        var still = Trail();

        for (var i = 0; i < 60; i++)
        {
            motor.InputMovement(1f);
            g.Frame();
            AssertInsideCapsule(e, scarf.Points.ToArray(), "the scarf");
        }

        // Running right (+x): the tail streams out behind, further than when standing.
        var running = Trail();
        Assert.True(running < still - 0.03f, $"tail {running:0.###} behind the neck running, {still:0.###} standing");

        // Without further movement input the character stops, and the tail has 120 frames to come
        // back to within 0.03 of its standing place.
        g.Frame(120);
        Assert.InRange(Trail() - still, -0.03f, 0.03f);

        // Each link keeps its length.
        for (var i = 1; i < scarf.Points.Length; i++) Assert.Equal(scarf.LinkLength, Vector3.Distance(scarf.Points[i], scarf.Points[i - 1]), 3);

        // One call ahead of the measurement keeps first-call costs, such as JIT work, out of the
        // count.
        scarf.Simulate();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) scarf.Simulate();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
