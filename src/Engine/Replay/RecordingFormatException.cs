namespace RopeRescue.Engine.Replay;

/// <summary>A recording file that cannot be read: the message names the file, the line and what is wrong.</summary>
public sealed class RecordingFormatException : Exception
{
    public RecordingFormatException(string file, int line, string problem)
        : base($"{file}:{line}: {problem}.")
    {
        File = file;
        Line = line;
    }

    public string File { get; }
    public int Line { get; }
}
