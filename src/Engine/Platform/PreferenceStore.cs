using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Engine.Platform;

/// <summary>
/// Small typed settings (integers, floats, texts) kept in one JSON file. Every change is written through at once,
/// so the game never has to remember to save, and a crash or kill at any moment leaves either the previous or
/// the new complete file on disk. Disk trouble is reported through the error callback and never thrown into
/// the game: the values stay in memory and the next change (or <see cref="Save"/>) tries again.
/// </summary>
/// <remarks>
/// <para>The file looks like this (keys sorted, so it diffs and reads well):</para>
/// <code>
/// {
///   "version": 1,
///   "values": {
///     "coins": { "int": 120 },
///     "name": { "string": "x" },
///     "volume": { "float": 0.5 }
///   }
/// }
/// </code>
/// <para>Each value is an object with exactly one member naming its type. Floats are written in their shortest
/// form that parses back to the same bits; NaN and the infinities, which JSON numbers cannot express, are the
/// texts "NaN", "Infinity" and "-Infinity". A file that does not have this shape (or is not a regular file: an
/// empty one, a pipe, a device) is moved aside as <c>prefs.json.corrupt-yyyyMMdd-HHmmss</c> and the store starts
/// from defaults. Entries that do not read are dropped, the others kept: a copy of the file under that name keeps
/// them first. A value read as another type than it holds gives the default, once with a warning and a copy of
/// the file set aside, so the write that follows cannot lose it unseen.</para>
/// <para>One process owns a store file at a time: opening it removes temporary files that a killed write left behind.</para>
/// <para>All members may be called from any thread. Reads allocate nothing.</para>
/// </remarks>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;
    private const string TemporarySuffix = ".tmp";

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        // People do edit this file by hand; forgive what an editor or a person typically adds.
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly JsonWriterOptions WriteOptions = new() { Indented = true, NewLine = "\n" };

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly Action<string> _logError;
    private readonly ArrayBufferWriter<byte> _buffer = new();

    // The file lags behind memory (a write failed); Save() retries.
    private bool _dirty;

    // A failure has been reported and nothing has been written since. A full disk would otherwise log
    // one line per setting the game touches.
    private volatile bool _writeFailing;

    // Keys already reported as read with another type than they hold.
    private readonly HashSet<string> _wrongTypeReported = new(StringComparer.Ordinal);

    // The copy of the file kept before a value that did not read could be overwritten; made at most once.
    private string? _keptCopy;

    /// <param name="filePath">Usually <see cref="UserDataPaths.PreferencesFile"/>. Its folder is created on the first write.</param>
    /// <param name="logError">Receives one-line messages about unreadable files and failed writes; standard error when null.</param>
    public PreferenceStore(string filePath, Action<string>? logError = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        _logError = logError ?? (message => Console.Error.WriteLine(message));
        RemoveLeftoverTemporaries();
        Load();
    }

    public string FilePath { get; }

    /// <summary>The last write failed: the file lags behind the values in memory until a write succeeds.</summary>
    public bool IsSaveFailing => _writeFailing;

    private string Folder => Path.GetDirectoryName(FilePath)!;

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return Found(key, ValueKind.Int, out Entry entry) ? entry.Number : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return Found(key, ValueKind.Float, out Entry entry) ? BitConverter.Int32BitsToSingle(entry.Number) : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return Found(key, ValueKind.String, out Entry entry) ? entry.Text! : defaultValue;
    }

    // Caller holds _gate.
    private bool Found(string key, ValueKind kind, out Entry entry)
    {
        if (!_values.TryGetValue(key, out entry))
            return false;
        if (entry.Kind == kind)
            return true;
        if (_wrongTypeReported.Add(key))
        {
            string kept = KeepCopy();
            Log($"Preference \"{key}\" holds {Name(entry.Kind)} but is read as {Name(kind)}; using the default{kept}.");
        }
        return false;
    }

    private static string Name(ValueKind kind) => kind switch
    {
        ValueKind.Int => "an int",
        ValueKind.Float => "a float",
        _ => "a string",
    };

    // Caller holds _gate. Copies the file aside once, before anything can overwrite it; says where, for the log.
    private string KeepCopy()
    {
        if (_keptCopy is not null)
            return $" (a copy of the file is kept as '{_keptCopy}')";
        if (!File.Exists(FilePath))
            return "";
        try
        {
            _keptCopy = SetAsideName(candidate => File.Copy(FilePath, candidate, overwrite: false));
            return _keptCopy is null ? " (no free name to keep a copy of the file under)" : $" (a copy of the file is kept as '{_keptCopy}')";
        }
        catch (Exception ex)
        {
            return $" (a copy of the file could not be kept: {OneLine(ex.Message)})";
        }
    }

    /// <summary>Whether the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Set(key, new Entry(ValueKind.Int, value, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(ValueKind.Float, BitConverter.SingleToInt32Bits(value), null));

    /// <remarks>Unpaired surrogates cannot be stored as UTF-8 and come back as U+FFFD.</remarks>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(ValueKind.String, 0, value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key))
                Persist();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0)
                return;
            _values.Clear();
            Persist();
        }
    }

    /// <summary>Retries a write that failed earlier; otherwise there is nothing to do, since every change is already on disk.</summary>
    public void Save()
    {
        lock (_gate)
        {
            if (_dirty)
                Persist();
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Games tend to store the same volume or best score over and over; those must not cost a disk write.
            if (_values.TryGetValue(key, out Entry current) && current == entry)
                return;
            _values[key] = entry;
            Persist();
        }
    }

    // Caller holds _gate.
    private void Persist()
    {
        _dirty = true;
        string? temporary = null;
        try
        {
            Serialize();
            string folder = UserDataPaths.EnsureFolder(Folder);
            // A fresh name per write: a leftover from a killed run can never be mistaken for this write's output.
            string candidate = $"{FilePath}.{Random.Shared.NextInt64():x16}{TemporarySuffix}";
            using (var stream = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                // Only now is the file ours to clean up; CreateNew may have refused a name that someone else holds.
                temporary = candidate;
                stream.Write(_buffer.WrittenSpan);
                // The data must be on disk before the rename makes it the real file, or a power cut
                // could leave the new name pointing at empty blocks.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
            temporary = null;
            DirectorySync.Flush(folder);
            _dirty = false;
            _writeFailing = false;
        }
        catch (Exception ex)
        {
            if (temporary is not null)
                TryDelete(temporary);
            if (!_writeFailing)
            {
                _writeFailing = true;
                Log($"Could not save preferences to '{FilePath}' ({OneLine(ex.Message)}); keeping them in memory and trying again on the next change.");
            }
        }
    }

    private void Serialize()
    {
        _buffer.ResetWrittenCount();
        using var writer = new Utf8JsonWriter(_buffer, WriteOptions);
        writer.WriteStartObject();
        writer.WriteNumber("version", FormatVersion);
        writer.WriteStartObject("values");
        foreach (string key in _values.Keys.Order(StringComparer.Ordinal))
        {
            Entry entry = _values[key];
            writer.WriteStartObject(key);
            switch (entry.Kind)
            {
                case ValueKind.Int:
                    writer.WriteNumber("int", entry.Number);
                    break;
                case ValueKind.Float:
                    float value = BitConverter.Int32BitsToSingle(entry.Number);
                    if (float.IsFinite(value))
                        writer.WriteNumber("float", value);
                    else
                        writer.WriteString("float", value.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    writer.WriteString("string", entry.Text);
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            // Reading a pipe would wait for a writer for ever, and a device may never end. Those, like an
            // empty file, report no length: nothing to read, so the file is set aside unread.
            var info = new FileInfo(FilePath);
            if (!info.Exists)
                return;
            if (info.Length == 0)
            {
                SetAside("it is empty, or not a regular file");
                return;
            }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception ex)
        {
            SetAside($"cannot be read: {ex.Message}");
            return;
        }

        var unread = new List<string>();
        string? problem = Parse(bytes, _values, unread);
        if (problem is not null)
        {
            _values.Clear();
            SetAside(problem);
            return;
        }

        if (unread.Count == 0)
            return;
        string names = string.Join(", ", unread.Select(n => $"\"{n}\""));
        string what = $"Preferences file '{FilePath}': {names} {(unread.Count == 1 ? "is" : "are")} not one of {{\"int\": n}}, {{\"float\": x}} or {{\"string\": \"text\"}}";
        string kept = KeepCopy();
        if (_keptCopy is null)
        {
            // Without a copy, rewriting would lose what did not read; leave the file alone until the next change.
            Log($"{what}; kept the other entries{kept}.");
            return;
        }

        Log($"{what}; kept the other entries{kept} and rewrote the file without {(unread.Count == 1 ? "it" : "them")}.");
        Persist();
    }

    /// <returns>Null when the file was fully understood, otherwise what is wrong with it.</returns>
    private static string? Parse(ReadOnlyMemory<byte> bytes, Dictionary<string, Entry> into, List<string> unread)
    {
        if (bytes.Span.StartsWith("\uFEFF"u8))
            bytes = bytes[3..];

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, ReadOptions);
        }
        catch (JsonException ex)
        {
            return $"not valid JSON: {ex.Message}";
        }

        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return "the top level is not a JSON object";
            if (!root.TryGetProperty("version", out JsonElement version) || version.ValueKind != JsonValueKind.Number)
                return "it has no \"version\" number";
            if (!version.TryGetInt32(out int number) || number != FormatVersion)
                return $"version {version.GetRawText()} is not one this build understands";
            if (!root.TryGetProperty("values", out JsonElement values) || values.ValueKind != JsonValueKind.Object)
                return "it has no \"values\" object";

            foreach (JsonProperty property in values.EnumerateObject())
            {
                if (TryReadEntry(property.Value, out Entry entry))
                    into[property.Name] = entry;
                else
                    unread.Add(property.Name);
            }
        }
        return null;
    }

    private static bool TryReadEntry(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object)
            return false;
        using JsonElement.ObjectEnumerator members = element.EnumerateObject();
        if (!members.MoveNext())
            return false;
        JsonProperty member = members.Current;
        if (members.MoveNext())
            return false;

        JsonElement value = member.Value;
        switch (member.Name)
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int integer):
                entry = new Entry(ValueKind.Int, integer, null);
                return true;
            case "float" when TryReadFloat(value, out float single):
                entry = new Entry(ValueKind.Float, BitConverter.SingleToInt32Bits(single), null);
                return true;
            case "string" when value.ValueKind == JsonValueKind.String:
                entry = new Entry(ValueKind.String, 0, value.GetString()!);
                return true;
            default:
                return false;
        }
    }

    private static bool TryReadFloat(JsonElement value, out float result)
    {
        result = 0;
        if (value.ValueKind == JsonValueKind.Number)
            return value.TryGetSingle(out result) && float.IsFinite(result);
        if (value.ValueKind != JsonValueKind.String)
            return false;
        switch (value.GetString())
        {
            case "NaN":
                result = float.NaN;
                return true;
            case "Infinity":
                result = float.PositiveInfinity;
                return true;
            case "-Infinity":
                result = float.NegativeInfinity;
                return true;
            default:
                return false;
        }
    }

    // Keeps the unreadable file for whoever wants to recover it by hand, and gets it out of the way so
    // the next write does not destroy it.
    private void SetAside(string problem)
    {
        string? backup;
        string? moveError = null;
        try
        {
            backup = MoveAside();
        }
        catch (Exception ex)
        {
            backup = null;
            moveError = ex.Message;
        }

        Log(backup is not null
            ? $"Preferences file '{FilePath}' is unusable ({OneLine(problem)}); moved it to '{backup}' and started from defaults."
            : $"Preferences file '{FilePath}' is unusable ({OneLine(problem)}) and could not be moved aside ({OneLine(moveError ?? "no free backup name")}); started from defaults.");
    }

    private string? MoveAside() => SetAsideName(candidate => File.Move(FilePath, candidate, overwrite: false));

    // Puts the file (moved or copied by place) under the first free set-aside name; null when none is free.
    private string? SetAsideName(Action<string> place)
    {
        string stem = $"{FilePath}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (int attempt = 0; attempt < 100; attempt++)
        {
            string candidate = attempt == 0 ? stem : $"{stem}-{attempt}";
            if (Path.Exists(candidate))
                continue;
            try
            {
                place(candidate);
                return candidate;
            }
            catch (IOException) when (Path.Exists(candidate))
            {
                // Someone took the name between the check and the move; try the next one.
            }
        }
        return null;
    }

    private void RemoveLeftoverTemporaries()
    {
        string prefix = Path.GetFileName(FilePath) + ".";
        try
        {
            foreach (string path in Directory.EnumerateFiles(Folder, "*" + TemporarySuffix))
            {
                if (IsOwnTemporary(Path.GetFileName(path.AsSpan()), prefix))
                    TryDelete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No folder yet, or one we cannot list: then there is nothing of ours to clean either.
        }
    }

    // Only names this store could have made: "<file>.<letters and digits>.tmp". Anything else in the
    // folder belongs to someone else and stays.
    private static bool IsOwnTemporary(ReadOnlySpan<char> name, string prefix)
    {
        if (name.Length <= prefix.Length + TemporarySuffix.Length
            || !name.StartsWith(prefix, StringComparison.Ordinal)
            || !name.EndsWith(TemporarySuffix, StringComparison.Ordinal))
            return false;
        ReadOnlySpan<char> token = name[prefix.Length..^TemporarySuffix.Length];
        foreach (char c in token)
        {
            if (!char.IsAsciiLetterOrDigit(c))
                return false;
        }
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next load to clean up.
        }
    }

    // A logger that throws must not turn a disk problem into a crash of the game.
    private void Log(string message)
    {
        try
        {
            _logError(message);
        }
        catch (Exception)
        {
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    private enum ValueKind : byte
    {
        Int,
        Float,
        String,
    }

    // Floats live as their bit pattern so equality means "same bits": NaN matches NaN and -0 differs from 0,
    // exactly what the file will hold.
    private readonly record struct Entry(ValueKind Kind, int Number, string? Text);
}
