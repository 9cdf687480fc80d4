/*
 * Drops a crate into the first river of Level03 and checks that one splash sound and one spray
 * answer it, at the surface and near the point of entry. The river is found by its `Splash`
 * component and the drop point worked out from its collider, so the test follows the level if the
 * river moves. Each frame it reads the sounds started since the last one and looks for the active
 * spray clone.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Tests.Shared;

namespace Game.Tests.Feedback;

/// <summary>Water answers a fall: spray where the body went in, on the surface, with its sound.</summary>
public sealed class SplashTests
{
    [Fact]
    public void ABodyFallingIntoLevel03sRiver_ThrowsUpSprayOnTheSurfaceWhereItWentIn_Once()
    {
        using var g = new TestGame();
        g.Load("Level03");
        var audio = g.Runtime.GetSystem<AudioSystem>()!;
        g.Frame(5);

        // A crate dropped over the first river, in the gap before its first stone.
        var course = g.Runtime.Roots.Single(r => r.Name == "Course").Transform;
        Entity? river = null;
        for (var i = 0; i < course.ChildCount && river is null; i++)
        {
            if (course.GetChild(i).Entity.GetComponent<global::Game.Game.Splash>() is not null) river = course.GetChild(i).Entity;
        }

        var surface = river!.GetComponent<global::Game.Game.Splash>()!.Surface;
        // Half the width left of the centre is the river's near bank; the crate falls from 0.75
        // beyond it, 3 above the water.
        var start = river.Transform.Position.X - (river.GetComponent<BoxCollider>()!.Size.X / 2);
        var over = new Vector3(start + 0.75f, surface + 3f, 0.3f);
        var crate = g.Spawn("Crate");
        crate.Transform.Position = over;
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        var heardSplash = 0;
        var seen = audio.StartedCount;
        Entity? spray = null;
        // Stops in the frame the splash is heard, so the spray is looked up in that same frame; 90
        // frames is the limit if nothing happens.
        for (var i = 0; i < 90 && heardSplash == 0; i++)
        {
            g.Frame();
            // Index 0 is the newest sound, so this walks the new ones from oldest to newest. If
            // the count went from 5 to 7, `k` takes 1 and then 0, and no sound is missed or
            // counted twice.
            for (var k = audio.StartedCount - seen - 1; k >= 0; k--)
            {
                if (audio.RecentClip((int)k) == "splash") heardSplash++;
            }

            seen = audio.StartedCount;
            spray = g.Runtime.Roots.FirstOrDefault(r => r.Name == "Splash(Clone)" && r.ActiveSelf);
        }

        Assert.Equal(1, heardSplash);
        Assert.NotNull(spray);
        Assert.Equal(surface, spray!.Transform.Position.Y, 3);
        Assert.InRange(spray.Transform.Position.X, over.X - 0.6f, over.X + 0.6f);
        Assert.InRange(spray.Transform.Position.Z, over.Z - 0.6f, over.Z + 0.6f);
        Assert.Single(g.Runtime.Roots, r => r.Name == "Splash(Clone)" && r.ActiveSelf);
    }
}
