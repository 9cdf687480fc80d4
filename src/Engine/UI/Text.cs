using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A text in its element's rectangle, in the shipped DejaVu Sans font. <see cref="FontSize"/> is in
/// reference pixels (scaled with the canvas); lines break at '\n' only.
/// </summary>
public sealed class Text : Graphic
{
    public string Value = "";

    public int FontSize = 24;

    public TextAnchor Alignment = TextAnchor.UpperLeft;

    public bool Bold;

    /// <summary>A soft drop shadow behind the letters, for legibility over the scene.</summary>
    public bool Shadow;

    public Color ShadowColor = new(0, 0, 0, 0.6f);

    public Vector2 ShadowOffset = new(2, 2);
}
