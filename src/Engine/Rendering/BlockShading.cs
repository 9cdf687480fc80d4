using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Gives each <see cref="PrimitiveShape.Block"/> renderer a mesh of its own, made once for its
/// size and its neighbours: the chamfer is <see cref="Bevel"/> wide in world units whatever the
/// block's size, and ambient occlusion is baked into the vertex colours where it meets other
/// blocks — the foot of a side that rises above lower ground (or stands on a block) darkens,
/// and so does the edge of a top where a taller block rises beside it (the inner corner).
/// Blocks are read as axis-aligned boxes; a rotated one keeps only its fixed chamfer.
/// A block is shaded once, with the blocks there are when it first appears.
/// </summary>
public static class BlockShading
{
    /// <summary>The chamfer along a block's top edges, in world units (thin blocks get less).</summary>
    public const float Bevel = 0.06f;

    /// <summary>How high the occlusion reaches up a side above the ground at its foot.</summary>
    public const float FootReach = 0.7f;

    /// <summary>How far in from the edge the occlusion reaches on a top beside a taller block.</summary>
    public const float TopReach = 0.5f;

    private const float Touch = 0.06f;

    /// <summary>Where other blocks meet a block's four sides (+x, -x, +z, -z).</summary>
    public struct Contacts
    {
        /// <summary>World height of the ground at the foot of each side; NaN where nothing meets it.</summary>
        public Vector4 Ground;

        /// <summary>1 where a taller block rises beside the top on that side.</summary>
        public Vector4 Wall;

        public static Contacts None => new() { Ground = new Vector4(float.NaN) };
    }

    /// <summary>Shades each block renderer of <paramref name="fresh"/> that has not been shaded, against all the <paramref name="renderers"/>.</summary>
    internal static void ShadeNew(List<MeshRenderer> fresh, List<MeshRenderer> renderers)
    {
        for (var i = 0; i < fresh.Count; i++)
        {
            var r = fresh[i];
            if (r.IsDestroyed || r.Shape != PrimitiveShape.Block || r.ShadedBlock is not null || r.Mesh is not null) continue;
            var own = Box(r, out var aligned);
            var contacts = aligned ? Find(r, own, renderers) : Contacts.None;
            r.ShadedBlock = Build(own.Max - own.Min, own.Min.Y, contacts);
        }
    }

    private static (Vector3 Min, Vector3 Max) Box(MeshRenderer r, out bool aligned)
    {
        var t = r.Transform;
        var size = Vector3.Abs(t.LossyScale);
        var q = t.Rotation;
        aligned = MathF.Abs(q.W) > 0.99999f;
        var c = t.Position;
        return (c - (size * 0.5f), c + (size * 0.5f));
    }

    private static Contacts Find(MeshRenderer self, (Vector3 Min, Vector3 Max) b, List<MeshRenderer> renderers)
    {
        var k = Contacts.None;
        for (var i = 0; i < renderers.Count; i++)
        {
            var o = renderers[i];
            if (ReferenceEquals(o, self) || o.Shape != PrimitiveShape.Block || o.Mesh is not null) continue;
            var n = Box(o, out var aligned);
            if (!aligned) continue;
            var overlapX = MathF.Min(b.Max.X, n.Max.X) - MathF.Max(b.Min.X, n.Min.X);
            var overlapZ = MathF.Min(b.Max.Z, n.Max.Z) - MathF.Max(b.Min.Z, n.Min.Z);

            // Standing on it: every side's foot meets ground.
            if (MathF.Abs(n.Max.Y - b.Min.Y) < Touch && overlapX > 0.1f && overlapZ > 0.1f)
            {
                for (var s = 0; s < 4; s++) Raise(ref k.Ground, s, b.Min.Y);
                continue;
            }

            if (n.Max.Y <= b.Min.Y + 0.01f || n.Min.Y >= b.Max.Y + Touch) continue;
            for (var s = 0; s < 4; s++)
            {
                var touching = s switch
                {
                    0 => MathF.Abs(n.Min.X - b.Max.X) < Touch || (n.Min.X < b.Max.X && n.Max.X > b.Max.X + Touch),
                    1 => MathF.Abs(n.Max.X - b.Min.X) < Touch || (n.Max.X > b.Min.X && n.Min.X < b.Min.X - Touch),
                    2 => MathF.Abs(n.Min.Z - b.Max.Z) < Touch || (n.Min.Z < b.Max.Z && n.Max.Z > b.Max.Z + Touch),
                    _ => MathF.Abs(n.Max.Z - b.Min.Z) < Touch || (n.Max.Z > b.Min.Z && n.Min.Z < b.Min.Z - Touch),
                };
                var along = s < 2 ? overlapZ : overlapX;
                if (!touching || along < 0.2f) continue;
                if (n.Max.Y < b.Max.Y - 0.05f) Raise(ref k.Ground, s, n.Max.Y);
                else if (n.Max.Y > b.Max.Y + 0.05f) Set(ref k.Wall, s, 1f);
            }
        }

        return k;
    }

    private static void Raise(ref Vector4 v, int i, float y)
    {
        var old = v[i];
        if (float.IsNaN(old) || y > old) v[i] = y;
    }

    private static void Set(ref Vector4 v, int i, float value) => v[i] = value;

    /// <summary>Brightness of a side at unit height y (-0.5 foot to 0.5 top): a light band under the top, shade toward the foot.</summary>
    internal static float SideShade(float y) => y >= 0.45f ? 1f : y >= 0.3f ? 0.93f : 0.5f + (0.43f * (y + 0.5f) / 0.8f);

    /// <summary>How much light reaches a point <paramref name="above"/> world units over the ground at a side's foot.</summary>
    internal static float FootOcclusion(float above)
    {
        if (float.IsNaN(above) || above >= FootReach) return 1f;
        var t = Math.Clamp(above / FootReach, 0f, 1f);
        return 1f - (0.5f * (1f - t) * (1f - t));
    }

    private const float WallShade = 0.6f;

    /// <summary>
    /// A 1 × 1 × 1 block mesh meant to be scaled to <paramref name="size"/>: its chamfer and its
    /// occlusion are laid out so that they come out at fixed world sizes.
    /// </summary>
    public static Mesh Build(Vector3 size, float bottom, Contacts contacts)
    {
        size = Vector3.Max(size, new Vector3(1e-3f));
        var bevel = MathF.Min(Bevel, 0.3f * MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        var cx = bevel / size.X;
        var cy = bevel / size.Y;
        var cz = bevel / size.Z;
        var b = new MeshBuilder("Block");
        Span<float> rows = stackalloc float[8];

        // The four sides (+x, -x, +z, -z), each in rows so shade and occlusion run down it.
        for (var s = 0; s < 4; s++)
        {
            var n = s switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            var right = Vector3.Cross(Vector3.UnitY, -n);
            var ground = contacts.Ground[s];
            var count = 0;
            rows[count++] = -0.5f;
            if (!float.IsNaN(ground))
            {
                var g = ((ground - bottom) / size.Y) - 0.5f;
                rows[count++] = g;
                rows[count++] = g + (0.35f * FootReach / size.Y);
                rows[count++] = g + (FootReach / size.Y);
            }

            // Without occlusion the shade runs straight from the foot to 0.3, so no row is needed between.
            if (!float.IsNaN(ground)) rows[count++] = -0.1f;
            rows[count++] = 0.3f;
            rows[count++] = 0.5f - cy;
            var used = Sort(rows[..count], -0.5f, 0.5f - cy);
            var start = b.Count;
            for (var r = 0; r < used; r++)
            {
                var y = rows[r];
                var above = float.IsNaN(ground) ? float.NaN : bottom + ((y + 0.5f) * size.Y) - ground;
                var v = SideShade(y) * FootOcclusion(above);
                var shade = new Color(v, v, v);
                b.Add((n * 0.5f) - (right * 0.5f) + new Vector3(0, y, 0), n, new Vector2(0, 0.5f - y), shade);
                b.Add((n * 0.5f) + (right * 0.5f) + new Vector3(0, y, 0), n, new Vector2(1, 0.5f - y), shade);
            }

            for (var r = 0; r + 1 < used; r++) b.Quad(start + (2 * r), start + (2 * r) + 1, start + (2 * r) + 3, start + (2 * r) + 2);

            // The chamfer, from the side's top row in to the top face, at 45 degrees in the world.
            var cn = s < 2 ? cx : cz;
            var cr = s < 2 ? cz : cx;
            var tilt = Vector3.Normalize((n * (s < 2 ? size.X : size.Z)) + (Vector3.UnitY * size.Y));
            var i = b.Count;
            var light = contacts.Wall[s] > 0f ? new Color(WallShade, WallShade, WallShade) : new Color(1f, 1f, 1f);
            b.Add((n * 0.5f) - (right * (0.5f - cr)) + new Vector3(0, 0.5f - cy, 0), tilt, new Vector2(0, cy), light);
            b.Add((n * 0.5f) + (right * (0.5f - cr)) + new Vector3(0, 0.5f - cy, 0), tilt, new Vector2(1, cy), light);
            b.Add((n * (0.5f - cn)) + (right * (0.5f - cr)) + new Vector3(0, 0.5f, 0), tilt, new Vector2(1, 0), light);
            b.Add((n * (0.5f - cn)) - (right * (0.5f - cr)) + new Vector3(0, 0.5f, 0), tilt, new Vector2(0, 0), light);
            b.Quad(i, i + 1, i + 2, i + 3);
        }

        // The four top corners, where two chamfers meet.
        for (var k = 0; k < 4; k++)
        {
            var sx = (k & 1) == 0 ? -1f : 1f;
            var sz = (k & 2) == 0 ? -1f : 1f;
            var n = Vector3.Normalize(new Vector3(sx * size.X, size.Y, sz * size.Z));
            var i = b.Count;
            var light = new Color(1f, 1f, 1f);
            b.Add(new Vector3(sx * 0.5f, 0.5f - cy, sz * 0.5f), n, Vector2.Zero, light);
            b.Add(new Vector3(sx * 0.5f, 0.5f - cy, sz * (0.5f - cz)), n, Vector2.Zero, light);
            b.Add(new Vector3(sx * (0.5f - cx), 0.5f, sz * (0.5f - cz)), n, Vector2.Zero, light);
            b.Add(new Vector3(sx * (0.5f - cx), 0.5f - cy, sz * 0.5f), n, Vector2.Zero, light);
            b.Quad(i, i + 1, i + 2, i + 3);
        }

        // The top, inset by the chamfer: a grid whose edge darkens where a taller block rises beside
        // it, with an inner line only on the sides that darken (elsewhere the shade is even).
        Span<float> xs = stackalloc float[4];
        Span<float> zs = stackalloc float[4];
        var nx = 0;
        var nz = 0;
        xs[nx++] = -0.5f + cx;
        if (contacts.Wall.Y > 0f) xs[nx++] = -0.5f + Inner(TopReach / size.X, cx);
        if (contacts.Wall.X > 0f) xs[nx++] = 0.5f - Inner(TopReach / size.X, cx);
        xs[nx++] = 0.5f - cx;
        zs[nz++] = -0.5f + cz;
        if (contacts.Wall.W > 0f) zs[nz++] = -0.5f + Inner(TopReach / size.Z, cz);
        if (contacts.Wall.Z > 0f) zs[nz++] = 0.5f - Inner(TopReach / size.Z, cz);
        zs[nz++] = 0.5f - cz;
        var top = b.Count;
        for (var zi = 0; zi < nz; zi++)
        {
            for (var xi = 0; xi < nx; xi++)
            {
                var v = 1f;
                if (xi == nx - 1 && contacts.Wall.X > 0f) v *= WallShade;
                if (xi == 0 && contacts.Wall.Y > 0f) v *= WallShade;
                if (zi == nz - 1 && contacts.Wall.Z > 0f) v *= WallShade;
                if (zi == 0 && contacts.Wall.W > 0f) v *= WallShade;
                b.Add(new Vector3(xs[xi], 0.5f, zs[zi]), Vector3.UnitY, new Vector2(xs[xi] + 0.5f, 0.5f - zs[zi]), new Color(v, v, v));
            }
        }

        for (var zi = 0; zi + 1 < nz; zi++)
        {
            for (var xi = 0; xi + 1 < nx; xi++)
            {
                var i = top + (zi * nx) + xi;
                b.Quad(i, i + 1, i + 1 + nx, i + nx);
            }
        }

        var bottomFace = b.Count;
        var dark = new Color(0.45f, 0.45f, 0.45f);
        b.Add(new Vector3(-0.5f, -0.5f, -0.5f), -Vector3.UnitY, new Vector2(0, 0), dark);
        b.Add(new Vector3(0.5f, -0.5f, -0.5f), -Vector3.UnitY, new Vector2(1, 0), dark);
        b.Add(new Vector3(0.5f, -0.5f, 0.5f), -Vector3.UnitY, new Vector2(1, 1), dark);
        b.Add(new Vector3(-0.5f, -0.5f, 0.5f), -Vector3.UnitY, new Vector2(0, 1), dark);
        b.Quad(bottomFace, bottomFace + 1, bottomFace + 2, bottomFace + 3);
        var m = b.Build();
        m.IsReadOnly = true;
        return m;
    }

    /// <summary>The inset of the top's inner grid lines: the reach, kept inside the chamfer and short of the middle.</summary>
    private static float Inner(float reach, float chamfer) => Math.Clamp(reach, chamfer + 1e-4f, 0.5f - 1e-4f);

    /// <summary>Sorts the rows, keeps those within [lo, hi] and drops near-duplicates; returns how many are left at the front.</summary>
    private static int Sort(Span<float> rows, float lo, float hi)
    {
        for (var i = 0; i < rows.Length; i++) rows[i] = Math.Clamp(rows[i], lo, hi);
        rows.Sort();
        var n = 0;
        for (var i = 0; i < rows.Length; i++)
        {
            if (n > 0 && rows[i] - rows[n - 1] < 1e-4f) continue;
            rows[n++] = rows[i];
        }

        return n;
    }
}
