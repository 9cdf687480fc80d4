using System.Numerics;

namespace Engine.UI;

/// <summary>A pointer event delivered to a UI element: where, how far it moved, and which pointer.</summary>
public sealed class PointerEventData
{
    /// <summary>The mouse is pointer -1; touches use their finger ids.</summary>
    public int PointerId { get; set; }

    /// <summary>Pixels from the top-left corner of the screen.</summary>
    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }
}
