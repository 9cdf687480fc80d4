using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Platformer.Body;

/// <summary>
/// Builds low-poly, flat-shaded, vertex-coloured pieces in a bone's local space: tapered boxes,
/// tapered prisms and rounded boxes. Colours darken toward a piece's bottom (light from above).
/// Only used when a look is first needed; the parts are then shared by every character.
/// </summary>
internal sealed class BodyKit
{
    private readonly List<Vector3> _p = [];
    private readonly List<Vector3> _n = [];
    private readonly List<Color> _c = [];
    private readonly List<int> _t = [];

    /// <summary>How much darker the bottom of a piece is than its top.</summary>
    private const float Gradient = 0.22f;

    public BodyPart Build(string name)
    {
        var part = new BodyPart(name, _p.ToArray(), _n.ToArray(), _c.ToArray(), _t.ToArray());
        _p.Clear();
        _n.Clear();
        _c.Clear();
        _t.Clear();
        return part;
    }

    /// <summary>
    /// A flat convex polygon of a convex piece, turned to face away from <paramref name="inside"/>
    /// (a point inside the piece): its corners may come in either order.
    /// </summary>
    private void Face(ReadOnlySpan<Vector3> corners, Color color, float yLow, float yHigh, Vector3 inside)
    {
        var normal = Vector3.Zero;
        for (var i = 1; i + 1 < corners.Length && normal == Vector3.Zero; i++)
        {
            normal = MathUtil.Normalized(Vector3.Cross(corners[i] - corners[0], corners[i + 1] - corners[0]));
        }

        if (normal == Vector3.Zero) return;
        var centre = Vector3.Zero;
        foreach (var v in corners) centre += v;
        centre /= corners.Length;
        var outward = Vector3.Dot(normal, centre - inside) >= 0f;
        if (!outward) normal = -normal;
        var first = _p.Count;
        for (var k = 0; k < corners.Length; k++)
        {
            var v = corners[outward ? k : corners.Length - 1 - k];
            _p.Add(v);
            _n.Add(normal);
            var t = yHigh > yLow ? Math.Clamp((v.Y - yLow) / (yHigh - yLow), 0f, 1f) : 1f;
            var shade = 1f - (Gradient * (1f - t));
            _c.Add(new Color(color.R * shade, color.G * shade, color.B * shade, color.A));
        }

        for (var i = 1; i + 1 < corners.Length; i++)
        {
            _t.Add(first);
            _t.Add(first + i);
            _t.Add(first + i + 1);
        }
    }

    /// <summary>
    /// A box between two heights, its cross-section <paramref name="bottom"/> (x by z) at
    /// <paramref name="y0"/> and <paramref name="top"/> at <paramref name="y1"/>, centred on
    /// (<paramref name="cx"/>, <paramref name="cz"/>); <paramref name="topShift"/> moves the top face's centre in z.
    /// </summary>
    public BodyKit Box(float y0, float y1, Vector2 bottom, Vector2 top, Color color, float cx = 0f, float cz = 0f, float topShift = 0f)
    {
        Span<Vector3> b = stackalloc Vector3[4];
        Span<Vector3> t = stackalloc Vector3[4];
        Corners(b, cx, y0, cz, bottom);
        Corners(t, cx, y1, cz + topShift, top);
        var lo = MathF.Min(y0, y1);
        var hi = MathF.Max(y0, y1);
        var inside = new Vector3(cx, (y0 + y1) / 2f, cz + (topShift / 2f));

        // Corners go -x-z, +x-z, +x+z, -x+z.
        Face([t[0], t[1], t[2], t[3]], color, lo, hi, inside);
        Face([b[0], b[1], b[2], b[3]], color, lo, hi, inside);
        Face([b[0], t[0], t[1], b[1]], color, lo, hi, inside);
        Face([b[2], t[2], t[3], b[3]], color, lo, hi, inside);
        Face([b[3], t[3], t[0], b[0]], color, lo, hi, inside);
        Face([b[1], t[1], t[2], b[2]], color, lo, hi, inside);
        return this;
    }

    /// <summary>Moves everything built so far (a rigid transform).</summary>
    public BodyKit Transform(Matrix4x4 m)
    {
        for (var i = 0; i < _p.Count; i++)
        {
            _p[i] = Vector3.Transform(_p[i], m);
            _n[i] = MathUtil.Normalized(Vector3.TransformNormal(_n[i], m));
        }

        return this;
    }

    /// <summary>A box given by its centre and size.</summary>
    public BodyKit Block(Vector3 centre, Vector3 size, Color color) =>
        Box(centre.Y - (size.Y / 2f), centre.Y + (size.Y / 2f), new Vector2(size.X, size.Z), new Vector2(size.X, size.Z), color, centre.X, centre.Z);

    private static void Corners(Span<Vector3> c, float cx, float y, float cz, Vector2 size)
    {
        var hx = size.X / 2f;
        var hz = size.Y / 2f;
        c[0] = new Vector3(cx - hx, y, cz - hz);
        c[1] = new Vector3(cx + hx, y, cz - hz);
        c[2] = new Vector3(cx + hx, y, cz + hz);
        c[3] = new Vector3(cx - hx, y, cz + hz);
    }

    /// <summary>
    /// An n-sided prism along the bone's y axis from <paramref name="y0"/> to <paramref name="y1"/>
    /// (a limb hangs from its bone toward −y), radius r0 at y0 and r1 at y1, capped at both ends.
    /// </summary>
    public BodyKit Limb(float y0, float y1, float r0, float r1, Color color, int sides = 6, float cx = 0f, float cz = 0f)
    {
        var lo = MathF.Min(y0, y1);
        var hi = MathF.Max(y0, y1);
        Span<Vector3> a = stackalloc Vector3[sides];
        Span<Vector3> b = stackalloc Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var ang = (MathF.PI * 2f * i / sides) + (MathF.PI / sides);
            var dx = MathF.Sin(ang);
            var dz = MathF.Cos(ang);
            a[i] = new Vector3(cx + (dx * r0), y0, cz + (dz * r0));
            b[i] = new Vector3(cx + (dx * r1), y1, cz + (dz * r1));
        }

        var inside = new Vector3(cx, (y0 + y1) / 2f, cz);
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            Face([a[i], b[i], b[j], a[j]], color, lo, hi, inside);
        }

        Face(b, color, lo, hi, inside);
        Face(a, color, lo, hi, inside);
        return this;
    }

    /// <summary>
    /// A box of <paramref name="size"/> about <paramref name="centre"/> whose faces are split into
    /// a 2 × 2 grid pulled part way onto the inscribed ellipsoid: a faceted, rounded lump (heads, helmets).
    /// </summary>
    public BodyKit Rounded(Vector3 centre, Vector3 size, Color color, float roundness = 0.55f)
    {
        const int n = 2;
        var half = size / 2f;
        var lo = centre.Y - half.Y;
        var hi = centre.Y + half.Y;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        Span<Vector3> quad = stackalloc Vector3[4];
        foreach (var axis in axes)
        {
            var u = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(u, axis);
            for (var i = 0; i < n; i++)
            {
                for (var j = 0; j < n; j++)
                {
                    quad[0] = Point(axis, u, v, i, j);
                    quad[1] = Point(axis, u, v, i + 1, j);
                    quad[2] = Point(axis, u, v, i + 1, j + 1);
                    quad[3] = Point(axis, u, v, i, j + 1);
                    Face(quad, color, lo, hi, centre);
                }
            }
        }

        return this;

        Vector3 Point(Vector3 axis, Vector3 u, Vector3 v, int i, int j)
        {
            var cube = axis + (u * ((2f * i / n) - 1f)) + (v * ((2f * j / n) - 1f));
            var sphere = Vector3.Normalize(cube);
            var p = Vector3.Lerp(cube, sphere, roundness);
            return centre + (p * half);
        }
    }

    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException($"not a colour: {hex}");
}
