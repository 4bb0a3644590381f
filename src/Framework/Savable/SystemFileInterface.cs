namespace RopeRescue.Framework.Savable;

/// <summary>
/// Save files on the platform's file system. A write goes to a temporary file beside the target and is
/// then renamed over it, so a crash in the middle of a write leaves either the old or the new file,
/// never a half-written one.
/// </summary>
public sealed class SystemFileInterface : IFileInterface
{
    /// <summary>The suffix of the temporary file a write goes through.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>The file's whole content, or an empty array when there is no file.</summary>
    public byte[] ReadBytes(string filePath)
    {
        return File.Exists(filePath) ? File.ReadAllBytes(filePath) : [];
    }

    /// <summary>Replaces the file's whole content by <paramref name="bytes"/>, creating it when needed.</summary>
    public void WriteBytes(string filePath, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var target = Path.GetFullPath(filePath);
        var temporary = target + TemporarySuffix;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException)
        {
            // The write already failed; a stale temporary file is overwritten by the next one.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
