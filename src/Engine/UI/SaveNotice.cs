using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The line the engine draws over the game while the preference file cannot be written (a full disk, a
/// folder gone read-only): progress is kept in memory and written with the next change, and the player
/// should know it is not on disk yet. The log says it once; this shows for as long as it lasts.
/// </summary>
internal static class SaveNotice
{
    public const string Text = "Progress could not be saved. It is kept and saved again with the next change.";

    private static readonly Color s_back = new(0f, 0f, 0f, 0.6f);
    private static readonly Color s_text = new(1f, 0.85f, 0.4f, 1f);

    public static void Draw(UiSystem ui)
    {
        if (ui.Runtime.Preferences is not { IsSaveFailing: true }) return;
        var screen = ui.Runtime.Screen;
        const float height = 26f;
        var fontSize = Math.Max(12, screen.Height / 40);
        var band = new Rect(0f, screen.Height - height - 8f, screen.Width, height);
        ui.AddGui(new GuiCommand(GuiKind.Box, band, null, s_back, 0, TextAnchor.UpperLeft));
        ui.AddGui(new GuiCommand(GuiKind.Label, band, Text, s_text, Math.Min(fontSize, 18), TextAnchor.MiddleCenter));
    }
}
