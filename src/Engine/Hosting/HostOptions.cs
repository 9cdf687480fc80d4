namespace Engine.Hosting;

/// <summary>What the executable was asked to do (see the README's headless options).</summary>
public sealed class HostOptions
{
    public string? Scene { get; set; }

    public bool Headless { get; set; }

    /// <summary>Stop after this many frames; null runs until the window closes (or forever headless).</summary>
    public long? Frames { get; set; }

    public string? InputFile { get; set; }

    public string? TraceFile { get; set; }

    public List<string> TraceEntities { get; } = [];

    public string? PreferencesFile { get; set; }

    public string? ScreenshotFile { get; set; }

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>Where the content folder is; found by <see cref="ContentLocator"/> when null.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Writes the log file in the user data folder (off in tests).</summary>
    public bool WriteLogFile { get; set; } = true;

    /// <summary>Parses "WxH".</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var x = text.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        return x > 0 && int.TryParse(text.AsSpan(0, x), out width) && int.TryParse(text.AsSpan(x + 1), out height) &&
               width is >= 16 and <= 16384 && height is >= 16 and <= 16384;
    }
}
