using System.Security.Cryptography;
using System.Text;
using RopeRescue.Engine.Scenes;

namespace RopeRescue.Engine.Replay;

/// <summary>
/// A hash of the game's content folder: every file's slash-separated relative path and bytes, in
/// ordinal path order. A recording only replays against the content it was made with.
/// </summary>
public static class ContentHash
{
    /// <summary>The hash of <see cref="ContentPaths.Root"/>, 16 lowercase hex digits.</summary>
    public static string Compute() => Compute(ContentPaths.Root);

    /// <inheritdoc cref="Compute()"/>
    public static string Compute(string root)
    {
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (relative: Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'), full: f))
            .OrderBy(f => f.relative, StringComparer.Ordinal);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (relative, full) in files)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(relative + "\n"));
            var bytes = File.ReadAllBytes(full);
            sha.AppendData(BitConverter.GetBytes((long)bytes.Length));
            sha.AppendData(bytes);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }
}
