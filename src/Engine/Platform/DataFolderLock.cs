namespace RopeRescue.Engine.Platform;

/// <summary>
/// One writer per player data folder. The first process to ask holds an advisory lock on
/// <c>roperescue.lock</c> in the folder until it exits (the system drops it even on a kill); any
/// other process sharing the folder is told it does not hold it, and keeps its changes to itself
/// rather than writing over the first one's files.
/// </summary>
public static class DataFolderLock
{
    /// <summary>Name of the lock file inside the data folder.</summary>
    public const string FileName = "roperescue.lock";

    // EWOULDBLOCK from flock on Unix, ERROR_SHARING_VIOLATION on Windows.
    private const int LockedOnUnix = 11;
    private const int LockedOnWindows = unchecked((int)0x80070020);

    private static readonly Dictionary<string, (FileStream? Stream, bool Writable)> Held = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>
    /// False when another process holds <paramref name="directory"/>'s lock; true when this process
    /// holds it, or when the lock file cannot be made at all (a read-only or missing folder, which the
    /// writers then report themselves). The answer is settled on the first call and kept for the run.
    /// </summary>
    public static bool Holds(string directory)
    {
        var dir = Path.GetFullPath(directory);
        lock (Gate)
        {
            if (Held.TryGetValue(dir, out var held)) return held.Writable;
            try
            {
                Directory.CreateDirectory(dir);
                // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows.
                held = (new FileStream(Path.Combine(dir, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), true);
            }
            catch (IOException e) when (e.HResult is LockedOnUnix or LockedOnWindows)
            {
                held = (null, false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                held = (null, true);
            }
            Held[dir] = held;
            return held.Writable;
        }
    }

    /// <summary>Lets go of every lock this process holds (tests that play two instances in one process).</summary>
    public static void ReleaseAll()
    {
        lock (Gate)
        {
            foreach (var (stream, _) in Held.Values) stream?.Dispose();
            Held.Clear();
        }
    }
}
