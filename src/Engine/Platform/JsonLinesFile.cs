using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// Appends one JSON object per line to a file of the user data folder, and echoes each line to
/// the debug log. A folder that cannot be written is reported once as a warning; the game goes on.
/// </summary>
public sealed class JsonLinesFile(string? path, string logPrefix, Func<DebugLog?> log)
{
    private bool _warned;

    public string? Path { get; } = path;

    public void Append(Action<Utf8JsonWriter> writeFields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            writeFields(w);
            w.WriteEndObject();
        }

        var line = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        log()?.Log(logPrefix + line);
        if (Path is null) return;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.AppendAllText(Path, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_warned) return;
            _warned = true;
            log()?.LogWarning($"Cannot write {Path}: {e.Message}; events are kept in the log only.");
        }
    }
}
