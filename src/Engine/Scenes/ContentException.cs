namespace RopeRescue.Engine.Scenes;

/// <summary>
/// Content that cannot load: the message names the file, line and column, the object path, the
/// component and field where known, and what was expected.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, int line, int column, string message, Exception? inner = null)
        : base($"{file}:{line}:{column}: {message}", inner)
    {
        File = file;
        Line = line;
        Column = column;
        Detail = message;
    }

    /// <summary>The file, relative to the content folder where it lies inside it.</summary>
    public string File { get; }
    public int Line { get; }
    public int Column { get; }
    /// <summary>The message without the file position.</summary>
    public string Detail { get; }
}
