/*
 * Starts the game as a separate process and checks which lines reach the terminal and which go to
 * the log file alone. Both tests play 30 frames through GameProcess.Run with a temporary folder,
 * then read the log from its logs subfolder, so the process must have run first. The windowed test
 * also covers the sound library's own messages.
 */
using Engine.Tests.Rendering;
using Tests.Shared;

namespace Engine.Tests.Hosting;

/// <summary>What a player sees on the terminal when the game starts: our own lines, none of the libraries' chatter.</summary>
public sealed class QuietStartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "emberpath-quiet-" + Guid.NewGuid().ToString("N"));

    public QuietStartTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Unifies line ends, as Windows writes CRLF, and drops empty lines so that they do not count
    /// as output.
    /// </summary>
    private static string[] Lines(string text) => text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private string LogFile() => File.ReadAllText(Path.Combine(_dir, "logs", "emberpath.log"));

    /// <summary>The launch scene logs the stored opening flag: into the log file, not onto the terminal.</summary>
    private void AssertTheFlagIsInTheLogFileOnly(string output)
    {
        // Compares whole lines, so a 0 inside a longer line does not fail the check.
        Assert.DoesNotContain("0", Lines(output));
        Assert.Contains(Lines(LogFile()), l => l.EndsWith(" Log     0", StringComparison.Ordinal));
    }

    [Fact]
    public void Headless_TheTerminalHasOurLinesOnly()
    {
        var (output, errors) = GameProcess.Run(_dir, "--headless", "--frames", "30");
        AssertTheFlagIsInTheLogFileOnly(output);
        Assert.Equal("", errors);
        Assert.Single(Lines(output), l => l.StartsWith("Audio: silent", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Windowed_WithoutASoundCard_SaysSoOnce_AndTheSoundLibraryWritesToTheLogFileOnly()
    {
        var (output, errors) = GameProcess.Run(_dir, "--frames", "30", "--size", "320x180");
        AssertTheFlagIsInTheLogFileOnly(output);
        Assert.Equal("", errors);
        Assert.DoesNotContain("ALSA", output, StringComparison.Ordinal);
        var log = LogFile();
        // Where a sound device opens, these checks are skipped. The ALSA text is expected only on
        // Linux with ALSA's configuration file present.
        if (log.Contains("no audio device could be opened", StringComparison.Ordinal))
        {
            Assert.Single(Lines(output), l => l.StartsWith("Audio: silent", StringComparison.Ordinal));
            if (OperatingSystem.IsLinux() && File.Exists("/usr/share/alsa/alsa.conf")) Assert.Contains("ALSA lib ", log, StringComparison.Ordinal);
        }
    }
}
