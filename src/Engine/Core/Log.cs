namespace Engine.Core;

public enum LogLevel
{
    Log = 0,
    Warning = 1,
    Error = 2,
}

/// <param name="Quiet">For the log file (and the trace) only, not the terminal: details that would only
/// puzzle a player who started the game from a shell.</param>
public readonly record struct LogEntry(LogLevel Level, string Message, long Frame, bool Quiet = false);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The debug log: plain texts at three levels, fanned out to sinks. The sinks it opens itself (the log
/// file) are its own and closed when it is disposed; sinks handed to it stay their giver's.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private readonly List<ILogSink> _sinks = [];
    private FileLogSink? _file;
    private readonly List<string> _frameLines = [];
    private readonly Func<long> _frame;

    public DebugLog(Func<long>? frame = null) => _frame = frame ?? (() => 0);

    /// <summary>Texts logged since the frame began, for the headless trace.</summary>
    public IReadOnlyList<string> FrameLines => _frameLines;

    public bool KeepFrameLines { get; set; }

    public int ErrorCount { get; private set; }

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    /// <summary>Also writes every entry to this file (the previous one kept as ".old"), until the log is disposed.</summary>
    public void AddFileSink(string path)
    {
        var sink = new FileLogSink(path);
        CloseFile();
        _file = sink;
        _sinks.Add(sink);
    }

    /// <summary>Closes the log file; later entries still reach the other sinks.</summary>
    public void Dispose() => CloseFile();

    private void CloseFile()
    {
        if (_file is null) return;
        _sinks.Remove(_file);
        _file.Dispose();
        _file = null;
    }

    internal void BeginFrame() => _frameLines.Clear();

    public void Log(string message) => Write(LogLevel.Log, message);

    public void LogWarning(string message) => Write(LogLevel.Warning, message);

    public void LogError(string message) => Write(LogLevel.Error, message);

    /// <summary>A line for the log file and the trace, kept off the terminal (see <see cref="LogEntry.Quiet"/>).</summary>
    public void LogQuietly(string message) => Write(LogLevel.Log, message, quiet: true);

    public void Write(LogLevel level, string message, bool quiet = false)
    {
        if (level == LogLevel.Error) ErrorCount++;
        var entry = new LogEntry(level, message, _frame(), quiet);
        if (KeepFrameLines) _frameLines.Add(level == LogLevel.Log ? message : $"{LevelName(level)}: {message}");
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch (IOException)
            {
                // A full disk or a closed console must never take the game down with it.
            }
        }
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        _ => "Log",
    };
}

/// <summary>Writes logs to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _out;
    private readonly TextWriter? _error;

    public ConsoleLogSink()
    {
    }

    /// <summary>Writes to these instead of the console's own streams (benchmarks).</summary>
    public ConsoleLogSink(TextWriter output, TextWriter error)
    {
        _out = output;
        _error = error;
    }

    private readonly LineBuffer _line = new();

    public void Write(in LogEntry entry)
    {
        if (entry.Quiet) return;
        if (entry.Level == LogLevel.Log)
        {
            (_out ?? Console.Out).WriteLine(entry.Message);
            return;
        }

        // "Warning: text", put together without a new string.
        var error = _error ?? Console.Error;
        lock (_line)
        {
            _line.Clear();
            _line.Append(DebugLog.LevelName(entry.Level));
            _line.Append(": ");
            _line.Append(entry.Message);
            error.WriteLine(_line.Text);
        }
    }
}

/// <summary>
/// A log line put together in a reused buffer, so writing a line costs no allocation once the
/// buffer has grown to the longest line.
/// </summary>
internal sealed class LineBuffer
{
    private char[] _chars = new char[256];
    private int _length;

    public ReadOnlySpan<char> Text => _chars.AsSpan(0, _length);

    public void Clear() => _length = 0;

    public void Append(ReadOnlySpan<char> text)
    {
        Reserve(text.Length);
        text.CopyTo(_chars.AsSpan(_length));
        _length += text.Length;
    }

    public void Append(char c, int count)
    {
        if (count <= 0) return;
        Reserve(count);
        _chars.AsSpan(_length, count).Fill(c);
        _length += count;
    }

    /// <summary>The number as string interpolation writes it (current culture), right-aligned in <paramref name="width"/>.</summary>
    public void AppendRight(long value, int width)
    {
        Span<char> digits = stackalloc char[32];
        value.TryFormat(digits, out var n, default, System.Globalization.CultureInfo.CurrentCulture);
        Append(' ', width - n);
        Append(digits[..n]);
    }

    /// <summary>The text left-aligned in <paramref name="width"/>.</summary>
    public void AppendLeft(string text, int width)
    {
        Append(text);
        Append(' ', width - text.Length);
    }

    private void Reserve(int more)
    {
        if (_length + more <= _chars.Length) return;
        Array.Resize(ref _chars, Math.Max(_length + more, _chars.Length * 2));
    }
}

/// <summary>Keeps every entry, for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = [];

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Write(in LogEntry entry) => _entries.Add(entry);

    public void Clear() => _entries.Clear();

    public bool Contains(string text, LogLevel? level = null)
    {
        foreach (var e in _entries)
        {
            if ((level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal)) return true;
        }

        return false;
    }
}

/// <summary>Appends to a log file; the previous run's file is kept beside it as ".old".</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (File.Exists(path)) File.Move(path, path + ".old", overwrite: true);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        Path = path;
    }

    public string Path { get; }

    private readonly LineBuffer _line = new();

    /// <summary>"[frame] Level   text": the frame right-aligned in 6, the level left-aligned in 7.</summary>
    public void Write(in LogEntry entry)
    {
        lock (_line)
        {
            _line.Clear();
            _line.Append("[");
            _line.AppendRight(entry.Frame, 6);
            _line.Append("] ");
            _line.AppendLeft(DebugLog.LevelName(entry.Level), 7);
            _line.Append(" ");
            _line.Append(entry.Message);
            _writer.WriteLine(_line.Text);
        }
    }

    public void Dispose() => _writer.Dispose();
}

/// <summary>The running game's debug log, as components write to it.</summary>
public static class Debug
{
    public static void Log(string message) => Current()?.Log(message);

    public static void LogWarning(string message) => Current()?.LogWarning(message);

    /// <summary>To the log file and the trace, not the terminal.</summary>
    public static void LogQuietly(string message) => Current()?.LogQuietly(message);

    public static void LogError(string message)
    {
        var log = Current();
        if (log is not null) log.LogError(message);
        else Console.Error.WriteLine($"Error: {message}");
    }

    private static DebugLog? Current() => Runtime.CurrentOrNull?.Log;
}
