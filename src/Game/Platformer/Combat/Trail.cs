using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.Platformer.Motor;

namespace Game.Platformer.Combat;

/// <summary>
/// A ribbon left behind a moving entity (a weapon swing, a dashing character): recent positions
/// are kept for <see cref="MaxTime"/> real seconds and drawn as a smoothed strip that fades out
/// toward its old end. <see cref="Show"/> and <see cref="Hide"/> fade the whole trail in and out.
/// </summary>
public sealed class Trail : Component, IPreparedEffect
{
    /// <summary>The frame rate the storage is sized for at start: a trail grows only when frames come faster.</summary>
    public const float ReservedFrameRate = 120f;

    /// <summary>Width of the ribbon along the entity's up direction.</summary>
    public float Height = 1f;

    /// <summary>Real seconds a sample lives.</summary>
    public float MaxTime = 0.2f;

    /// <summary>Fade rate per second.</summary>
    public float FadeSpeed = 10f;

    internal readonly List<TrailPoint> _points = new(64);
    internal Mesh? _mesh;
    internal float _fade;
    internal float _fadeTarget;
    internal Material? _defaultMaterial;
    private bool _hasDefaultMaterial;
    private MeshRenderer? _renderer;

    // Scratch geometry, grown as needed and reused, so a steady trail allocates nothing.
    private Vector3[] _vertices = [];
    private Color[] _colors = [];
    private Vector2[] _uvs = [];
    private int[] _triangles = [];

    /// <summary>One sample of the trail.</summary>
    public struct TrailPoint
    {
        public Vector3 Position;
        public Vector3 Up;

        /// <summary>Real seconds since start-up.</summary>
        public float Time;
    }

    public void Show() => _fadeTarget = 1f;

    /// <summary>
    /// Sizes the ribbon's mesh and scratch geometry for the samples <see cref="MaxTime"/> keeps at
    /// <see cref="ReservedFrameRate"/>, so the first swing or slide does not grow them frame by frame.
    /// Runs at start, or earlier for a pooled effect made ahead.
    /// </summary>
    public void Prepare()
    {
        _renderer ??= Entity.GetComponent<MeshRenderer>();
        if (_renderer is null) return;
        _mesh ??= _renderer.GetOrCreateMesh();
        var n = Math.Max(3, (int)MathF.Ceiling(MaxTime * ReservedFrameRate) + 2);
        var vertexCount = (6 * n) - 6;
        var indexCount = (18 * n) - 24;
        _mesh.Reserve(vertexCount, indexCount);
        Grow(ref _vertices, vertexCount);
        Grow(ref _colors, vertexCount);
        Grow(ref _uvs, vertexCount);
        Grow(ref _triangles, indexCount);
        if (_points.Capacity < n) _points.Capacity = n;
    }

    protected override void Start() => Prepare();

    public void Hide() => _fadeTarget = 0f;

    /// <summary>Drops the samples kept so far: the ribbon starts again from where the entity is.</summary>
    public void Clear() => _points.Clear();

    /// <summary>Draws with <paramref name="material"/> from now on; none puts the renderer's own material back.</summary>
    public void SetMaterialOverride(Material? material)
    {
        var renderer = Entity.GetComponent<MeshRenderer>();
        if (renderer is null) return;
        if (!_hasDefaultMaterial)
        {
            _defaultMaterial = renderer.Material;
            _hasDefaultMaterial = true;
        }

        renderer.SetMaterial(material ?? _defaultMaterial);
    }

    protected override void Update()
    {
        var now = Time.RealtimeSinceStartup;
        _fade = MathUtil.MoveTowards(_fade, _fadeTarget, FadeSpeed * Time.DeltaTime);
        if (_fade > 0f) _points.Insert(0, new TrailPoint { Position = Transform.Position, Up = Transform.Up, Time = now });

        // Newest first: the expired samples are the tail of the list.
        for (var i = _points.Count - 1; i >= 0; i--)
        {
            if (now - _points[i].Time > MaxTime) _points.RemoveAt(i);
        }

        if (_mesh is null)
        {
            _renderer ??= Entity.GetComponent<MeshRenderer>();
            if (_renderer is null) return;
            _mesh = _renderer.GetOrCreateMesh();
        }

        var n = _points.Count;
        if (n < 3)
        {
            // An empty ribbon stays untouched, so a hidden trail costs the renderer nothing.
            if (_mesh.VertexCount > 0) _mesh.Clear();
            return;
        }

        _mesh.Clear();
        Rebuild(now, n);
    }

    private void Rebuild(float now, int n)
    {
        var vertexCount = (6 * n) - 6;
        var indexCount = (18 * n) - 24;
        Grow(ref _vertices, vertexCount);
        Grow(ref _colors, vertexCount);
        Grow(ref _uvs, vertexCount);
        Grow(ref _triangles, indexCount);

        var span = now - _points[n - 1].Time;
        var v = 0;

        // Groups share their end sample; 3 samples make a quadratic piece, 4 a cubic one, chosen
        // so that the last group always has enough samples left.
        for (var i = 0; i < n - 1;)
        {
            var r = n - i;
            var p = r is 3 or 5 ? 3 : 4;
            var steps = 3 * (p - 1);
            for (var k = 0; k < steps; k++)
            {
                var t = k / (float)steps;
                Blend(i, p, t, out var position, out var up, out var time);
                var a = span > 0f ? MathUtil.Clamp01((now - time) / span) : 0f;
                var s = MathUtil.Clamp01(MathUtil.Clamp01(1f - a) * _fade);
                var color = new Color(1f, 1f, 1f, _fade * (1f - s));
                _vertices[v] = Transform.InverseTransformPoint(position);
                _vertices[v + 1] = Transform.InverseTransformPoint(position + (up * Height));
                _uvs[v] = new Vector2(a, 0f);
                _uvs[v + 1] = new Vector2(a, 1f);
                _colors[v] = color;
                _colors[v + 1] = color;
                v += 2;
            }

            i += p - 1;
        }

        var quads = vertexCount / 2 - 1;
        for (var q = 0; q < quads; q++)
        {
            var first = q * 2;
            var at = q * 6;
            _triangles[at] = first;
            _triangles[at + 1] = first + 1;
            _triangles[at + 2] = first + 2;
            _triangles[at + 3] = first + 2;
            _triangles[at + 4] = first + 1;
            _triangles[at + 5] = first + 3;
        }

        _mesh!.SetVertices(_vertices.AsSpan(0, vertexCount));
        _mesh.SetColors(_colors.AsSpan(0, vertexCount));
        _mesh.SetUVs(_uvs.AsSpan(0, vertexCount));
        _mesh.SetTriangles(_triangles.AsSpan(0, indexCount));
    }

    /// <summary>Bezier blend of samples first..first+count−1 (quadratic for 3, cubic for 4).</summary>
    private void Blend(int first, int count, float t, out Vector3 position, out Vector3 up, out float time)
    {
        var u = 1f - t;
        float w0, w1, w2, w3;
        if (count == 3)
        {
            w0 = u * u;
            w1 = 2f * t * u;
            w2 = t * t;
            w3 = 0f;
        }
        else
        {
            w0 = u * u * u;
            w1 = 3f * t * u * u;
            w2 = 3f * t * t * u;
            w3 = t * t * t;
        }

        var p0 = _points[first];
        var p1 = _points[first + 1];
        var p2 = _points[first + 2];
        position = (p0.Position * w0) + (p1.Position * w1) + (p2.Position * w2);
        up = (p0.Up * w0) + (p1.Up * w1) + (p2.Up * w2);
        time = (p0.Time * w0) + (p1.Time * w1) + (p2.Time * w2);
        if (count == 4)
        {
            var p3 = _points[first + 3];
            position += p3.Position * w3;
            up += p3.Up * w3;
            time += p3.Time * w3;
        }

        up = MathUtil.Normalized(up);
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size) array = new T[Math.Max(size, array.Length * 2)];
    }
}
