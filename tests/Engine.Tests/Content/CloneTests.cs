/*
 * Checks what Entity.Instantiate copies, using the Probe component as a subject with many kinds of
 * field. The first test builds a parent and child that refer to each other and to an entity
 * outside, then checks which references move to the copy. The second clones an inactive template
 * and activates only the clone.
 */
using System.Numerics;
using Engine.Core;
using Tests.Shared;

namespace Engine.Tests.Content;

public sealed class CloneTests
{
    [Fact]
    public void Clone_RemapsReferencesInsideTheTree_AndSharesThoseOutside()
    {
        using var g = new TestGame();
        var outside = g.Spawn("Outside");
        var root = g.Spawn("Enemy");
        root.Layer = 8;
        root.Transform.Position = new Vector3(1, 2, 3);
        var arm = g.Spawn("Arm");
        arm.Transform.SetParent(root.Transform, worldPositionStays: false);
        // Half a unit from its parent, so the arm of a clone placed at x = 10 must stand at 10.5.
        arm.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        var armProbe = arm.AddComponent<Probe>();
        var p = root.AddComponent<Probe>();
        p.Speed = 3;
        p.Target = arm;
        p.Buddy = armProbe;
        p.Template = outside;
        // One waypoint points into the tree and one out of it, so both outcomes are also checked
        // inside list elements.
        p.Points = [new Waypoint { At = arm.Transform, Wait = 1 }, new Waypoint { At = outside.Transform }];
        p.Hits = 7;
        // A reference from child back to root, so the remapping has to work upwards as well as
        // downwards.
        armProbe.Target = root;
        armProbe.Enabled = false;

        var clone = Entity.Instantiate(root, new Vector3(10, 0, 0), Quaternion.Identity);

        Assert.Equal("Enemy(Clone)", clone.Name);
        Assert.Equal(8, clone.Layer);
        Assert.Equal(new Vector3(10, 0, 0), clone.Transform.Position);
        var cloneArm = clone.Transform.Find("Arm")!.Entity;
        Assert.NotSame(arm, cloneArm);
        Assert.Equal(new Vector3(10.5f, 0, 0), cloneArm.Transform.Position);
        var cp = clone.GetComponent<Probe>()!;
        Assert.Equal(3f, cp.Speed);
        Assert.Same(cloneArm, cp.Target);
        Assert.Same(cloneArm.GetComponent<Probe>(), cp.Buddy);
        Assert.Same(outside, cp.Template);
        // Both the list and its elements must be new objects; if they were shared, editing the
        // clone's waypoints would change the template's.
        Assert.NotSame(p.Points, cp.Points);
        Assert.NotSame(p.Points[0], cp.Points[0]);
        Assert.Same(cloneArm.Transform, cp.Points[0].At);
        Assert.Same(outside.Transform, cp.Points[1].At);
        Assert.Equal(0, cp.Hits); // run-time state starts afresh
        Assert.Same(clone, cloneArm.GetComponent<Probe>()!.Target);
        Assert.False(cloneArm.GetComponent<Probe>()!.Enabled);

        // The original is untouched.
        Assert.Same(arm, p.Target);
        Assert.Same(arm.Transform, p.Points[0].At);
    }

    [Fact]
    public void CloneOfAnInactiveTemplate_StaysQuietUntilActivated()
    {
        using var g = new TestGame();
        g.Runtime.Content.ComponentTypes.RegisterAssembly(typeof(Probe).Assembly);
        var template = g.Spawn("Dust");
        // Deactivated before the component is added, so the probe is not active on the template at
        // any point.
        template.SetActive(false);
        template.AddComponent<Probe>();
        var clone = Entity.Instantiate(template);
        Assert.False(clone.ActiveSelf);
        clone.SetActive(true);
        Assert.True(clone.GetComponent<Probe>()!.IsActiveAndEnabled);
    }
}
