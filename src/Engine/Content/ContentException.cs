namespace Engine.Content;

/// <summary>
/// Bad content: the message names the file, the line, the JSON path and what was expected, as
/// <c>file:line:column: at $.path: message</c>.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string message, Exception? inner = null)
        : base(Printable(message), inner)
    {
    }

    public ContentException(string file, int line, int column, string jsonPath, string message)
        : base(Printable($"{file}:{line}:{column}: at {jsonPath}: {message}"))
    {
        File = file;
        Line = line;
        Column = column;
        JsonPath = jsonPath;
        Detail = message;
    }

    public string? File { get; }

    public int Line { get; }

    public int Column { get; }

    public string? JsonPath { get; }

    public string? Detail { get; }

    // Texts quoted from a file may hold control characters (a NUL in a path); the message stays one printable line.
    private static string Printable(string text)
    {
        if (text.AsSpan().IndexOfAnyInRange('\0', '\u001f') < 0) return text;
        var b = new System.Text.StringBuilder(text.Length + 8);
        foreach (var ch in text)
        {
            if (ch < ' ') b.Append($"\\u{(int)ch:x4}");
            else b.Append(ch);
        }

        return b.ToString();
    }
}
