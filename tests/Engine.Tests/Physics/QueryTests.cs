/*
 * Checks ray casts and sphere overlaps against small scenes: the order and content of hits,
 * triggers, layer masks, moved colliders and allocation. Most ray tests start from Origin and look
 * along +z at the boxes built by Row, so the expected distances are 5, 8 and 11 m. Callers pass in
 * the result buffers, and the returned count says how many entries were filled. Queries often
 * follow a change with no frame in between, because they must see the scene as it is now and not
 * as the last step left it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;
using Tests.Shared;

namespace Engine.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>
    /// Half the height of a box and 5 m in front of the first face, so rays along +z meet the faces
    /// squarely.
    /// </summary>
    private static readonly Vector3 Origin = new(0f, 0.5f, -5f);

    /// <summary>Three 1 m boxes on the +z axis, their near faces at z = 0, 3 and 6 (the middle one turned 90° about y).</summary>
    private static (BoxCollider A, BoxCollider B, BoxCollider C) Row(global::Tests.Shared.TestGame g)
    {
        var a = PhysicsFixture.StaticBox(g, "A", new Vector3(0f, 0.5f, 0.5f), Vector3.One);
        var b = PhysicsFixture.StaticBox(g, "B", new Vector3(0f, 0.5f, 3.5f), Vector3.One);
        // The turn leaves the outline of a cube as it was but moves another of its local faces to
        // the front, so the normal comes out as -z only if it is rotated into world space.
        b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var c = PhysicsFixture.StaticBox(g, "C", new Vector3(0f, 0.5f, 6.5f), Vector3.One);
        return (a, b, c);
    }

    [Fact]
    public void RayThroughSeveralCollidersReportsEachNearestFirst()
    {
        using var g = PhysicsFixture.Game();
        var (a, b, c) = Row(g);
        var hits = new RaycastHit[8];

        // The direction has length 2, yet the distances below are in metres: the query must
        // normalise it, or they would come out halved.
        var n = PhysicsApi.RaycastAll(Origin, new Vector3(0f, 0f, 2f), hits, 100f);

        Assert.Equal(3, n);
        Collider[] expected = [a, b, c];
        float[] distances = [5f, 8f, 11f];
        for (var i = 0; i < 3; i++)
        {
            Assert.Same(expected[i], hits[i].Collider);
            Assert.Same(expected[i].Entity, hits[i].Entity);
            Assert.Equal(distances[i], hits[i].Distance, 3);
            Assert.True(Vector3.Distance(new Vector3(0f, 0f, -1f), hits[i].Normal) < 1e-3f, $"normal {hits[i].Normal}");
            // The hit point must agree with the distance along the ray, counted from the origin.
            Assert.True(Vector3.Distance(Origin + new Vector3(0f, 0f, distances[i]), hits[i].Point) < 1e-3f);
        }

        Assert.True(PhysicsApi.Raycast(Origin, Vector3.UnitZ, out var first));
        Assert.Same(a, first.Collider);
        Assert.Equal(5f, first.Distance, 3);

        // The length limits the ray; a short buffer keeps the nearest hits.
        Assert.Equal(2, PhysicsApi.RaycastAll(Origin, Vector3.UnitZ, hits, 9f));
        var two = new RaycastHit[2];
        Assert.Equal(2, PhysicsApi.RaycastAll(Origin, Vector3.UnitZ, two, 100f));
        Assert.Same(a, two[0].Collider);
        // With room for two, the hits at 5 and 8 m stay and the one at 11 m is dropped.
        Assert.Same(b, two[1].Collider);

        // A slanted hit on a side face.
        Assert.True(PhysicsApi.Raycast(new Vector3(-5f, 0.5f, 0.5f), Vector3.UnitX, out var side));
        Assert.True(Vector3.Distance(-Vector3.UnitX, side.Normal) < 1e-3f);
        // The box's side face is at x = -0.5, which is 4.5 m from the start at x = -5.
        Assert.Equal(4.5f, side.Distance, 3);
    }

    [Fact]
    public void RayStartingInsideAColliderDoesNotReportIt()
    {
        using var g = PhysicsFixture.Game();
        var (a, b, _) = Row(g);
        var hits = new RaycastHit[8];
        // The ray starts at the centre of A. B's face is 2.5 m ahead and C's 5.5 m, so a length of
        // 4 leaves B as the only hit.
        var n = PhysicsApi.RaycastAll(new Vector3(0f, 0.5f, 0.5f), Vector3.UnitZ, hits, 4f);
        Assert.Equal(1, n);
        Assert.Same(b, hits[0].Collider);
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 0.5f, 0.5f), Vector3.UnitZ, out var hit));
        Assert.Same(b, hit.Collider);
        Assert.NotSame(a, hit.Collider);
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.Ignore, true, 1)]
    [InlineData(QueryTriggerInteraction.Collide, false, 2)]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, 2)]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, 1)]
    public void TriggerVolumesAreReportedOnlyWhenAsked(QueryTriggerInteraction mode, bool globalHitsTriggers, int expected)
    {
        using var g = PhysicsFixture.Game();
        var (a, _, _) = Row(g);
        a.IsTrigger = true;
        // Only UseGlobal should read this. The Ignore and Collide cases set it to the opposite of
        // their mode, so a query that followed it by mistake would fail.
        PhysicsApi.QueriesHitTriggers = globalHitsTriggers;
        var hits = new RaycastHit[8];
        // A length of 8.6 m reaches A at 5 and B at 8 but not C at 11. The count is therefore 2
        // when the trigger A is reported and 1 when it is not.
        Assert.Equal(expected + 0, PhysicsApi.RaycastAll(Origin, Vector3.UnitZ, hits, 5.6f + 3f, LayerMask.DefaultRaycastLayers, mode));
        // When triggers are skipped the ray still hits, but it hits B, so the comparison with A
        // makes the right side false.
        Assert.Equal(expected == 2, PhysicsApi.Raycast(Origin, Vector3.UnitZ, out var first, 100f, LayerMask.DefaultRaycastLayers, mode) && first.Collider == a);

        var found = new Collider[4];
        // The small sphere lies wholly inside A, so it finds the trigger or nothing.
        var count = PhysicsApi.OverlapSphere(a.Transform.Position, 0.2f, found, LayerMask.AllLayers, mode);
        Assert.Equal(expected == 2 ? 1 : 0, count);
    }

    [Fact]
    public void LayerMaskAndTheIgnoreRaycastLayer()
    {
        using var g = PhysicsFixture.Game();
        var (a, b, c) = Row(g);
        a.Entity.Layer = ProjectSettings.IgnoreRaycastLayer;
        b.Entity.Layer = 8;
        var hits = new RaycastHit[8];

        // The default mask skips layer 2 only.
        Assert.Equal(2, PhysicsApi.RaycastAll(Origin, Vector3.UnitZ, hits));
        Assert.Same(b, hits[0].Collider);

        // An explicit mask sees exactly its layers, layer 2 included.
        Assert.Equal(1, PhysicsApi.RaycastAll(Origin, Vector3.UnitZ, hits, 100f, 1 << 8));
        Assert.Same(b, hits[0].Collider);
        // Bit 2 selects A and bit 0 selects C, which still has the default layer. B on layer 8 is
        // skipped although it stands between them.
        Assert.Equal(2, PhysicsApi.RaycastAll(Origin, Vector3.UnitZ, hits, 100f, (1 << 2) | 1));
        Assert.Same(a, hits[0].Collider);
        Assert.Same(c, hits[1].Collider);
        // Nothing is on layer 9 yet, so the hit further down can come only from the layer change.
        Assert.False(PhysicsApi.Raycast(Origin, Vector3.UnitZ, 100f, 1 << 9));

        // A layer change made this frame is seen at once.
        c.Entity.Layer = 9;
        Assert.True(PhysicsApi.Raycast(Origin, Vector3.UnitZ, out var hit, 100f, 1 << 9));
        Assert.Same(c, hit.Collider);
    }

    [Fact]
    public void MovedStaticColliderIsHitWhereItNowIs()
    {
        using var g = PhysicsFixture.Game();
        var box = PhysicsFixture.StaticBox(g, "Door", new Vector3(0f, 0.5f, 0.5f), Vector3.One);
        // The frame and the query after it let the box settle in its first place, so that the move
        // below has an old pose to replace.
        g.Frame();
        Assert.True(PhysicsApi.Raycast(Origin, Vector3.UnitZ, out _));

        box.Transform.Position = new Vector3(10f, 0.5f, 0.5f);
        // No frame runs between the move and this query, and the old place must already be empty.
        Assert.False(PhysicsApi.Raycast(Origin, Vector3.UnitZ, 100f));
        Assert.True(PhysicsApi.Raycast(new Vector3(10f, 0.5f, -5f), Vector3.UnitZ, out var hit));
        Assert.Equal(5f, hit.Distance, 3);

        // So is a resized one, after a frame as well.
        box.Size = new Vector3(1f, 1f, 3f);
        g.Frame();
        Assert.True(PhysicsApi.Raycast(new Vector3(10f, 0.5f, -5f), Vector3.UnitZ, out hit));
        // A depth of 3 m about z = 0.5 puts the near face at z = -1, which is 4 m from the start.
        Assert.Equal(4f, hit.Distance, 3);
    }

    /// <summary>
    /// A 1 m box that a query should find near x = <c>x</c> once it is moved there, however the move
    /// reaches it: its own transform, a parent's, a grandparent's, a new parent, or its body's.
    /// </summary>
    [Theory]
    [InlineData("static")]
    [InlineData("static under a moving parent")]
    [InlineData("static under a moving grandparent")]
    [InlineData("static given a new parent")]
    [InlineData("body")]
    [InlineData("body under a moving parent")]
    [InlineData("child collider of a body")]
    [InlineData("child collider under its body")]
    public void QueriesSeeEveryMoveMadeSinceTheLastQuery(string how)
    {
        using var g = PhysicsFixture.Game();
        var box = PhysicsFixture.StaticBox(g, "Box", new Vector3(0f, 0.5f, 0.5f), Vector3.One);
        // Kinematic, so gravity does not pull the box away during the frames and its pose changes
        // only through the transforms.
        Rigidbody Body(Entity e)
        {
            var rb = e.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            return rb;
        }

        // Each case arranges its hierarchy now and leaves behind the one action that brings the
        // box to (x, 0.5, 0.5). The checks at the end are then the same for all of them.
        Action<float> moveTo;
        switch (how)
        {
            case "static":
                moveTo = x => box.Transform.Position = new Vector3(x, 0.5f, 0.5f);
                break;
            case "static under a moving parent":
            {
                var parent = g.Spawn("Parent");
                box.Transform.SetParent(parent.Transform);
                // The parent stands at the origin when the box joins it, so the box's offset stays
                // (0, 0.5, 0.5) and the parent's x becomes the box's.
                moveTo = x => parent.Transform.Position = new Vector3(x, 0f, 0f);
                break;
            }

            case "static under a moving grandparent":
            {
                var grandparent = g.Spawn("Grandparent");
                var parent = g.Spawn("Parent");
                parent.Transform.SetParent(grandparent.Transform);
                box.Transform.SetParent(parent.Transform);
                moveTo = x =>
                {
                    grandparent.Transform.Position = new Vector3(x, 0f, 0f);
                    _ = parent.Transform.Position; // a pose read between moves must not hide the next one
                };
                break;
            }

            case "static given a new parent":
            {
                var a = g.Spawn("A");
                var b = g.Spawn("B");
                moveTo = x =>
                {
                    // Picks the parent the box is not under. The moves to 4, 8 and -3 use A, B and
                    // A again, so the third also returns to a parent that has itself moved since.
                    var next = box.Transform.Parent == a.Transform ? b : a;
                    next.Transform.Position = new Vector3(x, 0f, 0f);
                    // The world pose is not kept, so the box jumps with its new parent; the local
                    // position set next restores its offset.
                    box.Transform.SetParent(next.Transform, worldPositionStays: false);
                    box.Transform.LocalPosition = new Vector3(0f, 0.5f, 0.5f);
                };
                break;
            }

            case "body":
                Body(box.Entity);
                moveTo = x => box.Transform.Position = new Vector3(x, 0.5f, 0.5f);
                break;
            case "body under a moving parent":
            {
                var parent = g.Spawn("Parent");
                box.Transform.SetParent(parent.Transform);
                Body(box.Entity);
                moveTo = x => parent.Transform.Position = new Vector3(x, 0f, 0f);
                break;
            }

            case "child collider of a body":
            {
                var owner = g.Spawn("Owner");
                Body(owner);
                box.Transform.SetParent(owner.Transform);
                // The body stays where it is and only its collider shifts, so watching the body's
                // own pose would not reveal this move.
                moveTo = x => box.Transform.LocalPosition = new Vector3(x, 0.5f, 0.5f);
                break;
            }

            default:
            {
                var owner = g.Spawn("Owner");
                Body(owner);
                box.Transform.SetParent(owner.Transform);
                // The reverse of the case above: the body moves and the collider keeps its local
                // pose.
                moveTo = x => owner.Transform.Position = new Vector3(x, 0f, 0f);
                break;
            }
        }

        g.Frame();
        // The near face is at z = 0, 5 m from the start. Checking the distance as well as the hit
        // rejects a box found at the right x but the wrong depth.
        bool HitNear(float x) => PhysicsApi.Raycast(new Vector3(x, 0.5f, -5f), Vector3.UnitZ, out var hit, 100f) && MathF.Abs(hit.Distance - 5f) < 1e-3f;
        Assert.True(HitNear(0f));

        // Several moves in one phase of the frame, each followed by a query.
        foreach (var x in new[] { 4f, 8f, -3f })
        {
            moveTo(x);
            Assert.True(HitNear(x), $"{how}: not found at x = {x}");
            // The box reaches only 0.5 m to each side, so a ray 2 m beside it must find nothing.
            Assert.False(PhysicsApi.Raycast(new Vector3(x - 2f, 0.5f, -5f), Vector3.UnitZ, 100f), $"{how}: still found 2 m away from x = {x}");
        }

        g.Frame();
        // The step must keep the last move and not write an earlier pose back.
        Assert.True(HitNear(-3f));
    }

    [Fact]
    public void SphereOverlapFindsExactlyTheTouchingColliders()
    {
        using var g = PhysicsFixture.Game();
        var near = PhysicsFixture.StaticBox(g, "Near", new Vector3(1.1f, 0f, 0f), Vector3.One);       // face 0.6 away
        // The nearest corner is at (0.4, 0.4, 0.4), 0.693 m away and outside the 0.65 m radius,
        // although the sphere's bounds overlap the box. It is found only by a query that stops at
        // the bounds test.
        PhysicsFixture.StaticBox(g, "Corner", new Vector3(0.9f, 0.9f, 0.9f), Vector3.One);              // corner 0.69 away, bounds overlap
        var ball = g.Spawn("Ball");
        ball.Transform.Position = new Vector3(0f, 0f, -1f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;                                            // 0.5 away
        ball.AddComponent<Rigidbody>().UseGravity = false;
        var far = PhysicsFixture.StaticBox(g, "Far", new Vector3(5f, 0f, 0f), Vector3.One);
        far.Entity.Layer = 8;

        var found = new Collider[8];
        // No frame has run in this test, so the query must also see colliders that were just
        // added.
        var n = PhysicsApi.OverlapSphere(Vector3.Zero, 0.65f, found);
        Assert.Equal(2, n);
        Assert.Contains(near, found.AsSpan(0, n).ToArray());
        Assert.Contains(ball.GetComponent<SphereCollider>(), found.AsSpan(0, n).ToArray());

        // Two colliders touch the sphere but the buffer holds one: the result counts what was
        // written, not what was found.
        Assert.Equal(1, PhysicsApi.OverlapSphere(Vector3.Zero, 0.65f, new Collider[1]));
        // The inverted mask takes in all layers but 8, the one the far box is on.
        Assert.Equal(0, PhysicsApi.OverlapSphere(new Vector3(5f, 0f, 0f), 0.1f, found, ~(1 << 8)));
        Assert.Equal(1, PhysicsApi.OverlapSphere(new Vector3(5f, 0f, 0f), 0.1f, found, 1 << 8));
    }

    [Fact]
    public void QueriesAllocateNothing()
    {
        using var g = PhysicsFixture.Game();
        Row(g);
        var hits = new RaycastHit[8];
        var found = new Collider[8];
        g.Frame();
        // A warm-up, so that costs paid only on the first calls fall outside the measured part.
        for (var i = 0; i < 10; i++)
        {
            PhysicsApi.RaycastAll(Origin, Vector3.UnitZ, hits);
            PhysicsApi.Raycast(Origin, Vector3.UnitZ, out _);
            PhysicsApi.OverlapSphere(new Vector3(0f, 0.5f, 0.5f), 2f, found);
        }

        // The buffers are made beforehand and reused, so a count above zero comes from the
        // queries. A hundred rounds make even a rare allocation show, and the least of three runs
        // leaves out noise from elsewhere in the process.
        var least = Allocations.Quietest(3, () =>
        {
            for (var i = 0; i < 100; i++)
            {
                PhysicsApi.RaycastAll(Origin, Vector3.UnitZ, hits);
                PhysicsApi.Raycast(Origin, Vector3.UnitZ, out _);
                PhysicsApi.OverlapSphere(new Vector3(0f, 0.5f, 0.5f), 2f, found);
            }
        });
        Assert.Equal(0, least);
    }
}
