using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class SceneryShapeTests
{
    [Theory]
    [InlineData(PrimitiveShape.Block)]
    [InlineData(PrimitiveShape.Cone)]
    [InlineData(PrimitiveShape.Rock)]
    public void SceneryShapes_FitTheUnitBox_FaceOutward_AndCarryColours(PrimitiveShape shape)
    {
        var m = PrimitiveMeshes.Get(shape)!;
        Assert.True(m.HasColors);
        Assert.All(m.VertexSpan.ToArray(), p => Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f, $"{p}"));
        var v = m.VertexSpan;
        var t = m.TriangleSpan;
        for (var i = 0; i < t.Length; i += 3)
        {
            // Seen from outside (from the centre outward along the face's normal) every face winds the same way.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centre) > 0, $"{shape}: triangle {i / 3} faces inward");
        }
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Cylinder)]
    public void CoarseRoundShapes_HaveFewerTriangles_TheSameBounds_AndWindTheSameWay(PrimitiveShape shape)
    {
        var fine = PrimitiveMeshes.Get(shape)!;
        var coarse = PrimitiveMeshes.GetCoarse(shape)!;
        Assert.True(coarse.IndexCount * 2 <= fine.IndexCount, $"{shape}: {coarse.IndexCount / 3} triangles against {fine.IndexCount / 3}");
        Assert.True(Vector3.Distance(fine.BoundsMin, coarse.BoundsMin) < 1e-3f && Vector3.Distance(fine.BoundsMax, coarse.BoundsMax) < 1e-3f,
            $"{shape}: bounds {coarse.BoundsMin}..{coarse.BoundsMax} against {fine.BoundsMin}..{fine.BoundsMax}");
        var v = coarse.VertexSpan;
        var t = coarse.TriangleSpan;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue; // the poles' collapsed triangles
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centre) > 0, $"{shape}: triangle {i / 3} faces inward");
        }

        Assert.Same(PrimitiveMeshes.Get(PrimitiveShape.Cube), PrimitiveMeshes.GetCoarse(PrimitiveShape.Cube)); // flat shapes are shared
    }

    [Fact]
    public void Block_IsLightAtTheTopAndShadedTowardItsFoot()
    {
        var m = PrimitiveMeshes.Get(PrimitiveShape.Block)!;
        var v = m.VertexSpan;
        var c = m.ColorSpan;
        float top = 0, foot = 1;
        for (var i = 0; i < v.Length; i++)
        {
            if (v[i].Y > 0.49f) top = MathF.Max(top, c[i].R);
            if (v[i].Y < -0.49f) foot = MathF.Min(foot, c[i].R);
        }

        Assert.Equal(1f, top);
        Assert.True(foot < 0.6f, $"foot {foot}");
    }

    [Fact]
    public void FarSphere_KeepsTheSphereBounds_WithFewerFacetsThanTheCoarseOne()
    {
        var far = PrimitiveMeshes.FarSphere;
        var sphere = PrimitiveMeshes.Get(PrimitiveShape.Sphere)!;
        Assert.True(far.IndexCount < PrimitiveMeshes.GetCoarse(PrimitiveShape.Sphere)!.IndexCount / 2, $"{far.IndexCount / 3} triangles");
        Assert.True(Vector3.Distance(far.BoundsMin, sphere.BoundsMin) < 1e-3f && Vector3.Distance(far.BoundsMax, sphere.BoundsMax) < 1e-3f, $"{far.BoundsMin}..{far.BoundsMax}");
    }

    // Scale, shape, run-time mesh, coarse shapes on: whether a far chunk draws the renderer simpler.
    [Theory]
    [InlineData(20f, 6f, PrimitiveShape.Sphere, false, true, true)]    // a cloud
    [InlineData(2f, 2f, PrimitiveShape.Sphere, false, true, true)]     // a crown lobe
    [InlineData(20f, 6f, PrimitiveShape.Sphere, false, false, false)]  // full quality keeps every facet
    [InlineData(57.6f, 48f, PrimitiveShape.Sphere, false, true, false)] // a hill: too big to go coarser
    [InlineData(20f, 6f, PrimitiveShape.Cube, false, true, false)]
    [InlineData(20f, 6f, PrimitiveShape.Cone, false, true, false)]
    [InlineData(20f, 6f, PrimitiveShape.Sphere, true, true, false)]    // a run-time mesh is its own
    public void FarChunks_DrawOnlyModestBuiltInSpheresWithFewerFacets(float width, float height, PrimitiveShape shape, bool ownMesh, bool coarse, bool simpler)
    {
        using var g = new global::Tests.Shared.TestGame(withGame: false);
        var e = g.Spawn("Thing");
        e.Transform.LocalScale = new Vector3(width, height, 4f);
        var r = e.AddComponent<MeshRenderer>();
        r.Shape = shape;
        if (ownMesh) r.Mesh = PrimitiveMeshes.Get(PrimitiveShape.Sphere);
        var far = Engine.Rendering.Backend.StaticBatches.FarMeshOf(r, r.Transform.LocalToWorldMatrix, coarse);
        Assert.Equal(simpler, far is not null);
        if (simpler) Assert.Same(PrimitiveMeshes.FarSphere, far);
    }
}

/// <summary>Blocks in a scene: a chamfer of one size in the world, and shade where blocks meet.</summary>
public sealed class BlockShadingTests
{
    private static MeshRenderer Block(global::Tests.Shared.TestGame g, string name, float x0, float x1, float y0, float y1, float z0 = -1.2f, float z1 = 3f)
    {
        var e = g.Spawn(name);
        e.Transform.Position = new Vector3((x0 + x1) / 2, (y0 + y1) / 2, (z0 + z1) / 2);
        e.Transform.LocalScale = new Vector3(x1 - x0, y1 - y0, z1 - z0);
        var r = e.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Block;
        r.Static = true;
        return r;
    }

    /// <summary>The world position and brightness of each vertex of a renderer's block.</summary>
    private static List<(Vector3 P, float Shade, Vector3 N)> World(MeshRenderer r)
    {
        var m = r.DrawnMesh!;
        var world = r.Transform.LocalToWorldMatrix;
        var list = new List<(Vector3, float, Vector3)>();
        for (var i = 0; i < m.VertexCount; i++) list.Add((Vector3.Transform(m.VertexSpan[i], world), m.ColorSpan[i].R, m.NormalSpan[i]));
        return list;
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(16f)]
    public void TheChamferIsTheSameSizeInTheWorld_HoweverTallTheBlock(float height)
    {
        using var g = new global::Tests.Shared.TestGame(withGame: false);
        var r = Block(g, "Pillar", 0, 3, 0, height);
        g.Frame();
        Assert.NotSame(PrimitiveMeshes.Get(PrimitiveShape.Block), r.DrawnMesh);
        // Medium and low draw round shapes coarser, but a block its own shaded mesh as high does.
        Assert.Same(r.DrawnMesh, Engine.Rendering.Backend.StaticBatches.MeshOf(r, coarse: true));

        // The side rows end where the chamfer starts, a bevel below the top, and the top is inset by a bevel.
        var side = World(r).Where(v => v.N.X > 0.99f).Max(v => v.P.Y);
        Assert.Equal(height - BlockShading.Bevel, side, 3);
        var topInset = World(r).Where(v => v.N.Y > 0.99f).Max(v => v.P.X);
        Assert.Equal(3f - BlockShading.Bevel, topInset, 3);
    }

    [Fact]
    public void WhereLowGroundMeetsATallBlock_TheCornerDarkens_AndNowhereElse()
    {
        using var g = new global::Tests.Shared.TestGame(withGame: false);
        var low = Block(g, "Low", 0, 4, -14, 0);
        var grass = Block(g, "Low Grass", -0.02f, 4.02f, 0, 0.08f, -1.22f, 3.02f);
        var tall = Block(g, "Tall", 4, 8, -14, 5.5f);
        g.Frame();

        // The tall block's side toward the low ground: dark just over the grass, as lit as ever higher up.
        var wall = World(tall).Where(v => v.N.X < -0.99f).ToList();
        var foot = wall.Where(v => MathF.Abs(v.P.Y - 0.08f) < 0.01f).Min(v => v.Shade);
        var high = wall.Where(v => v.P.Y > 1.5f && v.P.Y < 3f).Select(v => v.Shade).DefaultIfEmpty(1f).Min();
        var plain = World(tall).Where(v => v.N.X > 0.99f).Where(v => MathF.Abs(v.P.Y - 0.08f) < 0.5f).Select(v => v.Shade).DefaultIfEmpty(1f).Min();
        Assert.True(foot < 0.5f, $"foot of the wall {foot}");
        Assert.True(high > foot + 0.15f, $"higher up {high}");
        Assert.True(plain > foot + 0.1f, $"the far side, with nothing at its foot {plain}");

        // The grass darkens along the wall's foot, not in the middle nor at its far end.
        var top = World(grass).Where(v => v.N.Y > 0.99f).ToList();
        Assert.True(top.Where(v => v.P.X > 3.9f).Max(v => v.Shade) < 0.7f);
        Assert.Equal(1f, top.Where(v => v.P.X < 0.1f).Min(v => v.Shade));
        Assert.Equal(1f, top.Where(v => v.P.X > 0.3f && v.P.X < 3.7f).Min(v => v.Shade));

        // Nothing higher beside the tall block: its own top stays light.
        Assert.Equal(1f, World(tall).Where(v => v.N.Y > 0.99f).Min(v => v.Shade));
        Assert.NotNull(low.DrawnMesh);
    }
}
