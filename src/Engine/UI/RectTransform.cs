using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Places a UI element inside its parent's rectangle (the screen for a canvas's children). All in
/// the screen's convention, from the TOP-LEFT with y growing down: <see cref="AnchorMin"/> and
/// <see cref="AnchorMax"/> are fractions of the parent (0,0 its top-left corner, 1,1 its
/// bottom-right); <see cref="Pivot"/> is a fraction of the element itself; <see cref="AnchoredPosition"/>
/// is the pivot's offset from the anchors' reference point and <see cref="SizeDelta"/> the size
/// beyond the anchors' span, both in reference pixels (the canvas scale turns them into screen pixels).
/// With equal anchors the element has a fixed size; with anchors 0,0 to 1,1 it stretches.
/// An element under a canvas without a rect transform fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    public Vector2 AnchorMax = new(0.5f, 0.5f);

    public Vector2 Pivot = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition;

    public Vector2 SizeDelta = new(100, 100);

    /// <summary>The element's rectangle in screen pixels (from the top-left).</summary>
    public Rect GetScreenRect()
    {
        UiLayout.ParentFrame(Entity, out var parent, out var scale);
        return Compute(parent, scale);
    }

    /// <summary>The pivot's screen position in pixels (from the top-left); setting it moves the element there.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var r = GetScreenRect();
            return new Vector2(r.X + (r.Width * Pivot.X), r.Y + (r.Height * Pivot.Y));
        }
        set
        {
            UiLayout.ParentFrame(Entity, out var parent, out var scale);
            var reference = AnchorReference(parent);
            AnchoredPosition = (value - reference) / (scale <= 0 ? 1 : scale);
        }
    }

    /// <summary>The element's size in screen pixels.</summary>
    public Vector2 ScreenSize => GetScreenRect().Size;

    internal Rect Compute(Rect parent, float scale)
    {
        var aMin = parent.Position + (AnchorMin * parent.Size);
        var aMax = parent.Position + (AnchorMax * parent.Size);
        var size = aMax - aMin + (SizeDelta * scale);
        var pivotPos = aMin + ((aMax - aMin) * Pivot) + (AnchoredPosition * scale);
        var min = pivotPos - (size * Pivot);
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    private Vector2 AnchorReference(Rect parent)
    {
        var aMin = parent.Position + (AnchorMin * parent.Size);
        var aMax = parent.Position + (AnchorMax * parent.Size);
        return aMin + ((aMax - aMin) * Pivot);
    }

    /// <summary>Sets anchors and offsets so the element fills its parent (a background, say).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }
}

internal static class UiLayout
{
    /// <summary>The rectangle an element is laid out in (its parent's) and the canvas scale that applies.</summary>
    public static void ParentFrame(Entity e, out Rect parent, out float scale)
    {
        var p = e.Parent;
        if (p is null || e.GetComponent<Canvas>() is not null)
        {
            ScreenFrame(e, out parent, out scale);
            return;
        }

        FrameOf(p, out parent, out scale);
    }

    /// <summary>The rectangle an entity covers and the scale its children use.</summary>
    public static void FrameOf(Entity e, out Rect rect, out float scale)
    {
        var canvas = e.GetComponent<Canvas>();
        if (canvas is not null)
        {
            ScreenFrame(e, out rect, out scale);
            scale = canvas.ScaleFactor;
            return;
        }

        ParentFrame(e, out var parent, out scale);
        var rt = e.GetComponent<RectTransform>();
        rect = rt is null ? parent : rt.Compute(parent, scale);
    }

    private static void ScreenFrame(Entity e, out Rect rect, out float scale)
    {
        var s = e.Runtime?.Screen ?? Runtime.Current.Screen;
        rect = new Rect(0, 0, s.Width, s.Height);
        scale = 1f;
        var c = e.GetComponentInParent<Canvas>();
        if (c is not null) scale = c.ScaleFactor;
    }
}
