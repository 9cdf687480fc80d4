using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws a character modelled from rigid pieces: each <see cref="BodyPart"/> rides on a bone (a
/// transform of the rig) with a fixed offset, so the body follows every pose the animator and the
/// late updates give the bones. The pieces of every character are written into a few shared
/// buffers each frame (a crowd costs a couple of draw calls), lit with a rim that keeps the
/// silhouette apart from dark backgrounds, and wrapped in a thin dark hull of
/// <see cref="OutlinePixels"/> on screen that keeps it apart from light ones.
/// </summary>
public sealed class BodyRenderer : Component
{
    /// <summary>One piece as worn: the part, the bone carrying it and its place in the bone's space.</summary>
    public readonly record struct Piece(BodyPart Part, Transform Bone, Matrix4x4 Offset);

    private readonly List<Piece> _pieces = [];

    /// <summary>Colour of the outline hull.</summary>
    public Color OutlineColor = new(0.06f, 0.05f, 0.07f);

    /// <summary>
    /// Colour of the outline where the world around is dark (its fog and horizon darker than
    /// <see cref="DarkSky"/> in luminance, a night): a pale edge of moonlight instead of a dark line.
    /// </summary>
    public Color DarkSkyOutlineColor = new(0.64f, 0.72f, 0.92f);

    /// <summary>Luminance of fog and horizon below which the sky counts as dark.</summary>
    public const float DarkSky = 0.12f;

    /// <summary>Width of the outline on screen, in pixels; 0 draws none.</summary>
    public float OutlinePixels = 4f;

    /// <summary>The outline colour to draw under this atmosphere (none: daylight).</summary>
    public Color OutlineFor(Atmosphere? atmosphere) =>
        atmosphere is not null && Luminance(atmosphere.FogColor) < DarkSky && Luminance(atmosphere.SkyHorizon) < DarkSky ? DarkSkyOutlineColor : OutlineColor;

    /// <summary>Relative luminance of a colour given in sRGB components.</summary>
    public static float Luminance(Color c) => (0.2126f * Linear(c.R)) + (0.7152f * Linear(c.G)) + (0.0722f * Linear(c.B));

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>0..1: how far the body's colours are pushed to white (a hit flash).</summary>
    public float Flash;

    public IReadOnlyList<Piece> Pieces => _pieces;

    internal List<Piece> PieceList => _pieces;

    public void Add(BodyPart part, Transform bone, Matrix4x4 offset) => _pieces.Add(new Piece(part, bone, offset));

    public void Clear() => _pieces.Clear();

    /// <summary>
    /// A sphere around every piece where the bones hold them now (pieces on switched-off bones left
    /// out); false when no piece shows. It may be larger than the body, never smaller.
    /// </summary>
    public bool TryGetWorldBounds(out Vector3 centre, out float radius)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var piece in _pieces)
        {
            if (!piece.Bone.Entity.ActiveInHierarchy) continue;
            var m = piece.Offset * piece.Bone.LocalToWorldMatrix;
            var c = Vector3.Transform(piece.Part.BoundsCentre, m);
            var scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            var r = new Vector3(piece.Part.BoundsRadius * scale);
            min = Vector3.Min(min, c - r);
            max = Vector3.Max(max, c + r);
        }

        if (min.X > max.X)
        {
            centre = default;
            radius = 0;
            return false;
        }

        centre = (min + max) * 0.5f;
        radius = Vector3.Distance(min, max) * 0.5f;
        return true;
    }

    /// <summary>Vertices of every piece.</summary>
    public int VertexCount
    {
        get
        {
            var n = 0;
            foreach (var p in _pieces) n += p.Part.VertexCount;
            return n;
        }
    }

    protected internal override void Awake() => Runtime.GetSystem<RenderSystem>()?.Add(this);

    protected internal override void OnDestroy() => Runtime.GetSystem<RenderSystem>()?.Remove(this);
}
