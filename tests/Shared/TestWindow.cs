using Engine.Platform;

namespace Tests.Shared;

/// <summary>
/// The window of a headless test: it keeps what the settings ask of a window (full screen, size,
/// vsync, quality) so a test can see them applied, and counts the changes.
/// </summary>
public sealed class TestWindow(int width = 1280, int height = 720) : IDisplay
{
    public bool Fullscreen { get; set; }

    public bool VSync { get; set; } = true;

    public (int Width, int Height) WindowedSize { get; private set; } = (width, height);

    public string Quality { get; private set; } = "auto";

    /// <summary>How many times the window was asked to redraw at another quality.</summary>
    public int QualityChanges { get; private set; }

    public void Resize(int width, int height) => WindowedSize = (width, height);

    public void UseQuality(string choice)
    {
        if (choice == Quality) return;
        Quality = choice;
        QualityChanges++;
    }
}
