using System.Text.Json;
using Engine.Core;

namespace Game.Game;

/// <summary>
/// The game's texts by key, from one table (content/text/en.json: a flat object of key → text),
/// so the scenes and the code name what they show and the words live in one place. A key the
/// table lacks shows as the key itself in brackets and is reported once, as a warning naming the
/// file and the key; a table that does not read is reported as an error and every text shows
/// its key.
/// </summary>
public sealed class TextTable
{
    public const string RelativePath = "text/en.json";

    private readonly Dictionary<string, string> _texts;
    private readonly HashSet<string> _reported = [];

    private TextTable(string file, Dictionary<string, string> texts)
    {
        File = file;
        _texts = texts;
    }

    /// <summary>The file the texts came from (for messages).</summary>
    public string File { get; }

    public int Count => _texts.Count;

    public bool Contains(string key) => _texts.ContainsKey(key);

    /// <summary>Reads a table; throws <see cref="FormatException"/> naming the file and the place when it is not a flat object of texts.</summary>
    public static TextTable Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: cannot be read: {e.Message}", e);
        }

        return Parse(bytes, path);
    }

    public static TextTable Parse(ReadOnlySpan<byte> json, string file)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new FormatException($"{file}: expected an object of key → text");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var key = reader.GetString()!;
                if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                {
                    throw new FormatException($"{file}: \"{key}\": expected a text, found {reader.TokenType}");
                }


                if (!texts.TryAdd(key, reader.GetString()!)) throw new FormatException($"{file}: \"{key}\" is given twice");
            }
        }
        catch (JsonException e)
        {
            throw new FormatException($"{file}: not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }

        return new TextTable(file, texts);
    }

    /// <summary>An empty table: every text shows its key (what a table that does not read leaves).</summary>
    public static TextTable Empty(string file) => new(file, new Dictionary<string, string>(StringComparer.Ordinal));

    /// <summary>The text for a key; a missing one is "[key]", and the first time it is also reported through <paramref name="warn"/>.</summary>
    public string Get(string key, Action<string>? warn = null)
    {
        if (_texts.TryGetValue(key, out var text)) return text;
        if (_reported.Add(key)) warn?.Invoke($"{File}: no text for \"{key}\"");
        return "[" + key + "]";
    }
}

/// <summary>The running game's text table, read once from the content folder.</summary>
public static class Texts
{
    private sealed class Holder
    {
        public TextTable? Table;
    }

    public static TextTable Of(Runtime runtime)
    {
        var holder = runtime.State<Holder>();
        if (holder.Table is not null) return holder.Table;
        var path = Path.Combine(runtime.ContentRoot, TextTable.RelativePath);
        try
        {
            holder.Table = TextTable.Load(path);
        }
        catch (FormatException e)
        {
            runtime.Log.LogError(e.Message);
            holder.Table = TextTable.Empty(path);
        }

        return holder.Table;
    }

    /// <summary>The running game's text for a key (see <see cref="TextTable.Get"/>).</summary>
    public static string Get(string key)
    {
        var runtime = Runtime.Current;
        return Of(runtime).Get(key, runtime.Log.LogWarning);
    }

    /// <summary>The text for a key with "{0}" filled in.</summary>
    public static string Format(string key, string arg) => Get(key).Replace("{0}", arg, StringComparison.Ordinal);
}
