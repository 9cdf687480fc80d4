using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Game;

/// <summary>
/// Rain around what the camera looks at: <see cref="Count"/> thin streaks in a box that follows
/// the camera, drawn as one run-time mesh of camera-facing quads (one draw call). A drop that
/// leaves the box comes back in on the far side, so the rain never runs out and, after the first
/// frame, allocates nothing. Drop places come from <see cref="Seed"/>: the same run rains the same.
/// </summary>
public sealed class Rain : Component
{
    public int Count = 220;

    /// <summary>Half the size of the box of rain, in world units.</summary>
    public Vector3 Extent = new(15f, 9f, 7f);

    /// <summary>How far in front of the camera the box's centre sits.</summary>
    public float Ahead = 13f;

    /// <summary>The velocity of a drop, units per second (a slant in x reads as wind).</summary>
    public Vector3 Fall = new(-2.5f, -17f, 0f);

    /// <summary>Length and width of a streak.</summary>
    public float Length = 0.8f;

    public float Width = 0.025f;

    public Color Color = new(0.78f, 0.84f, 0.92f, 0.55f);

    public uint Seed = 7;

    private Vector3[] _drops = [];
    private Vector3[] _vertices = [];
    private Mesh? _mesh;

    /// <summary>Where the drops are (world space), for tests.</summary>
    internal ReadOnlySpan<Vector3> Drops => _drops;

    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>() ?? Entity.AddComponent<MeshRenderer>();
        _mesh = renderer.GetOrCreateMesh();
        var n = Math.Clamp(Count, 0, Mesh.MaxVertices / 4);
        _drops = new Vector3[n];
        _vertices = new Vector3[n * 4];
        var centre = Focus();
        var state = Seed * 2654435761u + 1u;
        for (var i = 0; i < n; i++)
        {
            _drops[i] = centre + new Vector3(Signed(ref state) * Extent.X, Signed(ref state) * Extent.Y, Signed(ref state) * Extent.Z);
        }

        // Heads opaque, tails clear; the colours and the triangles never change.
        var colors = new Color[n * 4];
        var triangles = new int[n * 6];
        for (var i = 0; i < n; i++)
        {
            colors[(4 * i) + 0] = colors[(4 * i) + 1] = Color;
            colors[(4 * i) + 2] = colors[(4 * i) + 3] = Color with { A = 0f };
            var v = 4 * i;
            triangles[(6 * i) + 0] = v;
            triangles[(6 * i) + 1] = v + 1;
            triangles[(6 * i) + 2] = v + 2;
            triangles[(6 * i) + 3] = v;
            triangles[(6 * i) + 4] = v + 2;
            triangles[(6 * i) + 5] = v + 3;
        }

        Place(centre, Vector3.Zero);
        _mesh.SetVertices(_vertices);
        _mesh.SetColors(colors);
        _mesh.SetTriangles(triangles);
    }

    protected override void LateUpdate()
    {
        if (_mesh is null || _drops.Length == 0) return;
        Place(Focus(), Fall * Time.DeltaTime);
        _mesh.SetVertices(_vertices);
    }

    private Vector3 Focus()
    {
        var camera = Camera.Main;
        if (camera is null) return Transform.Position;
        var t = camera.Transform;
        return t.Position + (t.Forward * Ahead);
    }

    /// <summary>Moves every drop by <paramref name="step"/>, wraps it into the box around <paramref name="centre"/> and writes its streak.</summary>
    private void Place(Vector3 centre, Vector3 step)
    {
        Transform.Position = centre;
        Transform.Rotation = Quaternion.Identity;
        var eye = Camera.Main?.Transform.Position ?? (centre - (Vector3.UnitZ * Ahead));
        var along = MathUtil.Normalized(Fall);
        if (along == Vector3.Zero) along = -Vector3.UnitY;
        var tail = along * Length;
        var half = Width * 0.5f;
        for (var i = 0; i < _drops.Length; i++)
        {
            var local = Wrap(_drops[i] + step - centre, Extent);
            _drops[i] = centre + local;
            var side = MathUtil.Normalized(Vector3.Cross(along, eye - _drops[i])) * half;
            var v = 4 * i;
            _vertices[v] = local + side;
            _vertices[v + 1] = local - side;
            _vertices[v + 2] = local - tail - side;
            _vertices[v + 3] = local - tail + side;
        }
    }

    private static Vector3 Wrap(Vector3 p, Vector3 extent) => new(Wrap(p.X, extent.X), Wrap(p.Y, extent.Y), Wrap(p.Z, extent.Z));

    private static float Wrap(float x, float half)
    {
        if (half <= 0f) return 0f;
        var size = 2f * half;
        var r = (x + half) % size;
        if (r < 0f) r += size;
        return r - half;
    }

    private static float Signed(ref uint state)
    {
        state = (state * 1664525u) + 1013904223u;
        return ((state >> 8) / (float)(1 << 24) * 2f) - 1f;
    }
}
