using System.Text;

namespace RopeRescue.Desktop;

/// <summary>A text split into lines of null-terminated UTF-8 for raylib, made once per text so drawing allocates nothing.</summary>
internal sealed class Utf8Lines
{
    public Utf8Lines(string source)
    {
        Source = source;
        var lines = source.Replace("\r\n", "\n").Split('\n');
        Lines = new byte[lines.Length][];
        for (int i = 0; i < lines.Length; i++)
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(lines[i]) + 1];
            Encoding.UTF8.GetBytes(lines[i], bytes);
            Lines[i] = bytes;
        }
    }

    /// <summary>The text these lines were made from (compared by reference to spot a change).</summary>
    public string Source { get; }

    public byte[][] Lines { get; }
}
