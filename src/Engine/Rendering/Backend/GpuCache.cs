/*
 * Turns engine meshes and textures into raylib ones at the moment they are drawn. A lookup finds
 * or creates the entry for an asset, stamps it with the current frame number, and uploads again
 * when the asset's version differs from the one last uploaded. The caller sets the frame number
 * before its lookups and passes a threshold in the same count to the sweep, which frees stale
 * entries. Everything here calls into GL, so the window must be open from construction to
 * disposal.
 */
using System.Numerics;
using Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Rendering.Backend;

/// <summary>
/// GPU copies of meshes and textures, made on first use and refreshed when their version
/// changes. Copies not drawn for a while are released, so run-time meshes of destroyed
/// entities do not pile up.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public bool Allocated;
        /// <summary>
        /// Room in the GPU buffers, which can exceed what the mesh now uses; an upload that fits
        /// both capacities rewrites the buffers in place.
        /// </summary>
        public int VertexCapacity;
        public int TriangleCapacity;
        public int Version = -1;
        public long LastUsed;
        /// <summary>
        /// Triangles to draw from the last upload; 0 for an empty mesh, even while its buffers stay
        /// allocated for reuse.
        /// </summary>
        public int Triangles;
    }

    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version = -1;
        public long LastUsed;
    }

    /// <summary>
    /// Keyed by object identity, so two assets with equal contents keep separate copies and
    /// versions.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _staleMeshes = [];
    private readonly List<Texture> _staleTextures = [];
    private readonly Action<string> _warn;
    private readonly HashSet<string> _warned = [];

    public GpuCache(Action<string> warn)
    {
        _warn = warn;
        var img = GenImageColor(1, 1, RlColor.White);
        White = LoadTextureFromImage(img);
        UnloadImage(img);
    }

    public Texture2D White { get; }

    public long Frame { get; set; }

    /// <summary>The GPU mesh to draw, false when it has no triangles.</summary>
    public bool TryGetMesh(Mesh mesh, out RlMesh gpu)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh();
            _meshes[mesh] = g;
        }

        g.LastUsed = Frame;
        if (g.Version != mesh.Version) Upload(mesh, g);
        gpu = g.Mesh;
        // Set on the returned struct copy only: the buffers may hold more triangles than are
        // current, and the surplus must not be drawn.
        gpu.TriangleCount = g.Triangles;
        return g.Allocated && g.Triangles > 0;
    }

    private void Upload(Mesh m, GpuMesh g)
    {
        // Recorded before the empty check, so an empty mesh is not examined again until its
        // version changes.
        g.Version = m.Version;
        var n = m.VertexCount;
        var tris = m.IndexCount / 3;
        g.Triangles = 0;
        if (n == 0 || tris == 0) return;
        var grow = !g.Allocated || n > g.VertexCapacity || tris > g.TriangleCapacity;
        if (grow)
        {
            if (g.Allocated) UnloadMesh(g.Mesh);

            // Run-time meshes get room to grow so a lengthening ribbon does not reallocate each frame.
            var vCap = m.IsReadOnly ? n : Math.Min(Mesh.MaxVertices, Math.Max(n, g.VertexCapacity * 2));
            // Doubles like the vertices: outgrowing 100 triangles with 101 gives room for 200. A
            // first upload has capacity 0 and so gets an exact fit, as does a read-only mesh.
            var tCap = m.IsReadOnly ? tris : Math.Max(tris, g.TriangleCapacity * 2);
            var rm = new RlMesh(vCap, tCap);
            rm.AllocVertices();
            rm.AllocNormals();
            rm.AllocTexCoords();
            rm.AllocColors();
            rm.AllocIndices();
            // Must come before UploadMesh, which creates the GPU buffers from these arrays.
            Fill(m, ref rm);
            UploadMesh(ref rm, !m.IsReadOnly);
            g.Mesh = rm;
            g.Allocated = true;
            g.VertexCapacity = vCap;
            g.TriangleCapacity = tCap;
        }
        else
        {
            var rm = g.Mesh;
            Fill(m, ref rm);
            // Only the used front of each buffer is sent, in bytes: 12 for three floats, 8 for
            // two, 4 for a colour and 6 for a triangle's three 16-bit indices.
            UpdateMeshBuffer(rm, 0, rm.Vertices, n * 12, 0);
            UpdateMeshBuffer(rm, 1, rm.TexCoords, n * 8, 0);
            UpdateMeshBuffer(rm, 2, rm.Normals, n * 12, 0);
            UpdateMeshBuffer(rm, 3, rm.Colors, n * 4, 0);
            UpdateMeshBuffer(rm, 6, rm.Indices, tris * 6, 0);
        }

        g.Triangles = tris;
    }

    /// <summary>
    /// Writes the mesh into raylib's CPU-side arrays, which must already have room for it. Missing
    /// normals point up, missing texture coordinates are zero and missing colours are white, so old
    /// contents never show through.
    /// </summary>
    private static void Fill(Mesh m, ref RlMesh rm)
    {
        var n = m.VertexCount;
        m.VertexSpan.CopyTo(new Span<Vector3>(rm.Vertices, n));
        var normals = new Span<Vector3>(rm.Normals, n);
        if (m.HasNormals) m.NormalSpan.CopyTo(normals);
        else normals.Fill(Vector3.UnitY);
        var uv = new Span<Vector2>(rm.TexCoords, n);
        if (m.HasUv) m.UvSpan.CopyTo(uv);
        else uv.Clear();
        var colors = new Span<RlColor>(rm.Colors, n);
        if (m.HasColors)
        {
            var src = m.ColorSpan;
            for (var i = 0; i < n; i++) colors[i] = Convert(src[i]);
        }
        else
        {
            colors.Fill(RlColor.White);
        }

        var idx = m.TriangleSpan;
        var dst = new Span<ushort>(rm.Indices, idx.Length);
        for (var i = 0; i < idx.Length; i++) dst[i] = (ushort)idx[i];
    }

    public Texture2D GetTexture(Texture? t)
    {
        if (t is null) return White;
        if (!_textures.TryGetValue(t, out var g))
        {
            g = new GpuTexture();
            _textures[t] = g;
        }

        g.LastUsed = Frame;
        if (g.Version != t.Version) Upload(t, g);
        return g.Texture.Id == 0 ? White : g.Texture;
    }

    private void Upload(Texture t, GpuTexture g)
    {
        // Recorded before loading, so a file that fails is not read again at every draw, only once
        // the version changes.
        g.Version = t.Version;
        if (g.Texture.Id != 0) UnloadTexture(g.Texture);
        // Cleared so that a failed load leaves id 0, which lookups answer with white and later
        // releases skip.
        g.Texture = default;
        Texture2D tex;
        if (t.FullPath is not null)
        {
            tex = LoadTexture(t.FullPath);
            if (!IsTextureValid(tex))
            {
                if (_warned.Add(t.FullPath)) _warn($"Texture \"{t.Path}\" could not be loaded; drawn white.");
                return;
            }
        }
        else
        {
            fixed (byte* p = t.Pixels)
            {
                // The image borrows the pinned managed pixels just for the upload, so it must not
                // be passed to UnloadImage.
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = LoadTextureFromImage(img);
            }
        }

        if (t.Filtered)
        {
            GenTextureMipmaps(ref tex);
            SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else
        {
            SetTextureFilter(tex, TextureFilter.Point);
        }

        SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        g.Texture = tex;
    }

    /// <summary>Releases what has not been drawn for a few seconds.</summary>
    public void Sweep(long olderThan)
    {
        _staleMeshes.Clear();
        foreach (var (m, g) in _meshes)
        {
            // Read-only meshes stay until disposal however long they go undrawn. The comparison is
            // strict: an entry last used exactly at the threshold is kept.
            if (g.LastUsed < olderThan && !m.IsReadOnly) _staleMeshes.Add(m);
        }

        foreach (var m in _staleMeshes)
        {
            var g = _meshes[m];
            if (g.Allocated) UnloadMesh(g.Mesh);
            _meshes.Remove(m);
        }

        _staleTextures.Clear();
        foreach (var (t, g) in _textures)
        {
            if (g.LastUsed < olderThan) _staleTextures.Add(t);
        }

        foreach (var t in _staleTextures)
        {
            var g = _textures[t];
            if (g.Texture.Id != 0) UnloadTexture(g.Texture);
            _textures.Remove(t);
        }
    }

    /// <summary>
    /// Rounds to the nearest byte and clamps: 0.5 becomes 128, 1.2 becomes 255 and negatives become
    /// 0.
    /// </summary>
    public static RlColor Convert(Core.Color c) => new(
        (byte)Math.Clamp((int)((c.R * 255f) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((c.G * 255f) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((c.B * 255f) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((c.A * 255f) + 0.5f), 0, 255));

    public void Dispose()
    {
        foreach (var g in _meshes.Values)
        {
            if (g.Allocated) UnloadMesh(g.Mesh);
        }

        foreach (var g in _textures.Values)
        {
            if (g.Texture.Id != 0) UnloadTexture(g.Texture);
        }

        _meshes.Clear();
        _textures.Clear();
        UnloadTexture(White);
    }
}
