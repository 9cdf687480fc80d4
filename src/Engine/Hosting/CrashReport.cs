using System.Globalization;
using System.Text;
using Engine.Core;

namespace Engine.Hosting;

/// <summary>Keeps the last lines of the log in a ring, for a crash report; allocates nothing per line.</summary>
public sealed class RecentLogSink(int capacity = CrashReport.LogLines) : ILogSink
{
    private readonly LogEntry[] _ring = new LogEntry[Math.Max(1, capacity)];
    private int _next;
    private int _count;

    public int Count => _count;

    public void Write(in LogEntry entry)
    {
        _ring[_next] = entry;
        _next = (_next + 1) % _ring.Length;
        if (_count < _ring.Length) _count++;
    }

    /// <summary>The kept entries, oldest first.</summary>
    public IEnumerable<LogEntry> Entries()
    {
        var first = (_next - _count + _ring.Length) % _ring.Length;
        for (var i = 0; i < _count; i++) yield return _ring[(first + i) % _ring.Length];
    }
}

/// <summary>
/// What an exception that escapes the frame loop leaves behind: a text file in the user data
/// folder's logs/ with the exception, the scene, the frame and the last lines of the log.
/// </summary>
public static class CrashReport
{
    public const int LogLines = 200;

    /// <summary>Writes the report; returns its path, or null with the reason when it cannot be written.</summary>
    public static string? Write(string folder, Exception exception, string scene, long frame, RecentLogSink log, DateTimeOffset now, out string? why)
    {
        why = null;
        var text = Format(exception, scene, frame, log, now);
        try
        {
            Directory.CreateDirectory(folder);
            var stem = Path.Combine(folder, "crash-" + now.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
            for (var n = 1; ; n++)
            {
                var path = n == 1 ? stem + ".txt" : $"{stem}-{n}.txt";
                try
                {
                    using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                    using var writer = new StreamWriter(stream, new UTF8Encoding(false));
                    writer.Write(text);
                    return path;
                }
                catch (IOException) when (File.Exists(path) && n < 100)
                {
                    // Another crash in the same second: take the next name.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
            return null;
        }
    }

    public static string Format(Exception exception, string scene, long frame, RecentLogSink log, DateTimeOffset now)
    {
        var b = new StringBuilder();
        b.Append("Emberpath crash report\n");
        b.Append("time: ").Append(now.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture)).Append('\n');
        b.Append("scene: ").Append(scene.Length == 0 ? "(none)" : scene).Append('\n');
        b.Append("frame: ").Append(frame.ToString(CultureInfo.InvariantCulture)).Append('\n');
        b.Append("\nexception:\n").Append(exception.ToString().ReplaceLineEndings("\n")).Append('\n');
        b.Append("\nlast ").Append(log.Count.ToString(CultureInfo.InvariantCulture)).Append(" log lines:\n");
        foreach (var e in log.Entries())
        {
            b.Append('[').Append(e.Frame.ToString(CultureInfo.InvariantCulture).PadLeft(6)).Append("] ")
                .Append(DebugLog.LevelName(e.Level).PadRight(7)).Append(' ')
                .Append(e.Message.ReplaceLineEndings("\n")).Append('\n');
        }

        return b.ToString();
    }

    /// <summary>The one line for standard error.</summary>
    public static string StderrLine(Exception exception, string scene, long frame, string? reportPath, string? why)
    {
        var message = exception.Message.ReplaceLineEndings(" ");
        var where = scene.Length == 0 ? $"at frame {frame}" : $"in scene \"{scene}\" at frame {frame}";
        var report = reportPath is not null ? $"crash report: {reportPath}" : $"no crash report could be written ({why?.ReplaceLineEndings(" ")})";
        return $"Emberpath stopped on an internal error {where}: {exception.GetType().Name}: {message}; {report}";
    }
}
