using Engine.Content;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// What there is to draw: cameras, renderers, skeletons, lights and the atmosphere, in creation
/// order. It runs in every runtime (headless too), so cameras and their projections work without
/// a window; only the window's renderer turns this into pixels.
/// </summary>
public sealed class RenderSystem : RuntimeSystem
{
    private readonly List<Camera> _cameras = [];
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<SkeletonRenderer> _skeletons = [];
    private readonly List<BodyRenderer> _bodies = [];
    private readonly List<Light> _lights = [];
    private readonly List<Atmosphere> _atmospheres = [];
    private readonly List<MeshRenderer> _unshaded = [];

    public RenderSystem() => Statics = new StaticSet(_renderers);

    public IReadOnlyList<Camera> Cameras => _cameras;

    internal List<Camera> CameraList => _cameras;

    internal List<MeshRenderer> Renderers => _renderers;

    internal List<SkeletonRenderer> Skeletons => _skeletons;

    internal List<BodyRenderer> Bodies => _bodies;

    /// <summary>What the window's static batches merge and what they leave loose, kept up to date by change notices.</summary>
    internal StaticSet Statics { get; }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.Entity.CompareTag(Camera.MainCameraTag)) return c;
                first ??= c;
            }

            return first;
        }
    }

    public Light? MainLight
    {
        get
        {
            foreach (var l in _lights)
            {
                if (l.IsActiveAndEnabled) return l;
            }

            return null;
        }
    }

    public Atmosphere? Atmosphere
    {
        get
        {
            foreach (var a in _atmospheres)
            {
                if (a.IsActiveAndEnabled) return a;
            }

            return null;
        }
    }

    /// <summary>Blocks that appeared this frame get their own chamfer and occlusion before anything is drawn.</summary>
    protected internal override void EndFrame()
    {
        if (_unshaded.Count == 0) return;
        BlockShading.ShadeNew(_unshaded, _renderers);
        _unshaded.Clear();
    }

    /// <summary>A block renderer to shade at the end of the frame, against the blocks there are then.</summary>
    internal void QueueShading(MeshRenderer r)
    {
        if (r.ShadedBlock is null) _unshaded.Add(r);
    }

    internal void Add(Camera c) => _cameras.Add(c);

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(MeshRenderer r)
    {
        _renderers.Add(r);
        Statics.Added(r);
        if (r.Shape == PrimitiveShape.Block) QueueShading(r);
    }

    internal void Remove(MeshRenderer r)
    {
        _renderers.Remove(r);
        Statics.Removed(r);
    }

    internal void Add(SkeletonRenderer s) => _skeletons.Add(s);

    internal void Remove(SkeletonRenderer s) => _skeletons.Remove(s);

    internal void Add(BodyRenderer b) => _bodies.Add(b);

    internal void Remove(BodyRenderer b) => _bodies.Remove(b);

    internal void Add(Light l) => _lights.Add(l);

    internal void Remove(Light l) => _lights.Remove(l);

    internal void Add(Atmosphere a) => _atmospheres.Add(a);

    internal void Remove(Atmosphere a) => _atmospheres.Remove(a);
}
