using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>The built-in shapes a <see cref="MeshRenderer"/> can draw.</summary>
public enum PrimitiveShape
{
    None = 0,

    /// <summary>1 × 1 × 1, centred.</summary>
    Cube = 1,

    /// <summary>Diameter 1, centred.</summary>
    Sphere = 2,

    /// <summary>Radius 0.5, height 2 along y, centred.</summary>
    Capsule = 3,

    /// <summary>Radius 0.5, height 2 along y, centred.</summary>
    Cylinder = 4,

    /// <summary>10 × 10 in the xz plane, facing +y.</summary>
    Plane = 5,

    /// <summary>1 × 1 in the xy plane, facing -z (towards a camera that looks along +z).</summary>
    Quad = 6,

    /// <summary>
    /// A 1 × 1 × 1 centred block of scenery: its top edges chamfered and its sides shaded in the
    /// vertex colours, light at the top and darker toward the foot; a renderer's own block keeps
    /// its chamfer a fixed size and darkens where it meets other blocks (<see cref="BlockShading"/>).
    /// </summary>
    Block = 7,

    /// <summary>Base radius 0.5 at y = -0.5, tip at y = 0.5.</summary>
    Cone = 8,

    /// <summary>A lumpy stone about 1 across, centred, darker underneath.</summary>
    Rock = 9,
}

/// <summary>Shared, read-only meshes of the built-in shapes.</summary>
public static class PrimitiveMeshes
{
    private static readonly Lazy<Mesh> s_cube = new(() => Freeze(BuildCube()));
    private static readonly Lazy<Mesh> s_sphere = new(() => Freeze(BuildSphere(0.5f, 24, 16)));
    private static readonly Lazy<Mesh> s_capsule = new(() => Freeze(BuildCapsule(0.5f, 2f, 24, 8)));
    private static readonly Lazy<Mesh> s_cylinder = new(() => Freeze(BuildCylinder(0.5f, 2f, 24)));
    private static readonly Lazy<Mesh> s_plane = new(() => Freeze(BuildPlane(10f, 10)));
    private static readonly Lazy<Mesh> s_quad = new(() => Freeze(BuildQuad()));
    private static readonly Lazy<Mesh> s_block = new(BuildBlock);
    private static readonly Lazy<Mesh> s_cone = new(() => Freeze(BuildCone(0.5f, 1f, 12)));
    private static readonly Lazy<Mesh> s_rock = new(() => Freeze(BuildRock()));
    private static readonly Lazy<Mesh> s_coarseSphere = new(() => Freeze(BuildSphere(0.5f, 12, 6)));
    private static readonly Lazy<Mesh> s_coarseCapsule = new(() => Freeze(BuildCapsule(0.5f, 2f, 16, 5)));
    private static readonly Lazy<Mesh> s_coarseCylinder = new(() => Freeze(BuildCylinder(0.5f, 2f, 12)));
    private static readonly Lazy<Mesh> s_farSphere = new(() => Freeze(BuildSphere(0.5f, 8, 4)));

    /// <summary>
    /// A sphere of 8 × 4 facets (its poles, equator and the four quarter meridians kept, so the
    /// extents stay), for round shapes far enough that they are a few pixels to a few dozen across.
    /// </summary>
    public static Mesh FarSphere => s_farSphere.Value;

    /// <summary>
    /// The round shapes with fewer facets (a sphere of 12 × 6 instead of 24 × 16: a facet every 30
    /// degrees both ways, in whole quarter turns so the extents stay), for renderers that pay for
    /// every triangle (software GL); the others as <see cref="Get"/> gives them.
    /// </summary>
    public static Mesh? GetCoarse(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Sphere => s_coarseSphere.Value,
        PrimitiveShape.Capsule => s_coarseCapsule.Value,
        PrimitiveShape.Cylinder => s_coarseCylinder.Value,
        _ => Get(shape),
    };

    public static Mesh? Get(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => s_cube.Value,
        PrimitiveShape.Sphere => s_sphere.Value,
        PrimitiveShape.Capsule => s_capsule.Value,
        PrimitiveShape.Cylinder => s_cylinder.Value,
        PrimitiveShape.Plane => s_plane.Value,
        PrimitiveShape.Quad => s_quad.Value,
        PrimitiveShape.Block => s_block.Value,
        PrimitiveShape.Cone => s_cone.Value,
        PrimitiveShape.Rock => s_rock.Value,
        _ => null,
    };

    private static Mesh Freeze(Mesh m)
    {
        m.IsReadOnly = true;
        return m;
    }

    private static Mesh BuildCube()
    {
        var b = new MeshBuilder("Cube");
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes in the face; u runs to the right and v up as a viewer facing the face sees it.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ * MathF.Sign(n.Y) * -1f : Vector3.UnitY;
            var right = Vector3.Cross(up, -n); // left-handed: right = up × forward, the viewer looks along -n
            var c = n * 0.5f;
            var i = b.Count;
            b.Add(c - (right * 0.5f) - (up * 0.5f), n, new Vector2(0, 1));
            b.Add(c + (right * 0.5f) - (up * 0.5f), n, new Vector2(1, 1));
            b.Add(c + (right * 0.5f) + (up * 0.5f), n, new Vector2(1, 0));
            b.Add(c - (right * 0.5f) + (up * 0.5f), n, new Vector2(0, 0));
            b.Quad(i, i + 1, i + 2, i + 3);
        }

        return b.Build();
    }

    /// <summary>The block of a unit size with nothing around it; each renderer gets its own, see <see cref="BlockShading"/>.</summary>
    private static Mesh BuildBlock() => BlockShading.Build(Vector3.One, -0.5f, BlockShading.Contacts.None);

    private static Mesh BuildCone(float radius, float height, int segments)
    {
        var b = new MeshBuilder("Cone");
        var h = height * 0.5f;
        var slope = radius / height;
        for (var s = 0; s < segments; s++)
        {
            // One flat-shaded triangle per side: a faceted, low-poly cone.
            var a0 = 2f * MathF.PI * s / segments;
            var a1 = 2f * MathF.PI * (s + 1) / segments;
            var mid = (a0 + a1) * 0.5f;
            var n = Vector3.Normalize(new Vector3(MathF.Sin(mid), slope, MathF.Cos(mid)));
            var i = b.Count;
            b.Add(new Vector3(MathF.Sin(a0) * radius, -h, MathF.Cos(a0) * radius), n, new Vector2(s / (float)segments, 1), new Color(0.7f, 0.7f, 0.7f));
            b.Add(new Vector3(MathF.Sin(a1) * radius, -h, MathF.Cos(a1) * radius), n, new Vector2((s + 1) / (float)segments, 1), new Color(0.7f, 0.7f, 0.7f));
            b.Add(new Vector3(0, h, 0), n, new Vector2((s + 0.5f) / segments, 0), new Color(1f, 1f, 1f));
            b.Triangle(i, i + 1, i + 2);
        }

        var centre = b.Count;
        b.Add(new Vector3(0, -h, 0), -Vector3.UnitY, new Vector2(0.5f, 0.5f), new Color(0.5f, 0.5f, 0.5f));
        for (var s = 0; s <= segments; s++)
        {
            var a = 2f * MathF.PI * s / segments;
            b.Add(new Vector3(MathF.Sin(a) * radius, -h, MathF.Cos(a) * radius), -Vector3.UnitY, new Vector2(0.5f, 0.5f), new Color(0.5f, 0.5f, 0.5f));
        }

        for (var s = 0; s < segments; s++) b.Triangle(centre, centre + 1 + s, centre + 2 + s);
        return b.Build();
    }

    private static Mesh BuildRock()
    {
        // A coarse sphere with each vertex pushed in or out by a fixed pattern, flat-shaded per face.
        const int segments = 7;
        const int rings = 5;
        var points = new Vector3[(rings + 1) * (segments + 1)];
        for (var r = 0; r <= rings; r++)
        {
            var lat = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var lon = 2f * MathF.PI * (s % segments) / segments;
                var bump = 0.85f + (0.3f * (((s * 7) + (r * 3)) % 5) / 4f);
                if (r == 0 || r == rings) bump = 0.9f;
                var p = new Vector3(MathF.Sin(lat) * MathF.Sin(lon), MathF.Cos(lat) * 0.75f, MathF.Sin(lat) * MathF.Cos(lon)) * (0.5f / 1.15f * bump);
                points[(r * (segments + 1)) + s] = p;
            }
        }

        var b = new MeshBuilder("Rock");
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var p00 = points[(r * (segments + 1)) + s];
                var p01 = points[(r * (segments + 1)) + s + 1];
                var p10 = points[((r + 1) * (segments + 1)) + s];
                var p11 = points[((r + 1) * (segments + 1)) + s + 1];
                Facet(b, p00, p10, p11);
                Facet(b, p00, p11, p01);
            }
        }

        return b.Build();
    }

    private static void Facet(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, p0 + p1 + p2) < 0) n = -n;
        var i = b.Count;
        foreach (var p in (ReadOnlySpan<Vector3>)[p0, p1, p2])
        {
            var shade = 0.6f + (0.4f * Math.Clamp((p.Y / 0.375f * 0.5f) + 0.5f, 0f, 1f)); // darker underneath
            b.Add(p, n, new Vector2(p.X + 0.5f, 0.5f - p.Y), new Color(shade, shade, shade));
        }

        b.Triangle(i, i + 1, i + 2);
    }

    internal static Mesh BuildSphere(float radius, int segments, int rings)
    {
        var b = new MeshBuilder("Sphere");
        for (var r = 0; r <= rings; r++)
        {
            var lat = MathF.PI * r / rings; // 0 at the top
            for (var s = 0; s <= segments; s++)
            {
                var lon = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(lat) * MathF.Sin(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Cos(lon));
                b.Add(n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }

        Grid(b, 0, segments + 1, rings);
        return b.Build();
    }

    private static Mesh BuildCapsule(float radius, float height, int segments, int hemiRings)
    {
        var b = new MeshBuilder("Capsule");
        var half = Math.Max(0f, (height * 0.5f) - radius);
        var rows = 0;
        for (var end = 0; end < 2; end++)
        {
            for (var r = 0; r <= hemiRings; r++)
            {
                var lat = end == 0 ? MathF.PI * 0.5f * r / hemiRings : (MathF.PI * 0.5f) + (MathF.PI * 0.5f * r / hemiRings);
                var cy = end == 0 ? half : -half;
                for (var s = 0; s <= segments; s++)
                {
                    var lon = 2f * MathF.PI * s / segments;
                    var n = new Vector3(MathF.Sin(lat) * MathF.Sin(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Cos(lon));
                    var p = (n * radius) + new Vector3(0, cy, 0);
                    b.Add(p, n, new Vector2(s / (float)segments, 0.5f - (p.Y / height)));
                }

                rows++;
            }
        }

        Grid(b, 0, segments + 1, rows - 1);
        return b.Build();
    }

    private static Mesh BuildCylinder(float radius, float height, int segments)
    {
        var b = new MeshBuilder("Cylinder");
        var h = height * 0.5f;
        for (var row = 0; row < 2; row++)
        {
            for (var s = 0; s <= segments; s++)
            {
                var lon = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(lon), 0, MathF.Cos(lon));
                b.Add((n * radius) + new Vector3(0, row == 0 ? h : -h, 0), n, new Vector2(s / (float)segments, row));
            }
        }

        Grid(b, 0, segments + 1, 1);
        for (var cap = 0; cap < 2; cap++)
        {
            var n = cap == 0 ? Vector3.UnitY : -Vector3.UnitY;
            var centre = b.Count;
            b.Add(n * h, n, new Vector2(0.5f, 0.5f));
            for (var s = 0; s <= segments; s++)
            {
                var lon = 2f * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(lon), 0, MathF.Cos(lon));
                b.Add((d * radius) + (n * h), n, new Vector2(0.5f + (d.X * 0.5f), 0.5f + (d.Z * 0.5f)));
            }

            for (var s = 0; s < segments; s++) b.Triangle(centre, centre + 1 + s, centre + 2 + s);
        }

        return b.Build();
    }

    private static Mesh BuildPlane(float size, int cells)
    {
        var b = new MeshBuilder("Plane");
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                var u = x / (float)cells;
                var v = z / (float)cells;
                b.Add(new Vector3((u - 0.5f) * size, 0, (0.5f - v) * size), Vector3.UnitY, new Vector2(u, v));
            }
        }

        Grid(b, 0, cells + 1, cells);
        return b.Build();
    }

    private static Mesh BuildQuad()
    {
        var b = new MeshBuilder("Quad");
        var n = -Vector3.UnitZ;
        b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1));
        b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1));
        b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0));
        b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0));
        b.Quad(0, 1, 2, 3);
        return b.Build();
    }

    /// <summary>Rows of <paramref name="stride"/> vertices joined into quads.</summary>
    private static void Grid(MeshBuilder b, int start, int stride, int rows)
    {
        for (var r = 0; r < rows; r++)
        {
            for (var s = 0; s < stride - 1; s++)
            {
                var i = start + (r * stride) + s;
                b.Quad(i, i + 1, i + 1 + stride, i + stride);
            }
        }
    }
}

/// <summary>
/// Collects vertices and triangles; every triangle is wound so that it faces the way its
/// vertices' normals point, whatever order the caller gave (so generated shapes cannot come out inside-out).
/// </summary>
internal sealed class MeshBuilder(string name)
{
    private readonly List<Vector3> _p = [];
    private readonly List<Vector3> _n = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<int> _t = [];
    private readonly List<Color> _c = [];

    public int Count => _p.Count;

    public void Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _p.Add(position);
        _n.Add(normal);
        _uv.Add(uv);
    }

    /// <summary>A vertex with a colour (a mesh gets colours when every vertex has one).</summary>
    public void Add(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        Add(position, normal, uv);
        _c.Add(color);
    }

    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
        if (face.LengthSquared() < 1e-14f) return; // degenerate (a pole of a sphere)
        if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
        _t.Add(a);
        _t.Add(b);
        _t.Add(c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public Mesh Build()
    {
        var m = new Mesh(name);
        m.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_p));
        m.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_n));
        m.SetUVs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_uv));
        m.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_t));
        if (_c.Count == _p.Count && _c.Count > 0) m.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_c));
        return m;
    }
}
