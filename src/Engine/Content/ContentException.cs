namespace Engine.Content;

/// <summary>
/// Bad content: the message names the file, the line, the JSON path and what was expected, as
/// <c>file:line:column: at $.path: message</c>.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }

    public ContentException(string file, int line, int column, string jsonPath, string message)
        : base($"{file}:{line}:{column}: at {jsonPath}: {message}")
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
}
