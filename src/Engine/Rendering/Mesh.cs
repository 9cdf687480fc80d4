using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Triangles in the local space of the entity that draws them: positions, normals, colours,
/// texture coordinates and indices. Front faces wind clockwise seen from the front (the
/// left-handed rule), that is cross(b - a, c - a) points out of the face.
/// A run-time mesh may be rebuilt every frame: the array setters take the caller's arrays,
/// the Set* methods copy into storage the mesh keeps (no garbage once it is big enough).
/// The renderer re-uploads a mesh whenever its <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    /// <summary>Most vertices one mesh may hold (the renderer indexes with 16 bits).</summary>
    public const int MaxVertices = 65535;

    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];
    private int _vertexCount;
    private int _indexCount;
    private bool _hasNormals;
    private bool _hasColors;
    private bool _hasUv;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped by every change; the renderer compares it with what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Shared built-in shapes may not be changed.</summary>
    public bool IsReadOnly { get; internal set; }

    public int VertexCount => _vertexCount;

    public int IndexCount => _indexCount;

    public bool HasNormals => _hasNormals;

    public bool HasColors => _hasColors;

    public bool HasUv => _hasUv;

    /// <summary>Local bounds, updated with the vertices.</summary>
    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    public ReadOnlySpan<Vector3> VertexSpan => _vertices.AsSpan(0, _vertexCount);

    public ReadOnlySpan<Vector3> NormalSpan => _hasNormals ? _normals.AsSpan(0, _vertexCount) : default;

    public ReadOnlySpan<Color> ColorSpan => _hasColors ? _colors.AsSpan(0, _vertexCount) : default;

    public ReadOnlySpan<Vector2> UvSpan => _hasUv ? _uv.AsSpan(0, _vertexCount) : default;

    public ReadOnlySpan<int> TriangleSpan => _triangles.AsSpan(0, _indexCount);

    /// <summary>The positions (a copy). Setting replaces them; other channels must then match their count.</summary>
    public Vector3[] Vertices
    {
        get => VertexSpan.ToArray();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => NormalSpan.ToArray();
        set => SetNormals(value);
    }

    public Color[] Colors
    {
        get => ColorSpan.ToArray();
        set => SetColors(value);
    }

    public Vector2[] UV
    {
        get => UvSpan.ToArray();
        set => SetUVs(value);
    }

    public int[] Triangles
    {
        get => TriangleSpan.ToArray();
        set => SetTriangles(value);
    }

    /// <summary>
    /// Makes room in every channel for <paramref name="vertices"/> vertices and <paramref name="indices"/>
    /// indices, keeping what the mesh holds: an owner that knows how big its mesh can get reserves that
    /// at start, so rebuilding it up to that size never allocates while the game plays.
    /// </summary>
    public void Reserve(int vertices, int indices)
    {
        CheckWritable();
        vertices = Math.Clamp(vertices, 0, MaxVertices);
        indices = Math.Max(0, indices);
        Fit(ref _vertices, vertices);
        Fit(ref _normals, vertices);
        Fit(ref _colors, vertices);
        Fit(ref _uv, vertices);
        Fit(ref _triangles, indices);
    }

    /// <summary>How many vertices and indices the mesh holds room for in its positions and indices.</summary>
    public (int Vertices, int Indices) Capacity => (_vertices.Length, _triangles.Length);

    /// <summary>Empties the mesh (keeps its storage).</summary>
    public void Clear()
    {
        CheckWritable();
        _vertexCount = 0;
        _indexCount = 0;
        _hasNormals = _hasColors = _hasUv = false;
        BoundsMin = BoundsMax = Vector3.Zero;
        Version++;
    }

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        CheckWritable();
        if (vertices.Length > MaxVertices) throw new ArgumentException($"a mesh holds at most {MaxVertices} vertices; {Name} was given {vertices.Length}");
        Ensure(ref _vertices, vertices.Length);
        vertices.CopyTo(_vertices);

        // Channels of another vertex count no longer describe these vertices.
        if (vertices.Length != _vertexCount) _hasNormals = _hasColors = _hasUv = false;
        _vertexCount = vertices.Length;
        if (_indexCount > 0 && !IndicesFit()) _indexCount = 0;
        ComputeBounds();
        Version++;
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        CheckWritable();
        CheckChannel(normals.Length, "normals");
        Ensure(ref _normals, normals.Length);
        normals.CopyTo(_normals);
        _hasNormals = normals.Length > 0;
        Version++;
    }

    public void SetColors(ReadOnlySpan<Color> colors)
    {
        CheckWritable();
        CheckChannel(colors.Length, "colours");
        Ensure(ref _colors, colors.Length);
        colors.CopyTo(_colors);
        _hasColors = colors.Length > 0;
        Version++;
    }

    public void SetUVs(ReadOnlySpan<Vector2> uv)
    {
        CheckWritable();
        CheckChannel(uv.Length, "texture coordinates");
        Ensure(ref _uv, uv.Length);
        uv.CopyTo(_uv);
        _hasUv = uv.Length > 0;
        Version++;
    }

    /// <summary>Indices, three per triangle, into the vertices already set.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        CheckWritable();
        if (triangles.Length % 3 != 0) throw new ArgumentException($"{Name}: the index count {triangles.Length} is not a multiple of 3");
        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)_vertexCount) throw new ArgumentException($"{Name}: index {i} is outside the {_vertexCount} vertices");
        }

        Ensure(ref _triangles, triangles.Length);
        triangles.CopyTo(_triangles);
        _indexCount = triangles.Length;
        Version++;
    }

    /// <summary>Face normals averaged at each vertex (shared vertices get smooth shading).</summary>
    public void RecalculateNormals()
    {
        CheckWritable();
        Ensure(ref _normals, _vertexCount);
        Array.Clear(_normals, 0, _vertexCount);
        for (var i = 0; i + 2 < _indexCount; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            _normals[a] += n;
            _normals[b] += n;
            _normals[c] += n;
        }

        for (var i = 0; i < _vertexCount; i++) _normals[i] = MathUtil.Normalized(_normals[i]);
        _hasNormals = _vertexCount > 0;
        Version++;
    }

    private bool IndicesFit()
    {
        for (var i = 0; i < _indexCount; i++)
        {
            if (_triangles[i] >= _vertexCount) return false;
        }

        return true;
    }

    private void CheckChannel(int length, string what)
    {
        if (length != 0 && length != _vertexCount)
        {
            throw new ArgumentException($"{Name}: {length} {what} for {_vertexCount} vertices; set the vertices first");
        }
    }

    private void CheckWritable()
    {
        if (IsReadOnly) throw new InvalidOperationException($"the built-in mesh \"{Name}\" is shared and cannot be changed; make a new Mesh");
    }

    private static void Fit<T>(ref T[] array, int length)
    {
        if (array.Length < length) Array.Resize(ref array, length);
    }

    private static void Ensure<T>(ref T[] array, int length)
    {
        if (array.Length >= length) return;
        var size = Math.Max(length, Math.Max(16, array.Length * 2));
        Array.Resize(ref array, size);
    }

    private void ComputeBounds()
    {
        if (_vertexCount == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }

        var min = _vertices[0];
        var max = min;
        for (var i = 1; i < _vertexCount; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }

        BoundsMin = min;
        BoundsMax = max;
    }
}
