/*
 * Turns UTF-8 JSON bytes into a tree of nodes that know their place in the source. Parse checks
 * the encoding, then ReadValue walks a Utf8JsonReader recursively, extending the JSON path on the
 * way down while a LineIndex over the same bytes turns token offsets into lines and columns. Kind
 * tells which of BoolValue, Text, NumberText, Items and Properties was filled; the others keep
 * their defaults. Bad encoding, malformed JSON and repeated keys end in a ContentException with a
 * position, and callers get the same form for their own checks through Error.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Engine.Content;

public enum JsonKind
{
    Null = 0,
    Bool = 1,
    Number = 2,
    String = 3,
    Array = 4,
    Object = 5,
}

/// <summary>
/// A parsed JSON value that remembers where it stood (file, line, column, JSON path), so every
/// content error can point at its place. Object keys keep their order; duplicates are refused.
/// </summary>
public sealed class JsonNode
{
    private static readonly JsonNode[] s_noItems = [];

    private JsonNode(string file, string path, int line, int column, JsonKind kind)
    {
        File = file;
        Path = path;
        Line = line;
        Column = column;
        Kind = kind;
    }

    public string File { get; }

    public string Path { get; }

    public int Line { get; }

    public int Column { get; }

    public JsonKind Kind { get; }

    public bool BoolValue { get; private set; }

    public string? Text { get; private set; }

    /// <summary>Number nodes keep their source text, so integers of any size convert exactly.</summary>
    public string? NumberText { get; private set; }

    public IReadOnlyList<JsonNode> Items { get; private set; } = s_noItems;

    public IReadOnlyList<KeyValuePair<string, JsonNode>> Properties { get; private set; } = [];

    /// <summary>
    /// Scans the properties in file order. Null means the key is absent or this is not an object; a
    /// key written with the value null gives a node of kind Null instead.
    /// </summary>
    public JsonNode? this[string key]
    {
        get
        {
            foreach (var p in Properties)
            {
                if (p.Key == key) return p.Value;
            }

            return null;
        }
    }

    /// <summary>
    /// Only builds the exception; the caller has to throw it.
    /// </summary>
    public ContentException Error(string message) => new(File, Line, Column, Path, message);

    public string Describe() => Kind switch
    {
        JsonKind.Null => "null",
        JsonKind.Bool => BoolValue ? "true" : "false",
        JsonKind.Number => $"the number {NumberText}",
        JsonKind.String => $"the text \"{Text}\"",
        JsonKind.Array => IsShortVector() ? $"[{string.Join(", ", Items.Select(i => i.NumberText))}]" : "an array",
        _ => "an object",
    };

    // A vector or colour is shown as written: "found [0, 1, 1]" says more than "found an array".
    private bool IsShortVector()
    {
        // One to four items, all numbers, count as a vector; an empty, longer or mixed array is
        // described as "an array".
        if (Items.Count is 0 or > 4) return false;
        foreach (var i in Items)
        {
            if (i.Kind != JsonKind.Number) return false;
        }

        return true;
    }

    /// <summary>
    /// Valid only on Number nodes, as NumberText is null on others. The invariant culture makes
    /// "1.5" read the same under any system locale.
    /// </summary>
    public double AsDouble() => double.Parse(NumberText!, NumberStyles.Float, CultureInfo.InvariantCulture);

    public static JsonNode Parse(byte[] utf8, string file)
    {
        var lines = new LineIndex(utf8);
        if (!Utf8.IsValid(utf8))
        {
            var (l, c) = lines.Locate(FirstInvalidUtf8(utf8));
            throw new ContentException(file, l, c, "$", "the file is not valid UTF-8 text (a stray byte here; save it as UTF-8)");
        }

        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false });
        try
        {
            if (!reader.Read()) throw new ContentException(file, 1, 1, "$", "the file is empty; expected a JSON object");
            var root = ReadValue(ref reader, file, "$", lines);
            // ReadValue stops at the end of the root value, so only this further Read notices
            // trailing text; whitespace and comments there are accepted.
            if (reader.Read())
            {
                var (l, c) = lines.Locate(reader.TokenStartIndex);
                throw new ContentException(file, l, c, "$", "unexpected text after the end of the document");
            }

            return root;
        }
        catch (JsonException e)
        {
            var line = (int)(e.LineNumber ?? 0) + 1;
            var col = (int)(e.BytePositionInLine ?? 0) + 1;
            throw new ContentException(file, line, col, "$", $"malformed JSON: {TrimJsonMessage(e.Message)}");
        }
    }

    private static int FirstInvalidUtf8(byte[] utf8)
    {
        // One char per byte is enough, since UTF-8 never decodes to more UTF-16 units than it has
        // bytes. Without replacement the conversion stops at the first bad sequence: for 'A', 'B',
        // 0xFF it has read 2, the offset of the bad byte.
        var chars = new char[utf8.Length];
        Utf8.ToUtf16(utf8, chars, out var read, out _, replaceInvalidSequences: false);
        return read;
    }

    private static string TrimJsonMessage(string m)
    {
        // The exception's text ends with its own zero-based position, which would contradict the
        // one-based position already in the message.
        var cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? m[..cut].TrimEnd() : m;
    }

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last one. The reader
    /// is a struct, so it must go by ref for the caller to see the progress; its default depth
    /// limit also bounds this recursion.
    /// </summary>
    private static JsonNode ReadValue(ref Utf8JsonReader reader, string file, string path, LineIndex lines)
    {
        var (line, col) = lines.Locate(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return new JsonNode(file, path, line, col, JsonKind.Null);
            case JsonTokenType.True:
            case JsonTokenType.False:
                return new JsonNode(file, path, line, col, JsonKind.Bool) { BoolValue = reader.TokenType == JsonTokenType.True };
            case JsonTokenType.Number:
                return new JsonNode(file, path, line, col, JsonKind.Number) { NumberText = Encoding.UTF8.GetString(reader.ValueSpan) };
            case JsonTokenType.String:
                return new JsonNode(file, path, line, col, JsonKind.String) { Text = reader.GetString() };
            case JsonTokenType.StartArray:
            {
                var node = new JsonNode(file, path, line, col, JsonKind.Array);
                var items = new List<JsonNode>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    // The count before adding is the new item's index, so the first item gets
                    // "[0]".
                    items.Add(ReadValue(ref reader, file, $"{path}[{items.Count}]", lines));
                }

                node.Items = items;
                return node;
            }

            case JsonTokenType.StartObject:
            {
                var node = new JsonNode(file, path, line, col, JsonKind.Object);
                var props = new List<KeyValuePair<string, JsonNode>>();

                // Most objects have a handful of keys; a set only pays off for wide ones.
                HashSet<string>? seen = null;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = reader.GetString()!;
                    var (kl, kc) = lines.Locate(reader.TokenStartIndex);
                    // The key speed gives $.speed, while "a b" gives $["a b"].
                    var childPath = IsPlainKey(key) ? $"{path}.{key}" : $"{path}[\"{key}\"]";
                    if (IsDuplicate(props, ref seen, key)) throw new ContentException(file, kl, kc, childPath, $"the key \"{key}\" appears twice");

                    // Moves from the key to its value, where ReadValue must start.
                    reader.Read();
                    props.Add(new(key, ReadValue(ref reader, file, childPath, lines)));
                }

                node.Properties = props;
                return node;
            }

            default:
                throw new ContentException(file, line, col, path, $"unexpected JSON token {reader.TokenType}");
        }
    }

    /// <summary>
    /// Compares keys by exact characters, so "Name" and "name" may both appear. Up to 16 stored
    /// properties are scanned directly; at the 17th key the set is filled from props, and from then
    /// on Add both tests and records each key. The caller must add an accepted key to props itself.
    /// </summary>
    private static bool IsDuplicate(List<KeyValuePair<string, JsonNode>> props, ref HashSet<string>? seen, string key)
    {
        const int ScanLimit = 16;
        if (seen is null)
        {
            foreach (var p in props)
            {
                if (p.Key == key) return true;
            }

            if (props.Count < ScanLimit) return false;
            seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in props) seen.Add(p.Key);
        }

        return !seen.Add(key);
    }

    private static bool IsPlainKey(string key)
    {
        if (key.Length == 0) return false;
        foreach (var ch in key)
        {
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '_') return false;
        }

        return true;
    }

    /// <summary>Maps byte offsets to 1-based lines and columns.</summary>
    private sealed class LineIndex
    {
        /// <summary>
        /// Entry i is the byte offset where line i + 1 begins. Offsets are added in ascending
        /// order, which BinarySearch relies on.
        /// </summary>
        private readonly List<long> _starts = [0];

        public LineIndex(byte[] utf8)
        {
            for (var i = 0; i < utf8.Length; i++)
            {
                if (utf8[i] == (byte)'\n') _starts.Add(i + 1);
            }
        }

        public (int Line, int Column) Locate(long offset)
        {
            var idx = _starts.BinarySearch(offset);
            if (idx < 0) idx = ~idx - 1;
            return (idx + 1, (int)(offset - _starts[idx]) + 1);
        }
    }
}
