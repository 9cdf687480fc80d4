using Engine.Core;

namespace Engine.UI;

/// <summary>Something drawn in a UI element's rectangle. A raycast target takes pointer hits (and blocks what lies under it).</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    public bool RaycastTarget = true;

    /// <summary>A multiplier from the element's button state (hover, pressed), set by the UI system.</summary>
    internal Color Tint = Color.White;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>The element's rectangle on screen (pixels from the top-left).</summary>
    public Rect GetScreenRect()
    {
        UiLayout.FrameOf(Entity, out var r, out _);
        return r;
    }

    internal Color DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);
}
