/*
 * Collects lines in one static list; Take copies it before clearing, so the caller's lines survive
 * the reset.
 */
namespace RopeRescue.Framework.Tests.Support;

/// <summary>What the test components did, in order.</summary>
public static class Journal
{
    public static readonly List<string> Lines = new();

    public static void Write(string line) => Lines.Add(line);

    public static List<string> Take()
    {
        var copy = new List<string>(Lines);
        Lines.Clear();
        return copy;
    }
}
