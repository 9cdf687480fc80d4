using System.Text.Json;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// The stand-in remote settings service: keys with integer and boolean values, read from
/// content/remote-settings.json, where a file of the same name in the user data folder
/// overrides key by key (as fetched values override the defaults shipped with the app).
/// Read at first use; a malformed file is reported as a warning and left out.
/// </summary>
public sealed class RemoteSettings
{
    public const string FileName = "remote-settings.json";

    private readonly string? _contentFile;
    private readonly string? _userFile;
    private readonly Func<DebugLog?> _log;
    private Dictionary<string, JsonElement>? _values;

    internal RemoteSettings(string? contentFile, string? userFile, Func<DebugLog?> log)
    {
        _contentFile = contentFile;
        _userFile = userFile;
        _log = log;
    }

    private Dictionary<string, JsonElement> Values => _values ??= Read();

    public bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>The integer value of the key; <paramref name="fallback"/> when absent or not an integer.</summary>
    public int GetInt(string key, int fallback = 0)
    {
        if (!Values.TryGetValue(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out i)) return i;
        _log()?.LogWarning($"Remote setting \"{key}\" is not an integer ({v.GetRawText()}); using {fallback}.");
        return fallback;
    }

    /// <summary>The boolean value of the key; <paramref name="fallback"/> when absent or not a boolean.</summary>
    public bool GetBool(string key, bool fallback = false)
    {
        if (!Values.TryGetValue(key, out var v)) return fallback;
        switch (v.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.String when bool.TryParse(v.GetString(), out var b): return b;
        }

        _log()?.LogWarning($"Remote setting \"{key}\" is not a boolean ({v.GetRawText()}); using {fallback}.");
        return fallback;
    }

    /// <summary>Sets a value for this run only (tools and tests).</summary>
    public void Set(string key, int value) => Values[key] = JsonSerializer.SerializeToElement(value);

    public void Set(string key, bool value) => Values[key] = JsonSerializer.SerializeToElement(value);

    /// <summary>Forgets what was read, so the next query reads the files again.</summary>
    public void Reload() => _values = null;

    private Dictionary<string, JsonElement> Read()
    {
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        Merge(values, _contentFile);
        Merge(values, _userFile);
        return values;
    }

    private void Merge(Dictionary<string, JsonElement> into, string? path)
    {
        if (path is null || !File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file must hold one object");
            foreach (var p in doc.RootElement.EnumerateObject()) into[p.Name] = p.Value.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _log()?.LogWarning($"Remote settings {path} cannot be read ({e.Message}); its values are left out.");
        }
    }
}
