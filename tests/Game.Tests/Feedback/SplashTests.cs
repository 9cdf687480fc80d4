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
    public void ABodyFallingIntoLevel01sRiver_ThrowsUpSprayOnTheSurfaceWhereItWentIn_Once()
    {
        using var g = new TestGame();
        g.Load("Level01");
        var audio = g.Runtime.GetSystem<AudioSystem>()!;
        g.Frame(5);

        // A crate dropped over the river, clear of the lift.
        var over = new Vector3(77.2f, 0.5f, -26.4f);
        var crate = g.Spawn("Crate");
        crate.Transform.Position = over;
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        var heardSplash = 0;
        var seen = audio.StartedCount;
        Entity? spray = null;
        for (var i = 0; i < 90 && heardSplash == 0; i++)
        {
            g.Frame();
            for (var k = audio.StartedCount - seen - 1; k >= 0; k--)
            {
                if (audio.RecentClip((int)k) == "splash") heardSplash++;
            }

            seen = audio.StartedCount;
            spray = g.Runtime.Roots.FirstOrDefault(r => r.Name == "Splash(Clone)" && r.ActiveSelf);
        }

        Assert.Equal(1, heardSplash);
        Assert.NotNull(spray);
        Assert.Equal(-2.3f, spray!.Transform.Position.Y, 3);
        Assert.InRange(spray.Transform.Position.X, over.X - 0.6f, over.X + 0.6f);
        Assert.InRange(spray.Transform.Position.Z, over.Z - 0.6f, over.Z + 0.6f);
        Assert.Single(g.Runtime.Roots, r => r.Name == "Splash(Clone)" && r.ActiveSelf);
    }
}
