using Engine.Rendering;

namespace Engine.UI;

public enum FillOrigin
{
    Left = 0,
    Right = 1,
}

/// <summary>
/// A coloured rectangle, textured when <see cref="Texture"/> is set. <see cref="FillAmount"/>
/// (0..1) shows only that share of it, horizontally from <see cref="FillOrigin"/> (health bars).
/// </summary>
public sealed class Image : Graphic
{
    public Texture? Texture;

    public float FillAmount = 1f;

    public FillOrigin FillOrigin = FillOrigin.Left;

    /// <summary>Keeps the texture's aspect inside the rectangle.</summary>
    public bool PreserveAspect;
}
