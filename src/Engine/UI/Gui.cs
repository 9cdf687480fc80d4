using Engine.Core;

namespace Engine.UI;

internal enum GuiKind
{
    Label = 0,
    Box = 1,
}

internal readonly record struct GuiCommand(GuiKind Kind, Rect Rect, string? Text, Color Color, int FontSize, TextAnchor Alignment);

/// <summary>How an immediate-mode label looks.</summary>
public sealed class GuiStyle
{
    public TextAnchor Alignment = TextAnchor.UpperLeft;

    /// <summary>In screen pixels.</summary>
    public int FontSize = 14;

    public Color TextColor = Color.White;
}

/// <summary>
/// Immediate-mode GUI, called from a component's OnGUI hook: each call draws for this frame only,
/// over the scene and the canvases. Rectangles are screen pixels from the top-left.
/// </summary>
public static class Gui
{
    private static readonly GuiStyle s_default = new();

    public static void Label(Rect position, string text) => Label(position, text, s_default);

    public static void Label(Rect position, string text, GuiStyle style) =>
        Add(new GuiCommand(GuiKind.Label, position, text, style.TextColor, style.FontSize, style.Alignment));

    public static void Label(Rect position, string text, int fontSize, TextAnchor alignment, Color color) =>
        Add(new GuiCommand(GuiKind.Label, position, text, color, fontSize, alignment));

    /// <summary>A filled rectangle.</summary>
    public static void Box(Rect position, Color color) => Add(new GuiCommand(GuiKind.Box, position, null, color, 0, TextAnchor.UpperLeft));

    private static void Add(in GuiCommand c) => Runtime.CurrentOrNull?.GetSystem<UiSystem>()?.AddGui(c);
}
