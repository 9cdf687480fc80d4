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
    private readonly record struct Entry(MeshRenderer Renderer, Matrix4x4 World, Material? Material, Core.Color Color, Mesh Mesh, int MeshVersion);

    /// <summary>One merged mesh and a sphere around it.</summary>
    internal readonly record struct Chunk(RlMesh Mesh, Vector3 Centre, float Radius);

    internal sealed class Group(Material? material)
    {
        public Material? Material { get; } = material;

        public List<Chunk> Chunks { get; } = [];
    }

    /// <summary>The side of a region's cube, in world units.</summary>
    public const float RegionSize = 12f;

    private readonly List<Group> _groups = [];
    private int _rebuilds;

    public List<Group> Groups => _groups;

    /// <summary>How often the batches were rebuilt (tests and the benchmark read it).</summary>
    public int Rebuilds => _rebuilds;

    /// <summary>Whether built-in round shapes are merged with fewer facets (<see cref="PrimitiveMeshes.GetCoarse"/>).</summary>
    public bool Coarse { get; init; }

    /// <summary>The mesh a renderer draws: its own, or its shape's (the coarse one when asked for).</summary>
    public static Mesh? MeshOf(MeshRenderer r, bool coarse) => coarse && r.Mesh is null ? PrimitiveMeshes.GetCoarse(r.Shape) : r.DrawnMesh;

    public static bool IsBatched(MeshRenderer r) => StaticSet.Batchable(r);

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
        foreach (var r in renderers)
        {
            if (!IsBatched(r)) continue;
            var m = MeshOf(r, Coarse)!;
            var e = new Entry(r, r.Transform.LocalToWorldMatrix, r.Material, r.Color, m, m.Version);
            var slot = members.FindIndex(x => ReferenceEquals(x.Group.Material, e.Material));
            if (slot < 0)
            {
                members.Add((new Group(e.Material), []));
                slot = members.Count - 1;
            }

            members[slot].Items.Add(e);
        }

        foreach (var (group, items) in members)
        {
            // Region by region, so a chunk covers one patch of the level.
            items.Sort(static (a, b) => Region(a).CompareTo(Region(b)));
            var start = 0;
            for (var i = 1; i <= items.Count; i++)
            {
                if (i < items.Count && Region(items[i]) == Region(items[start])) continue;
                Build(group, items.GetRange(start, i - start));
                start = i;
            }

            _groups.Add(group);
        }
    }

    /// <summary>The region holding the centre of a renderer's bounds.</summary>
    internal static (int X, int Y, int Z) Region(Vector3 centre) =>
        ((int)MathF.Floor(centre.X / RegionSize), (int)MathF.Floor(centre.Y / RegionSize), (int)MathF.Floor(centre.Z / RegionSize));

    private static (int X, int Y, int Z) Region(Entry e) =>
        Region(Vector3.Transform((e.Mesh.BoundsMin + e.Mesh.BoundsMax) * 0.5f, e.World));

    private static void Build(Group group, List<Entry> items)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<RlColor>();
        var idx = new List<ushort>();
        foreach (var e in items)
        {
            var m = e.Mesh;
            if (pos.Count + m.VertexCount > Mesh.MaxVertices)
            {
                group.Chunks.Add(Upload(pos, nrm, uv, col, idx));
                pos.Clear();
                nrm.Clear();
                uv.Clear();
                col.Clear();
                idx.Clear();
            }

            var world = e.World;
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
        }

        if (pos.Count > 0) group.Chunks.Add(Upload(pos, nrm, uv, col, idx));
    }

    private static Chunk Upload(List<Vector3> pos, List<Vector3> nrm, List<Vector2> uv, List<RlColor> col, List<ushort> idx)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in pos)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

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
        return new Chunk(m, (min + max) * 0.5f, (max - min).Length() * 0.5f);
    }

    private void Release()
    {
        foreach (var g in _groups)
        {
            foreach (var c in g.Chunks) UnloadMesh(c.Mesh);
        }

        _groups.Clear();
    }

    public void Dispose() => Release();
}
