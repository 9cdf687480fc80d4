using Engine.Core;

namespace Engine.UI;

/// <summary>A backdrop for a group of UI elements: a rectangle with rounded corners and an optional border.</summary>
public sealed class Panel : Graphic
{
    public Panel() => Color = new Color(0.08f, 0.07f, 0.1f, 0.78f);

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius = 10f;

    public Color BorderColor = new(1f, 0.85f, 0.55f, 0.5f);

    /// <summary>Border width in reference pixels; 0 for none.</summary>
    public float BorderWidth;
}
