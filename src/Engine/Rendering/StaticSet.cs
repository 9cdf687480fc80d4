using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Which renderers the window's static batches merge, kept up to date by being told of changes
/// rather than by looking at every renderer each frame. A batched renderer tells it when its
/// shape, mesh, material, colour or static flag changes and when it is switched off, deactivated
/// (itself or an ancestor) or destroyed; its transform tells it when the world pose changes (its
/// own or an ancestor's, a new parent included). Anything of that kind marks the set stale, and the
/// next <see cref="Update"/> sorts every renderer afresh (a "walk"); the batches rebuild when
/// <see cref="Version"/> moves. Everything else is looked at each frame: the renderers left out of
/// the batches (to list the loose ones, and to catch one that should now be merged), the materials
/// of the batches (a blend mode changed) and the batched meshes that can be edited (their version).
/// An unchanged static renderer costs nothing a frame.
/// </summary>
internal sealed class StaticSet(List<MeshRenderer> renderers) : ITransformWatcher
{
    private readonly List<MeshRenderer> _batched = [];
    private readonly List<MeshRenderer> _others = [];
    private readonly List<MeshRenderer> _loose = [];
    private readonly List<Material> _materials = [];
    private readonly List<(Mesh Mesh, int Version)> _meshes = [];
    private readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);
    private bool _stale = true;

    /// <summary>Whether a renderer belongs in the batches: static, active and enabled, opaque, with triangles to draw.</summary>
    public static bool Batchable(MeshRenderer r) =>
        r.Static && r.IsActiveAndEnabled && r.DrawnMesh is { VertexCount: > 0 } && (r.Material?.Blend ?? BlendMode.Opaque) == BlendMode.Opaque;

    /// <summary>The merged renderers in the render system's order, as of the last walk.</summary>
    public List<MeshRenderer> Batched => _batched;

    /// <summary>The active and enabled renderers left out of the batches, in the render system's order, as of the last <see cref="Update"/>.</summary>
    public List<MeshRenderer> Loose => _loose;

    /// <summary>Bumped by every walk: what was merged may differ from what is now.</summary>
    public int Version { get; private set; }

    /// <summary>How many times every renderer was looked at (tests read it: an unchanged frame walks nothing).</summary>
    public int Walks { get; private set; }

    /// <summary>Whether a change is waiting for the next walk.</summary>
    public bool IsStale => _stale;

    /// <summary>Something about a batched renderer changed: the batches no longer show it as it is.</summary>
    public void Invalidate() => _stale = true;

    void ITransformWatcher.TransformChanged(Transform transform) => _stale = true;

    /// <summary>A renderer joined the render system (at the end of its list): it is looked at with the others from now on.</summary>
    public void Added(MeshRenderer r)
    {
        _others.Add(r);
        if (_loose.Capacity < _others.Count) _loose.Capacity = _others.Count * 2;
    }

    public void Removed(MeshRenderer r)
    {
        if (r.Batch == this) _stale = true;
        else _others.Remove(r);
    }

    /// <summary>Brings the set up to date for a frame: walks every renderer only when something asked for it.</summary>
    public void Update()
    {
        if (!_stale) Poll();
        if (_stale) Walk();
        if (!ListLoose()) return;

        // One left out should be merged now (switched on, made static or opaque, given a mesh).
        Walk();
        ListLoose();
    }

    // A material is shared and a mesh may be edited in place, neither knowing who draws it: the
    // few of them in the batches are checked instead.
    private void Poll()
    {
        foreach (var m in _materials)
        {
            if (m.Blend == BlendMode.Opaque) continue;
            _stale = true;
            return;
        }

        foreach (var (mesh, version) in _meshes)
        {
            if (mesh.Version == version) continue;
            _stale = true;
            return;
        }
    }

    /// <summary>Lists the loose renderers; true when one of the others belongs in the batches.</summary>
    private bool ListLoose()
    {
        _loose.Clear();
        for (var i = 0; i < _others.Count; i++)
        {
            var r = _others[i];
            if (!r.IsActiveAndEnabled) continue;
            if (Batchable(r)) return true;
            _loose.Add(r);
        }

        return false;
    }

    private void Walk()
    {
        Walks++;
        Version++;
        _stale = false;
        foreach (var r in _batched)
        {
            r.Batch = null;
            var t = r.Transform;
            t.RenderWatchArmed = false;
            if (t.RenderWatcher == this) t.RenderWatcher = null;
        }

        _batched.Clear();
        _others.Clear();
        _materials.Clear();
        _meshes.Clear();
        _seen.Clear();
        foreach (var r in renderers)
        {
            if (!Batchable(r))
            {
                _others.Add(r);
                continue;
            }

            _batched.Add(r);
            r.Batch = this;
            var t = r.Transform;
            t.RenderWatcher = this;
            t.ArmRenderWatch();
            if (r.Material is { } material && _seen.Add(material)) _materials.Add(material);
            var mesh = r.DrawnMesh!;
            if (!mesh.IsReadOnly && _seen.Add(mesh)) _meshes.Add((mesh, mesh.Version));
        }

        if (_loose.Capacity < _others.Count) _loose.Capacity = _others.Count * 2;
    }
}
