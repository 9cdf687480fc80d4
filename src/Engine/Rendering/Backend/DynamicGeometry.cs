using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Rendering.Backend;

/// <summary>
/// World-space triangles written fresh every frame (skeleton capsules) into a few preallocated
/// GPU meshes, so a crowd of characters draws in one or two calls and allocates nothing.
/// </summary>
internal sealed unsafe class DynamicGeometry : IDisposable
{
    private const int ChunkVertices = 32768;
    private const int ChunkTriangles = 65536;

    private readonly List<RlMesh> _chunks = [];
    private readonly List<int> _triangles = [];
    private int _chunk;
    private int _v;
    private int _t;

    public int UsedChunks => _triangles.Count;

    /// <summary>Triangles written since <see cref="Begin"/>, in every chunk.</summary>
    public int Triangles
    {
        get
        {
            var n = 0;
            foreach (var t in _triangles) n += t;
            return n;
        }
    }

    public void Begin()
    {
        _chunk = 0;
        _v = 0;
        _t = 0;
        _triangles.Clear();
    }

    /// <summary>Makes room for a piece in the current chunk; returns its first vertex and first triangle there.</summary>
    public int Reserve(int vertices, int triangles, out int firstTriangle)
    {
        if (_v + vertices > ChunkVertices || _t + triangles > ChunkTriangles) FlushChunk();
        if (_chunk >= _chunks.Count) _chunks.Add(Allocate());
        var first = _v;
        firstTriangle = _t;
        _v += vertices;
        _t += triangles;
        return first;
    }

    public Span<Vector3> Positions => new(_chunks[_chunk].Vertices, ChunkVertices);

    public Span<Vector3> Normals => new(_chunks[_chunk].Normals, ChunkVertices);

    public Span<RlColor> Colors => new(_chunks[_chunk].Colors, ChunkVertices);

    public Span<ushort> Indices => new(_chunks[_chunk].Indices, ChunkTriangles * 3);

    public void End()
    {
        if (_v > 0) FlushChunk();
    }

    private void FlushChunk()
    {
        if (_v == 0) return;
        var m = _chunks[_chunk];
        UpdateMeshBuffer(m, 0, m.Vertices, _v * 12, 0);
        UpdateMeshBuffer(m, 2, m.Normals, _v * 12, 0);
        UpdateMeshBuffer(m, 3, m.Colors, _v * 4, 0);
        UpdateMeshBuffer(m, 6, m.Indices, _t * 6, 0);
        _triangles.Add(_t);
        _chunk++;
        _v = 0;
        _t = 0;
    }

    public int Draw(Raylib_cs.Material material)
    {
        for (var i = 0; i < _triangles.Count; i++)
        {
            var m = _chunks[i];
            m.TriangleCount = _triangles[i];
            DrawMesh(m, material, Matrix4x4.Identity);
        }

        return _triangles.Count;
    }

    private static RlMesh Allocate()
    {
        var m = new RlMesh(ChunkVertices, ChunkTriangles);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        UploadMesh(ref m, true);
        return m;
    }

    public void Dispose()
    {
        foreach (var m in _chunks) UnloadMesh(m);
        _chunks.Clear();
    }
}

/// <summary>
/// A unit capsule as unit normals with an end flag: a vertex sits at one end of the bone plus
/// radius × normal. Three levels of detail; the renderer picks one by the bones' size on screen.
/// </summary>
internal sealed class CapsuleTemplate
{
    public static readonly CapsuleTemplate High = new(12, 3);
    public static readonly CapsuleTemplate Medium = new(8, 2);
    public static readonly CapsuleTemplate Low = new(6, 1);

    private readonly Vector3[] _normals;
    private readonly bool[] _atTop;
    private readonly ushort[] _indices;

    private CapsuleTemplate(int segments, int hemiRings)
    {
        var normals = new List<Vector3>();
        var top = new List<bool>();
        for (var end = 0; end < 2; end++)
        {
            for (var r = 0; r <= hemiRings; r++)
            {
                var lat = (MathF.PI * 0.5f * r / hemiRings) + (end == 0 ? 0 : MathF.PI * 0.5f);
                for (var s = 0; s < segments; s++)
                {
                    var lon = 2f * MathF.PI * s / segments;
                    normals.Add(new Vector3(MathF.Sin(lat) * MathF.Sin(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Cos(lon)));
                    top.Add(end == 0);
                }
            }
        }

        // Orient every triangle outwards on a canonical capsule (ends at y = ±1, radius 0.5).
        var idx = new List<ushort>();
        Vector3 P(int i) => (normals[i] * 0.5f) + new Vector3(0, top[i] ? 1 : -1, 0);
        void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(P(b) - P(a), P(c) - P(a));
            if (face.LengthSquared() < 1e-10f) return;
            if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0) (b, c) = (c, b);
            idx.Add((ushort)a);
            idx.Add((ushort)b);
            idx.Add((ushort)c);
        }

        var rows = 2 * (hemiRings + 1);
        for (var r = 0; r < rows - 1; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (r * segments) + s;
                var b = (r * segments) + ((s + 1) % segments);
                Tri(a, b, b + segments);
                Tri(a, b + segments, a + segments);
            }
        }

        _normals = [.. normals];
        _atTop = [.. top];
        _indices = [.. idx];
    }

    public int VertexCount => _normals.Length;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>The detail for a capsule of this radius in pixels on screen.</summary>
    public static CapsuleTemplate ForPixelRadius(float pixels) => pixels > 7f ? High : pixels > 2.5f ? Medium : Low;

    /// <summary>Writes a capsule from <paramref name="a"/> to <paramref name="b"/> into the geometry.</summary>
    public void Emit(DynamicGeometry g, Vector3 a, Vector3 b, float radius, RlColor color)
    {
        var axis = b - a;
        var len = axis.Length();
        var y = len > 1e-6f ? axis / len : Vector3.UnitY;
        var helper = MathF.Abs(y.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var x = Vector3.Normalize(Vector3.Cross(y, helper));
        var z = Vector3.Cross(x, y); // keeps the basis a rotation, so the winding survives
        var first = g.Reserve(VertexCount, TriangleCount, out var tri);
        var pos = g.Positions;
        var nrm = g.Normals;
        var col = g.Colors;
        var n = _normals;
        var top = _atTop;
        for (var i = 0; i < n.Length; i++)
        {
            var w = (x * n[i].X) + (y * n[i].Y) + (z * n[i].Z);
            pos[first + i] = (top[i] ? b : a) + (w * radius);
            nrm[first + i] = w;
            col[first + i] = color;
        }

        var dst = g.Indices;
        var src = _indices;
        var o = tri * 3;
        for (var i = 0; i < src.Length; i++) dst[o + i] = (ushort)(first + src[i]);
    }
}
