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

    /// <summary>Writes the run's input to this file as a script that <see cref="InputFile"/> plays back.</summary>
    public string? RecordFile { get; set; }

    /// <summary>
    /// Whether the run keeps the fixed clock of exactly one 1/60 s tick a frame: headless, and any run
    /// that plays or records a script (a recording is only worth keeping if it plays back the same).
    /// </summary>
    public bool FixedClock => Headless || InputFile is not null || RecordFile is not null;

    public List<string> TraceEntities { get; } = [];

    public string? PreferencesFile { get; set; }

    public string? ScreenshotFile { get; set; }

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>The size was asked for (--size): a window opens at it whatever size the player last chose.</summary>
    public bool SizeFromCommandLine { get; set; }

    /// <summary>Where the content folder is; found by <see cref="ContentLocator"/> when null.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Writes the log file in the user data folder (off in tests).</summary>
    public bool WriteLogFile { get; set; } = true;

    /// <summary>The operating-system description the platform services report; null: the machine's.</summary>
    public string? DeviceOperatingSystem { get; set; }

    /// <summary>The system memory in MB the platform services report; null: the machine's.</summary>
    public int? DeviceMemoryMb { get; set; }

    /// <summary>A scripted ping: every ping answers in this many milliseconds; −1: no ping is ever answered; null: real pings.</summary>
    public int? PingMilliseconds { get; set; }

    /// <summary>Whether the platform services are told anything other than the machine's own answers.</summary>
    public bool ChoosesDevice => DeviceOperatingSystem is not null || DeviceMemoryMb is not null || PingMilliseconds is not null;

    /// <summary>Parses a ping answer: milliseconds (0 or more), or "none" for pings that are never answered.</summary>
    public static bool TryParsePing(string text, out int milliseconds)
    {
        milliseconds = -1;
        if (text == "none") return true;
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out milliseconds);
    }

    public const int MinimumSide = 16;

    public const int MaximumSide = 16384;

    /// <summary>Parses "WxH", each side <see cref="MinimumSide"/> to <see cref="MaximumSide"/> pixels.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var x = text.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        return x > 0 && int.TryParse(text.AsSpan(0, x), out width) && int.TryParse(text.AsSpan(x + 1), out height) &&
               width is >= MinimumSide and <= MaximumSide && height is >= MinimumSide and <= MaximumSide;
    }

    /// <summary>The one-line complaint about a --size value that <see cref="TryParseSize"/> refused.</summary>
    public static string SizeProblem(string text) =>
        $"--size: expected WxH with each side from {MinimumSide} to {MaximumSide} pixels, such as 1280x720; found \"{text}\"";

    /// <summary>
    /// What is wrong with the files named on the command line, as one line, or null: a file to read must be
    /// a file that exists; a file to write must not be a folder, and the trace's folder must exist.
    /// </summary>
    public string? FindProblem()
    {
        if (InputFile is not null)
        {
            if (Directory.Exists(InputFile)) return $"--input: \"{InputFile}\" is a folder, not an input script";
            if (!File.Exists(InputFile)) return $"--input: there is no file \"{InputFile}\"";
        }

        if (TraceFile is not null)
        {
            if (Directory.Exists(TraceFile)) return $"--trace: \"{TraceFile}\" is a folder; name the file to write";
            var folder = Path.GetDirectoryName(Path.GetFullPath(TraceFile));
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) return $"--trace: the folder \"{folder}\" does not exist";
        }

        if (RecordFile is not null)
        {
            if (Directory.Exists(RecordFile)) return $"--record: \"{RecordFile}\" is a folder; name the file to write";
            var folder = Path.GetDirectoryName(Path.GetFullPath(RecordFile));
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) return $"--record: the folder \"{folder}\" does not exist";
            if (InputFile is not null && Path.GetFullPath(InputFile) == Path.GetFullPath(RecordFile))
            {
                return $"--record: \"{RecordFile}\" is also the --input script; record into another file";
            }
        }

        if (ScreenshotFile is not null && Directory.Exists(ScreenshotFile))
        {
            return $"--screenshot: \"{ScreenshotFile}\" is a folder; name the PNG file to write";
        }

        if (PreferencesFile is not null && Directory.Exists(PreferencesFile))
        {
            return $"--prefs: \"{PreferencesFile}\" is a folder; name the preference file";
        }

        return null;
    }
}
