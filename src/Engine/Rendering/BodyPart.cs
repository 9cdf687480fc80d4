using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// One rigid piece of a character's body: vertex-coloured triangles in the local space of the
/// bone that carries it (see <see cref="BodyRenderer"/>). Built once and shared by every
/// character that wears it. Front faces wind clockwise seen from the front, as in <see cref="Mesh"/>.
/// Besides the shading normals it keeps, per vertex, the direction its outline is pushed out in:
/// the mean normal of every vertex at the same place, so a flat-shaded piece's hull has no cracks.
/// </summary>
public sealed class BodyPart
{
    public BodyPart(string name, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles)
    {
        if (normals.Length != positions.Length || colors.Length != positions.Length)
        {
            throw new ArgumentException($"{name}: {positions.Length} positions, {normals.Length} normals and {colors.Length} colours");
        }

        if (triangles.Length % 3 != 0) throw new ArgumentException($"{name}: the index count {triangles.Length} is not a multiple of 3");
        foreach (var i in triangles)
        {
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"{name}: index {i} is outside the {positions.Length} vertices");
        }

        Name = name;
        Positions = positions.ToArray();
        Normals = normals.ToArray();
        Colors = colors.ToArray();
        Triangles = triangles.ToArray();
        PackedColors = new Raylib_cs.Color[Positions.Length];
        for (var i = 0; i < Colors.Length; i++) PackedColors[i] = Backend.GpuCache.Convert(Colors[i]);
        OutlineDirections = new Vector3[Positions.Length];
        for (var i = 0; i < Positions.Length; i++)
        {
            var sum = Vector3.Zero;
            for (var j = 0; j < Positions.Length; j++)
            {
                if (Vector3.DistanceSquared(Positions[i], Positions[j]) < 1e-8f) sum += Normals[j];
            }

            OutlineDirections[i] = MathUtil.Normalized(sum);
        }

        if (Positions.Length > 0)
        {
            var min = Positions[0];
            var max = Positions[0];
            foreach (var v in Positions)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            BoundsCentre = (min + max) * 0.5f;
            foreach (var v in Positions) BoundsRadius = MathF.Max(BoundsRadius, Vector3.Distance(v, BoundsCentre));
        }
    }

    /// <summary>A sphere around every vertex, in the bone's space.</summary>
    public Vector3 BoundsCentre { get; }

    public float BoundsRadius { get; }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Color[] Colors { get; }

    public Vector3[] OutlineDirections { get; }

    /// <summary>The colours as the renderer uploads them.</summary>
    internal Raylib_cs.Color[] PackedColors { get; }

    public int[] Triangles { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Triangles.Length / 3;
}
