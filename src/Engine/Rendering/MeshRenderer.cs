using System.Numerics;
using Engine.Content;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws a built-in shape or a run-time <see cref="Rendering.Mesh"/> with the entity's transform.
/// Authored: <c>Shape</c>, <c>Material</c> (a content path such as "materials/stone.json"; none
/// draws plain white), <c>Color</c> (a tint multiplied with the material's colour) and
/// <c>Static</c>: static renderers are merged into a few large meshes per material, so a level
/// draws in few calls; they may still move or change, at the price of a rebuild of their batch.
/// </summary>
public sealed class MeshRenderer : Component
{
    // Authored under their property names; set through the properties, a change reaches the
    // static batches that hold this renderer.
    [Authored("Shape")]
    private PrimitiveShape _shape = PrimitiveShape.None;

    [Authored("Material")]
    private Material? _material;

    [Authored("Color")]
    private Color _color = Color.White;

    [Authored("Static")]
    private bool _static;

    /// <summary>0..1: how far the drawn colour is pushed to white (a hit flash); 0 draws it as it is.</summary>
    public float Flash;

    private Mesh? _mesh;
    private Mesh? _shadedBlock;
    private bool _ownsMaterial;

    /// <summary>The static set whose batches hold this renderer, while they do: told of every change that would make them stale.</summary>
    internal StaticSet? Batch;

    public PrimitiveShape Shape
    {
        get => _shape;
        set
        {
            if (_shape == value) return;
            _shape = value;
            Batch?.Invalidate();
            if (value == PrimitiveShape.Block) _system?.QueueShading(this);
        }
    }

    /// <summary>The material drawn with; shared with every renderer that names the same asset.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            Batch?.Invalidate();
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            Batch?.Invalidate();
        }
    }

    /// <summary>Merged into the static batches (when also opaque and with something to draw).</summary>
    public bool Static
    {
        get => _static;
        set
        {
            if (_static == value) return;
            _static = value;
            Batch?.Invalidate();
        }
    }

    /// <summary>A run-time mesh drawn instead of <see cref="Shape"/> (null to draw the shape).</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            Batch?.Invalidate();
        }
    }

    /// <summary>The mesh that will be drawn: the run-time mesh, else the built-in shape, else none.</summary>
    public Mesh? DrawnMesh => _mesh ?? (Shape == PrimitiveShape.Block ? ShadedBlock : null) ?? PrimitiveMeshes.Get(Shape);

    /// <summary>A block's own mesh, for its size and the blocks around it (set once by the render system).</summary>
    internal Mesh? ShadedBlock
    {
        get => _shadedBlock;
        set
        {
            if (ReferenceEquals(_shadedBlock, value)) return;
            _shadedBlock = value;
            Batch?.Invalidate();
        }
    }

    /// <summary>The run-time mesh, made empty on first use (ribbons and other generated geometry).</summary>
    public Mesh GetOrCreateMesh() => Mesh ??= new Mesh(Entity.Name);

    /// <summary>
    /// This renderer's own material: a copy of the shared one made on first call (so changing
    /// it, its texture offset say, leaves other renderers alone), then the same copy.
    /// </summary>
    public Material GetMaterialInstance()
    {
        if (!_ownsMaterial || Material is null)
        {
            Material = Material is null ? new Material { Name = Entity.Name } : new Material(Material) { Name = Material.Name + " (Instance)" };
            _ownsMaterial = true;
        }

        return Material;
    }

    /// <summary>Sets the material drawn with (null: plain white).</summary>
    public void SetMaterial(Material? material)
    {
        Material = material;
        _ownsMaterial = false;
    }

    /// <summary>A sphere around the drawn mesh in world space (for culling); false when there is nothing to draw.</summary>
    public bool TryGetWorldBounds(out Vector3 centre, out float radius)
    {
        var m = DrawnMesh;
        if (m is null || m.VertexCount == 0)
        {
            centre = default;
            radius = 0;
            return false;
        }

        var world = Transform.LocalToWorldMatrix;
        centre = Vector3.Transform((m.BoundsMin + m.BoundsMax) * 0.5f, world);
        var e = (m.BoundsMax - m.BoundsMin) * 0.5f;
        var sx = new Vector3(world.M11, world.M12, world.M13).Length();
        var sy = new Vector3(world.M21, world.M22, world.M23).Length();
        var sz = new Vector3(world.M31, world.M32, world.M33).Length();
        radius = new Vector3(e.X * sx, e.Y * sy, e.Z * sz).Length();
        return true;
    }

    private RenderSystem? _system;

    protected internal override void Awake()
    {
        _system = Runtime.GetSystem<RenderSystem>();
        _system?.Add(this);
    }

    // Switched off or deactivated (itself or an ancestor), or about to be destroyed: no longer in a batch.
    protected internal override void OnDisable() => Batch?.Invalidate();

    protected internal override void OnDestroy()
    {
        _system?.Remove(this);
        _system = null;
    }
}
