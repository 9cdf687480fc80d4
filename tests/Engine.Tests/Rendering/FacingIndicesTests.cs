using System.Numerics;
using Engine.Rendering;
using Engine.Rendering.Backend;

namespace Engine.Tests.Rendering;

public sealed class FacingIndicesTests
{
    // Eyes all around the shapes (which fit the unit box at the origin), near and far: the camera's pass must keep exactly the triangles GL would keep, the ones that wind
    // clockwise on the screen of a camera at the eye (the game's visible faces).
    public static TheoryData<PrimitiveShape, float, float, float> Cases()
    {
        var data = new TheoryData<PrimitiveShape, float, float, float>();
        PrimitiveShape[] shapes = [PrimitiveShape.Cube, PrimitiveShape.Block, PrimitiveShape.Sphere, PrimitiveShape.Cone, PrimitiveShape.Rock, PrimitiveShape.Cylinder];
        (float, float, float)[] eyes = [(0, 0, -6), (0, 0, 6), (4, 3, -5), (-7, -2, 1), (0.2f, 9, 0.1f), (1.3f, -1.1f, -1.2f), (40, 25, -60)];
        foreach (var s in shapes)
        {
            foreach (var (x, y, z) in eyes) data.Add(s, x, y, z);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void KeepsTheTrianglesThatWindClockwiseOnTheScreen(PrimitiveShape shape, float x, float y, float z)
    {
        var mesh = PrimitiveMeshes.GetCoarse(shape)!;
        var positions = mesh.VertexSpan.ToArray();
        var indices = mesh.TriangleSpan.ToArray().Select(i => (ushort)i).ToArray();
        var facing = FacingIndices.Build(positions, indices);
        var eye = new Vector3(x, y, z);
        var kept = new ushort[indices.Length];
        var n = facing.Select(eye, kept);

        var forward = Vector3.Normalize(-eye);
        var up = MathF.Abs(forward.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward)); // left-handed: right = up × forward
        var view = new CameraView(eye, forward, right, Vector3.Cross(forward, right), 1f, 1f);
        var vp = Projection.ViewMatrix(view) * Projection.PerspectiveMatrix(60f, 1f, 0.1f, 500f);

        // Triangles with no area, or seen edge-on, are left out of the comparison: either answer is right.
        var skipped = new HashSet<(ushort, ushort, ushort)>();
        var expected = new List<(ushort, ushort, ushort)>();
        for (var t = 0; t < indices.Length; t += 3)
        {
            var key = (indices[t], indices[t + 1], indices[t + 2]);
            var (pa, pb, pc) = (positions[key.Item1], positions[key.Item2], positions[key.Item3]);
            var a = Screen(pa, vp);
            var b = Screen(pb, vp);
            var c = Screen(pc, vp);
            var area = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
            if (Vector3.Cross(pb - pa, pc - pa).LengthSquared() < 1e-12f || MathF.Abs(area) <= 1e-3f * (b - a).Length() * (c - a).Length()) skipped.Add(key);
            else if (area < 0) expected.Add(key);
        }

        var got = new List<(ushort, ushort, ushort)>();
        for (var i = 0; i < n; i += 3)
        {
            if (!skipped.Contains((kept[i], kept[i + 1], kept[i + 2]))) got.Add((kept[i], kept[i + 1], kept[i + 2]));
        }

        Assert.Equal(expected, got);
    }

    [Fact]
    public void LeavesOutTheParts_WhollyOutsideTheFrustum_AndKeepsOnesThatCrossIt()
    {
        // Three unit cubes merged as three parts, at x = 0, 5 and 20, against a frustum of one plane
        // (x <= 5, normalised): the one at 20 goes, the one across the plane stays.
        var cube = PrimitiveMeshes.Get(PrimitiveShape.Cube)!;
        var positions = new List<Vector3>();
        var indices = new List<ushort>();
        var ends = new List<int>();
        foreach (var x in new[] { 0f, 5f, 20f })
        {
            var first = positions.Count;
            positions.AddRange(cube.VertexSpan.ToArray().Select(v => v + new Vector3(x, 0, 0)));
            indices.AddRange(cube.TriangleSpan.ToArray().Select(i => (ushort)(first + i)));
            ends.Add(indices.Count / 3);
        }

        var facing = FacingIndices.Build(positions.ToArray(), indices.ToArray(), ends.ToArray());
        var eye = new Vector3(2, 3, -10);
        var all = new ushort[indices.Count];
        var culled = new ushort[indices.Count];
        var n = facing.Select(eye, all);
        var m = facing.Select(eye, culled, [new Vector4(-1, 0, 0, 5)]);

        var perPart = cube.VertexSpan.Length;
        int Part(ushort index) => index / perPart;
        var counts = all.Take(n).Chunk(3).GroupBy(t => Part(t[0])).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal([0, 1, 2], counts.Keys.Order());
        Assert.Equal(counts[0] + counts[1], m / 3);
        Assert.All(culled.Take(m), i => Assert.NotEqual(2, Part(i)));
    }

    private static Vector2 Screen(Vector3 p, Matrix4x4 vp)
    {
        var h = Vector4.Transform(new Vector4(p, 1f), vp);
        Assert.True(h.W > 0, $"{p} is behind the eye");
        return new Vector2(h.X / h.W, h.Y / h.W);
    }
}
