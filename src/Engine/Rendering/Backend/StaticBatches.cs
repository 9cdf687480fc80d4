using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Rendering.Backend;

/// <summary>
/// Static opaque renderers merged into world-space meshes, one set per material and region of
/// space, so a level of hundreds of blocks draws in a handful of calls and each chunk can be
/// culled on its own (by the camera, and by the light in the shadow pass). Whatever changes a
/// merged renderer (pose, material, tint, mesh and its version, switched off, destroyed) is
/// noticed by the render system's <see cref="StaticSet"/> and rebuilds the batches, so moving a
/// "static" object is correct, only slower.
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    private readonly record struct Entry(MeshRenderer Renderer, Matrix4x4 World, Material? Material, Core.Color Color, Mesh Mesh, Vector3 Centre);

    /// <summary>
    /// One merged mesh, a sphere and a box around it; `CutOut` when some of its vertices are
    /// (nearly) fully transparent. `Far` (when `HasFar`) holds the same renderers with their round
    /// shapes in fewer facets, drawn instead when the whole chunk is far enough that the largest of
    /// those (`FarRadius`, its biggest half-extent) is small on screen (see <see cref="FarSpherePixels"/>).
    /// `Facing` and `FarFacing` pick out the triangles of each that face the camera.
    /// </summary>
    internal readonly record struct Chunk(RlMesh Mesh, Vector3 Centre, float Radius, bool CutOut = false, Vector3 Min = default, Vector3 Max = default, RlMesh Far = default, bool HasFar = false, FacingIndices? Facing = null, FacingIndices? FarFacing = null, float FarRadius = 0f);

    /// <summary>
    /// A round shape that covers at most this many pixels of the world's target across its radius
    /// (at the chunk's nearest point, for a chunk's far version) is drawn as the 8 × 4 sphere: its
    /// outline strays by about a pixel from the round one there (a 12 m hill beyond ~260 m at half
    /// of 720 lines and a 50-degree view, a 2 m crown beyond ~45 m).
    /// </summary>
    public const float FarSpherePixels = 18f;

    /// <summary>The largest sphere (its biggest half-extent, in metres) that goes coarser in a far chunk.</summary>
    public const float FarSphereRadius = 12f;

    /// <summary>The biggest half-extent of a unit shape placed by `world`.</summary>
    public static float HalfExtent(in Matrix4x4 world)
    {
        var sx = new Vector3(world.M11, world.M12, world.M13).Length();
        var sy = new Vector3(world.M21, world.M22, world.M23).Length();
        var sz = new Vector3(world.M31, world.M32, world.M33).Length();
        return MathF.Max(sx, MathF.Max(sy, sz)) * 0.5f;
    }

    /// <summary>Whether something of `radius` at `distance` covers at most <see cref="FarSpherePixels"/> pixels across its radius, `pixelsPerRadian` as the camera draws.</summary>
    public static bool SmallOnScreen(float radius, float distance, float pixelsPerRadian) => distance * FarSpherePixels >= radius * pixelsPerRadian;

    /// <summary>
    /// The mesh a renderer gets in a far chunk when it has a simpler one than <see cref="MeshOf"/>
    /// (a built-in sphere up to <see cref="FarSphereRadius"/> across its largest half-extent),
    /// else null. Only with coarse shapes: the full quality keeps every facet.
    /// </summary>
    public static Mesh? FarMeshOf(MeshRenderer r, in Matrix4x4 world, bool coarse)
    {
        if (!coarse || r.Mesh is not null || r.Shape != PrimitiveShape.Sphere) return null;
        return HalfExtent(world) <= FarSphereRadius ? PrimitiveMeshes.FarSphere : null;
    }

    internal sealed class Group(Material? material)
    {
        public Material? Material { get; } = material;

        public List<Chunk> Chunks { get; } = [];
    }

    /// <summary>
    /// The vertices a chunk holds at most unless it is one renderer: a dense patch of the level is
    /// cut into chunks the camera can cull on their own, a sparse one (far clouds, a lone rock) is
    /// drawn in few calls. 768 measured faster than 384 and 1536 on software GL.
    /// </summary>
    public const int ChunkVertices = 768;

    private readonly List<Group> _groups = [];
    private int _rebuilds;

    public List<Group> Groups => _groups;

    /// <summary>How often the batches were rebuilt (tests and the benchmark read it).</summary>
    public int Rebuilds => _rebuilds;

    /// <summary>Whether built-in round shapes are merged with fewer facets (<see cref="PrimitiveMeshes.GetCoarse"/>).</summary>
    public bool Coarse { get; init; }

    /// <summary>
    /// The mesh a renderer draws: its own, or its shape's (the coarse one of a round shape when
    /// asked for). A block keeps the mesh shaded for its size and neighbours at every quality.
    /// </summary>
    public static Mesh? MeshOf(MeshRenderer r, bool coarse) =>
        coarse && r.Mesh is null && r.Shape != PrimitiveShape.Block ? PrimitiveMeshes.GetCoarse(r.Shape) : r.DrawnMesh;

    /// <summary>
    /// The enabled renderers left out of the batches (moving, transparent or without a mesh), in
    /// the render system's order, as of the last <see cref="Refresh"/>: the passes walk these
    /// instead of every renderer, so a level's static scenery costs nothing per renderer per pass.
    /// </summary>
    public List<MeshRenderer> Loose => _set?.Loose ?? s_none;

    private static readonly List<MeshRenderer> s_none = [];
    private StaticSet? _set;
    private int _builtVersion;

    /// <summary>
    /// Brings the batches in line with the render system's renderers. The set of merged renderers
    /// learns of changes as they happen (see <see cref="StaticSet"/>), so a frame in which no static
    /// renderer changed costs nothing per static renderer; one that did rebuilds the batches.
    /// </summary>
    public void Refresh(RenderSystem rs)
    {
        var set = rs.Statics;
        set.Update();
        if (ReferenceEquals(set, _set) && set.Version == _builtVersion) return;
        _set = set;
        _builtVersion = set.Version;
        Rebuild(set.Batched);
    }

    private void Rebuild(List<MeshRenderer> renderers)
    {
        _rebuilds++;
        Release();
        var members = new List<(Group Group, List<Entry> Items)>();
        // The set's merged renderers, each batchable as of the walk this frame made.
        foreach (var r in renderers)
        {
            var m = MeshOf(r, Coarse)!;
            var world = r.Transform.LocalToWorldMatrix;
            var e = new Entry(r, world, r.Material, r.Color, m, Vector3.Transform((m.BoundsMin + m.BoundsMax) * 0.5f, world));
            var slot = members.FindIndex(x => ReferenceEquals(x.Group.Material, e.Material));
            if (slot < 0)
            {
                members.Add((new Group(e.Material), []));
                slot = members.Count - 1;
            }

            members[slot].Items.Add(e);
        }

        var parts = new List<(int From, int To)>();
        foreach (var (group, items) in members)
        {
            parts.Clear();
            Partition(items, 0, items.Count, static e => e.Centre, static e => e.Mesh.VertexCount, ChunkVertices, parts);
            foreach (var (from, to) in parts) Build(group, items.GetRange(from, to - from));
            _groups.Add(group);
        }
    }

    /// <summary>
    /// Orders `items` [from, to) into parts, added to `parts` as ranges: while a part holds more than
    /// `budget` vertices, it is cut in two across the middle of the longest side of its items'
    /// centres' box.
    /// </summary>
    internal static void Partition<T>(List<T> items, int from, int to, Func<T, Vector3> centre, Func<T, int> vertices, int budget, List<(int From, int To)> parts)
    {
        var total = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = from; i < to; i++)
        {
            total += vertices(items[i]);
            min = Vector3.Min(min, centre(items[i]));
            max = Vector3.Max(max, centre(items[i]));
        }

        var size = max - min;
        if (total <= budget || to - from < 2 || size == Vector3.Zero)
        {
            parts.Add((from, to));
            return;
        }

        // Cut at the middle of the box, so a cluster (a row of blocks beside far clouds) is not
        // split where its items only differ a little along the cut.
        var axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        items.Sort(from, to - from, Comparer<T>.Create((a, b) => Along(centre(a), axis).CompareTo(Along(centre(b), axis))));
        var middle = Along(min + (size * 0.5f), axis);
        var mid = from + 1;
        while (mid < to - 1 && Along(centre(items[mid]), axis) < middle) mid++;
        Partition(items, from, mid, centre, vertices, budget, parts);
        Partition(items, mid, to, centre, vertices, budget, parts);
    }

    private static float Along(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private void Build(Group group, List<Entry> items)
    {
        var from = 0;
        var vertices = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var n = items[i].Mesh.VertexCount;
            if (i > from && vertices + n > Mesh.MaxVertices)
            {
                group.Chunks.Add(MakeChunk(items, from, i));
                from = i;
                vertices = 0;
            }

            vertices += n;
        }

        if (from < items.Count) group.Chunks.Add(MakeChunk(items, from, items.Count));
    }

    /// <summary>Items [from, to) as one chunk, with a far version when any of them has a simpler far mesh.</summary>
    private Chunk MakeChunk(List<Entry> items, int from, int to)
    {
        var near = Merge(items, from, to, far: false);
        var simpler = false;
        var radius = 0f;
        if (Coarse)
        {
            for (var i = from; i < to; i++)
            {
                if (FarMeshOf(items[i].Renderer, items[i].World, true) is null) continue;
                simpler = true;
                radius = MathF.Max(radius, HalfExtent(items[i].World));
            }
        }

        if (!simpler) return near;
        var far = Merge(items, from, to, far: true);
        return near with { Far = far.Mesh, HasFar = true, FarFacing = far.Facing, FarRadius = radius };
    }

    // Scratch lists for merging, kept between builds.
    private readonly List<Vector3> _pos = [];
    private readonly List<Vector3> _nrm = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<RlColor> _col = [];
    private readonly List<ushort> _idx = [];

    private Chunk Merge(List<Entry> items, int from, int to, bool far)
    {
        var pos = _pos;
        var nrm = _nrm;
        var uv = _uv;
        var col = _col;
        var idx = _idx;
        pos.Clear();
        nrm.Clear();
        uv.Clear();
        col.Clear();
        idx.Clear();
        var ends = new int[to - from];
        for (var k = from; k < to; k++)
        {
            var e = items[k];
            var world = e.World;
            var m = far ? FarMeshOf(e.Renderer, world, true) ?? e.Mesh : e.Mesh;
            var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
            var mirrored = world.GetDeterminant() < 0;
            var baseIndex = pos.Count;
            var vs = m.VertexSpan;
            var ns = m.NormalSpan;
            var us = m.UvSpan;
            var cs = m.ColorSpan;
            var tint = e.Color;
            for (var i = 0; i < vs.Length; i++)
            {
                pos.Add(Vector3.Transform(vs[i], world));
                nrm.Add(ns.IsEmpty ? Vector3.UnitY : Vector3.Normalize(Vector3.TransformNormal(ns[i], normalMatrix)));
                uv.Add(us.IsEmpty ? Vector2.Zero : us[i]);
                var c = cs.IsEmpty ? tint : new Core.Color(cs[i].R * tint.R, cs[i].G * tint.G, cs[i].B * tint.B, cs[i].A * tint.A);
                col.Add(GpuCache.Convert(c));
            }

            var ts = m.TriangleSpan;
            for (var i = 0; i + 2 < ts.Length; i += 3)
            {
                idx.Add((ushort)(baseIndex + ts[i]));
                idx.Add((ushort)(baseIndex + ts[mirrored ? i + 2 : i + 1]));
                idx.Add((ushort)(baseIndex + ts[mirrored ? i + 1 : i + 2]));
            }

            ends[k - from] = idx.Count / 3;
        }

        return Upload(pos, nrm, uv, col, idx, ends);
    }

    /// <summary>The merged lists as a chunk; `ends` are the triangle counts at which its renderers end.</summary>
    private static Chunk Upload(List<Vector3> pos, List<Vector3> nrm, List<Vector2> uv, List<RlColor> col, List<ushort> idx, int[] ends)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in pos)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        // The lighting drops pixels whose alpha is under 0.01 (2.55 of 255).
        var cutOut = false;
        foreach (var c in col) cutOut |= c.A < 3;

        var m = new RlMesh(pos.Count, idx.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pos).CopyTo(new Span<Vector3>(m.Vertices, pos.Count));
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(nrm).CopyTo(new Span<Vector3>(m.Normals, nrm.Count));
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uv).CopyTo(new Span<Vector2>(m.TexCoords, uv.Count));
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(col).CopyTo(new Span<RlColor>(m.Colors, col.Count));
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(idx).CopyTo(new Span<ushort>(m.Indices, idx.Count));
        UploadMesh(ref m, false);
        var facing = FacingIndices.Build(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pos), [.. idx], ends);
        return new Chunk(m, (min + max) * 0.5f, (max - min).Length() * 0.5f, cutOut, min, max, Facing: facing);
    }

    private void Release()
    {
        foreach (var g in _groups)
        {
            foreach (var c in g.Chunks)
            {
                UnloadMesh(c.Mesh);
                c.Facing?.Dispose();
                if (c.HasFar) UnloadMesh(c.Far);
                c.FarFacing?.Dispose();
            }
        }

        _groups.Clear();
    }

    public void Dispose() => Release();
}
