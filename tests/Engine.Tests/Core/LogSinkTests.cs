/*
 * Checks the text that the file and console log sinks produce, and that the file sink stops
 * allocating once warmed up. Both tests feed the shared entries to a sink and compare its output
 * exactly.
 */
using Engine.Core;
using Tests.Shared;

namespace Engine.Tests.Core;

public sealed class LogSinkTests
{
    /// <summary>
    /// Frame numbers of one, six and eight digits cover padding, an exact fit and overflow of the
    /// six-wide column, which then widens. The message of 700 characters makes the line buffer
    /// grow.
    /// </summary>
    private static readonly LogEntry[] s_entries =
    [
        new(LogLevel.Log, "Damage workiing", 7),
        new(LogLevel.Warning, "a warning", 123456),
        new(LogLevel.Error, "an error with a long frame", 12345678),
        new(LogLevel.Log, new string('x', 700), 0),
    ];

    [Fact]
    public void TheLogFile_HasTheFrameAndTheLevelInColumns_AndWritingALineAllocatesNothing()
    {
        var folder = Path.Combine(Path.GetTempPath(), "emberpath-log-" + Guid.NewGuid().ToString("N"));
        // The test does not create this folder, so the sink has to.
        var path = Path.Combine(folder, "game.log");
        try
        {
            using (var sink = new FileLogSink(path))
            {
                foreach (var e in s_entries) sink.Write(e);

                // Once the buffer has grown to the longest line, a line costs nothing.
                Assert.Equal(0, Allocations.Quietest(5, () =>
                {
                    foreach (var e in s_entries) sink.Write(e);
                }));
            }

            var lines = File.ReadAllLines(path);
            Assert.Equal("[     7] Log     Damage workiing", lines[0]);
            Assert.Equal("[123456] Warning a warning", lines[1]);
            Assert.Equal("[12345678] Error   an error with a long frame", lines[2]);
            Assert.Equal("[     0] Log     " + new string('x', 700), lines[3]);
            // One pass before the measurement and five within it: 4 entries times 6 is 24 lines.
            Assert.Equal(s_entries.Length * 6, lines.Length);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheConsole_GetsLogsPlain_AndWarningsAndErrorsNamed()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var sink = new ConsoleLogSink(output, error);
        // Leaves out the long entry, so each level appears once.
        foreach (var e in s_entries[..3]) sink.Write(e);
        Assert.Equal("Damage workiing" + Environment.NewLine, output.ToString());
        Assert.Equal("Warning: a warning" + Environment.NewLine + "Error: an error with a long frame" + Environment.NewLine, error.ToString());
    }
}
