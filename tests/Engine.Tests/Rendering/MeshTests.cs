/*
 * Checks mesh data: the winding of the built-in shapes, and how a run-time Mesh validates,
 * versions and stores its channels. The shape theory walks the triangles PrimitiveMeshes returns
 * and compares them with their normals. The other tests fill a Mesh, vertices first, and then
 * change, clear or reserve it, watching its counts, version and capacity; both also confirm that a
 * built-in shape refuses to be altered.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MeshTests
{
    public static TheoryData<PrimitiveShape> Shapes => new()
    {
        PrimitiveShape.Cube, PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder, PrimitiveShape.Plane, PrimitiveShape.Quad,
    };

    /// <summary>Front faces wind clockwise (cross(b - a, c - a) points out); the renderer culls the rest, so a wrong winding draws shapes inside-out.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void BuiltInShapes_FaceOutwards(PrimitiveShape shape)
    {
        var m = PrimitiveMeshes.Get(shape)!;
        var v = m.VertexSpan;
        var n = m.NormalSpan;
        var t = m.TriangleSpan;
        Assert.True(t.Length >= 6);
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The sum is not normalised because only the sign of the dot product matters.
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{shape}: triangle {i / 3} faces inwards");
        }

        // A plane and a quad are flat, so agreement between winding and normals would still hold
        // if both were flipped; a fixed direction settles which side is the front. Zero means the
        // shape has no such direction to check.
        var outward = shape switch
        {
            PrimitiveShape.Plane => Vector3.UnitY,
            PrimitiveShape.Quad => -Vector3.UnitZ,
            _ => Vector3.Zero,
        };
        if (outward != Vector3.Zero) Assert.True(Vector3.Dot(n[0], outward) > 0.99f);
    }

    [Fact]
    public void RunTimeMesh_ReusesItsStorageAndChecksItsChannels()
    {
        var m = new Mesh("Ribbon");
        Vector3[] quad = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];
        m.SetVertices(quad);
        m.SetColors([Engine.Core.Color.White, Engine.Core.Color.White, Engine.Core.Color.White, Engine.Core.Color.White]);
        m.SetTriangles([0, 1, 2, 0, 2, 3]);
        var v1 = m.Version;
        Assert.Equal(new Vector3(1, 1, 0), m.BoundsMax);
        Assert.Throws<ArgumentException>(() => m.SetUVs([Vector2.Zero]));
        // Four vertices allow indices 0 to 3, so 4 is refused, just as one UV for four vertices is
        // above.
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1, 4]));

        // A new vertex count drops channels that no longer match rather than keep stale ones.
        m.SetVertices(quad.AsSpan(0, 3));
        Assert.False(m.HasColors);
        // The old triangles used index 3, which would now point past the last of the three
        // vertices.
        Assert.Equal(0, m.IndexCount);
        Assert.True(m.Version > v1);

        m.Clear();
        Assert.Equal(0, m.VertexCount);
        Assert.Throws<InvalidOperationException>(() => PrimitiveMeshes.Get(PrimitiveShape.Cube)!.Clear());
    }

    [Fact]
    public void Reserve_MakesRoomUpFront_KeepingWhatTheMeshHolds_SoGrowingToItAllocatesNothing()
    {
        var m = new Mesh("Trail");
        Vector3[] tri = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)];
        m.SetVertices(tri);
        m.SetTriangles([0, 1, 2]);
        var version = m.Version;
        m.Reserve(300, 900);
        Assert.Equal((300, 900), m.Capacity);
        // Reserving changes room, not content, so the version stays the same.
        Assert.Equal(version, m.Version);
        Assert.Equal(tri, m.VertexSpan.ToArray());
        Assert.Equal([0, 1, 2], m.TriangleSpan.ToArray());

        // Every channel has its room: a full rebuild up to the reserve allocates nothing.
        var vertices = new Vector3[300];
        var colors = new Engine.Core.Color[300];
        var uv = new Vector2[300];
        // Left at zero, all 900 indices name vertex 0, which is in range. The arrays are made out
        // here so that the measured action does not count them.
        var triangles = new int[900];
        var used = global::Tests.Shared.Allocations.Quietest(1, () =>
        {
            // Vertices go first because they set the count the other channels are checked against:
            // 300 colours would not match the three vertices held until now.
            m.SetVertices(vertices);
            m.SetColors(colors);
            m.SetUVs(uv);
            m.SetTriangles(triangles);
        });
        Assert.Equal(0, used);
        Assert.Equal((300, 900), m.Capacity);

        // A smaller reserve never shrinks it; a shared built-in shape cannot be reserved into.
        m.Reserve(10, 10);
        Assert.Equal((300, 900), m.Capacity);
        Assert.Throws<InvalidOperationException>(() => PrimitiveMeshes.Get(PrimitiveShape.Cube)!.Reserve(8, 8));
    }
}
