/*
 * Checks that joints hold chains of capsules together, limit their angles, let go when disabled
 * and report a missing body. Chain builds the links from the top down and gives each a socket, a
 * cone limit and a twist limit tied to the link above, while Joints and LargestGap read those
 * components back to measure how far the joints have come apart. The tests run two frames before
 * they disturb a chain, so that its joints are built by then.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Tests.Shared;

namespace Engine.Tests.Physics;

public sealed class JointTests
{
    /// <summary>A chain of solid 0.5 m capsules hanging from the world at y = 4, each jointed to the one above at its top end.</summary>
    private static List<Rigidbody> Chain(TestGame g, int count, bool collide = false, float cone = 30f)
    {
        var bodies = new List<Rigidbody>();
        Rigidbody? above = null;
        for (var i = 0; i < count; i++)
        {
            var e = g.Spawn($"Link{i}");
            // Link i has its centre at 3.75 - 0.5 · i, so its anchor, 0.25 m higher, lies at the
            // lower end of the link above, or at y = 4 for the first.
            e.Transform.Position = new Vector3(0f, 4f - 0.25f - (i * 0.5f), 0f);
            var c = e.AddComponent<CapsuleCollider>();
            c.Radius = 0.08f;
            c.Height = 0.6f;
            var rb = e.AddComponent<Rigidbody>();
            rb.Mass = 0.5f;
            var anchor = new Vector3(0f, 0.25f, 0f);
            var socket = e.AddComponent<BallSocketJoint>();
            // Null for the first link, which ties it to the world instead of to a body.
            socket.ConnectedBody = above;
            socket.Anchor = anchor;
            socket.EnableCollision = collide;
            var limit = e.AddComponent<ConeLimitJoint>();
            limit.ConnectedBody = above;
            limit.Angle = cone;
            limit.EnableCollision = collide;
            var twist = e.AddComponent<TwistLimitJoint>();
            twist.ConnectedBody = above;
            twist.EnableCollision = collide;
            bodies.Add(rb);
            above = rb;
        }

        return bodies;
    }

    private static List<Joint> Joints(List<Rigidbody> chain)
    {
        var all = new List<Joint>();
        // The result covers the whole chain only as long as GetComponents adds to the list and
        // does not clear it.
        foreach (var rb in chain) rb.Entity.GetComponents(all);
        return all;
    }

    private static float LargestGap(List<Rigidbody> chain) => Joints(chain).Max(j => j.Separation);

    [Fact]
    public void AChainHangingFromTheWorld_HoldsTogether_WhileItSwings_AndItsOverlappingNeighboursDoNotPushApart()
    {
        using var g = PhysicsFixture.Game();
        var chain = Chain(g, 8);
        g.Frame(2);
        Assert.All(Joints(chain), j => Assert.True(j.IsBuilt));

        // The capsules overlap by 0.1 m at every joint; with contacts between them the chain would be shoved apart.
        g.Frame(30);
        Assert.True(LargestGap(chain) < 0.005f, $"gap {LargestGap(chain)}");
        Assert.Equal(0f, chain[^1].Transform.Position.X, 2);

        chain[^1].Velocity = new Vector3(6f, 0f, 0f);
        var largest = 0f;
        for (var i = 0; i < 300; i++)
        {
            g.Frame();
            // Taken after each frame, so a joint that opens in mid-swing and closes again still
            // counts.
            largest = MathF.Max(largest, LargestGap(chain));
        }

        Assert.True(largest < 0.02f, $"largest gap {largest}");

        // Still hanging from its anchor, with every link within reach of the one above.
        var top = chain[0].Transform;
        Assert.True(Vector3.Distance(top.TransformPoint(new Vector3(0f, 0.25f, 0f)), new Vector3(0f, 4f, 0f)) < 0.02f);
        // Centres are 0.5 m apart in a straight chain and 2 · 0.25 · cos 15° = 0.483 m apart at a
        // bend of 30°, the cone's limit.
        for (var i = 1; i < chain.Count; i++) Assert.InRange(Vector3.Distance(chain[i].Transform.Position, chain[i - 1].Transform.Position), 0.45f, 0.55f);
    }

    [Fact]
    public void TheConeLimit_KeepsALinkWithinItsAngle_OfTheLinkAbove()
    {
        using var g = PhysicsFixture.Game();
        var chain = Chain(g, 2, cone: 20f);
        g.Frame(2);
        chain[1].AngularVelocity = new Vector3(0f, 0f, 30f);
        var widest = 0f;
        for (var i = 0; i < 120; i++)
        {
            g.Frame();
            var a = Vector3.Dot(chain[0].Transform.Up, chain[1].Transform.Up);
            widest = MathF.Max(widest, MathF.Acos(Math.Clamp(a, -1f, 1f)) * 180f / MathF.PI);
        }

        // The lower bound proves that the spin did swing the link; the upper one lets the limit
        // give by 4°.
        Assert.InRange(widest, 10f, 24f);
    }

    [Fact]
    public void DisablingAJoint_LetsItsBodyFall_AndGivesBackTheContactsBetweenTheTwoBodies()
    {
        using var g = PhysicsFixture.Game();
        var chain = Chain(g, 2);
        g.Frame(2);
        // The joints sit on the lower link, so disabling them frees it and leaves the upper one
        // hanging.
        foreach (var j in Joints([chain[1]])) j.Enabled = false;
        // No frame has run since, so the partners must be dropped at once.
        Assert.Empty(chain[1].JointPartners);
        g.Frame(30);
        Assert.True(chain[1].Transform.Position.Y < 2.5f, chain[1].Transform.Position.ToString());
        Assert.True(chain[0].Transform.Position.Y > 3.5f);
    }

    [Fact]
    public void AJointWithoutABodyOnItsEntity_HoldsNothing_AndSaysSoOnce()
    {
        using var g = PhysicsFixture.Game();
        var loose = g.Spawn("Loose").AddComponent<BallSocketJoint>();
        // Several frames, so a message logged on each of them would break the check for a single
        // entry.
        g.Frame(3);
        Assert.False(loose.IsBuilt);
        Assert.Single(g.Log.Entries, e => e.Message.Contains("BallSocketJoint on \"Loose\" holds nothing", StringComparison.Ordinal));
    }
}
