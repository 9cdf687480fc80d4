using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Tests.Shared;

namespace Game.Tests.Levels;

/// <summary>
/// Nothing stands between the camera and the player: along every level's walkthrough, every 10
/// frames, the line from the main camera to the player's chest meets no opaque renderer, except
/// where the camera's see-through fade takes it out.
/// </summary>
public sealed class SightLineTests
{
    [Theory]
    [MemberData(nameof(Walkthroughs.Levels), MemberType = typeof(Walkthroughs))]
    public void Walkthrough_KeepsThePlayerInSight(string level)
    {
        using var g = new TestGame(input: Walkthroughs.Script(level));
        g.Load(level);
        var player = Entity.FindWithTag("Player")!;
        var see = Camera.Main!.Entity.GetComponent<SeeThrough>();
        Assert.NotNull(see);
        Assert.Same(player, see.Target);
        var last = Walkthroughs.LastFrame(level);
        var blocked = new List<string>();
        for (var frame = 10; frame <= last; frame += 10)
        {
            g.Frame(10);
            var eye = Camera.Main!.Transform.Position;
            Assert.True(see.TryGetPoint(out var chest));
            foreach (var name in Blockers(g.Runtime, player, see, eye, chest)) blocked.Add($"frame {frame}: {name}");
        }

        Assert.True(blocked.Count == 0, $"{level}: the sight line is blocked {blocked.Count} times: {string.Join("; ", blocked.Take(12))}");
    }

    [Fact]
    public void TheCheck_SeesABlockInFrontOfThePlayer_UnlessItFades()
    {
        using var g = new TestGame();
        g.Load("Level05");
        g.Frame(5);
        var player = Entity.FindWithTag("Player")!;
        var see = Camera.Main!.Entity.GetComponent<SeeThrough>()!;
        var eye = Camera.Main!.Transform.Position;
        Assert.True(see.TryGetPoint(out var chest));
        Assert.Empty(Blockers(g.Runtime, player, see, eye, chest));

        // A pillar right in front of the chest: too close to the player to fade, so it blocks.
        var pillar = g.Spawn("Pillar");
        pillar.Transform.Position = Vector3.Lerp(chest, eye, 0.3f / Vector3.Distance(chest, eye));
        pillar.Transform.LocalScale = new Vector3(0.2f, 3f, 0.2f);
        pillar.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Cube;
        Assert.Equal(["Pillar"], Blockers(g.Runtime, player, see, eye, chest));

        // Halfway to the camera it fades.
        pillar.Transform.Position = Vector3.Lerp(chest, eye, 0.5f);
        Assert.Empty(Blockers(g.Runtime, player, see, eye, chest));
    }

    /// <summary>Opaque renderers (not the player's own) that the segment from the eye to the chest passes through where the fade does not reach.</summary>
    private static List<string> Blockers(Runtime runtime, Entity player, SeeThrough see, Vector3 eye, Vector3 chest)
    {
        var found = new List<string>();
        foreach (var r in runtime.GetSystem<RenderSystem>()!.Renderers)
        {
            if (!r.IsActiveAndEnabled || (r.Material?.Blend ?? BlendMode.Opaque) != BlendMode.Opaque) continue;
            if (r.Transform.IsChildOf(player.Transform)) continue;
            var mesh = r.DrawnMesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            var toLocal = r.Transform.WorldToLocalMatrix;
            var a = Vector3.Transform(eye, toLocal);
            var b = Vector3.Transform(chest, toLocal);
            if (!Segment(a, b, mesh.BoundsMin, mesh.BoundsMax, out var t0, out var t1)) continue;

            // The part of the segment inside the renderer fades only if every point of it does.
            var p0 = Vector3.Lerp(eye, chest, t0);
            var p1 = Vector3.Lerp(eye, chest, t1);
            if (see.Fades(eye, chest, p0) && see.Fades(eye, chest, p1)) continue;
            found.Add(r.Entity.Name);
        }

        return found;
    }

    /// <summary>The part [t0, t1] of the segment a→b inside the box, by slabs.</summary>
    private static bool Segment(Vector3 a, Vector3 b, Vector3 min, Vector3 max, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = 1f;
        var d = b - a;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = a[axis];
            var v = d[axis];
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }

            var ta = (min[axis] - o) / v;
            var tb = (max[axis] - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }

        return true;
    }
}
