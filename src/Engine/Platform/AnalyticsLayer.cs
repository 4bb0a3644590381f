using System.Buffers;
using System.Globalization;
using System.Text.Json;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Platform;

/// <summary>
/// The analytics service of the desktop: every call is appended as one JSON object per line to
/// analytics.jsonl in the player's data folder, where <c>roperescue analytics</c> reads it back. Only
/// whole lines go in. A file that cannot be written is reported once in the log (and once more when it
/// recovers) and never stops the game; a process that does not hold the folder's
/// <see cref="DataFolderLock"/> records nothing and says so once.
/// Every line carries the game's version, so a log gathered from players says which build each event came from.
/// A line is made at once, by the calling thread in buffers kept for it, and a writer thread of the
/// layer's own appends it, so an event in play (a loss) costs its frame no disk work and no allocation;
/// <see cref="Flush"/> waits until every line so far has gone in, and the process's normal exit does too.
/// </summary>
public static class AnalyticsLayer
{
    /// <summary>Name of the event log in the player's data folder.</summary>
    public const string FileName = "analytics.jsonl";

    private static readonly object Gate = new();
    private static readonly WriteFailureNotice Failure = new();
    private static string? _path;
    private static string? _sharedDir;
    private static bool _checkTail = true;

    // The line being made (under the gate), and the lines made since the writer last took them, all
    // for one file: an event for another file first waits for these to go in.
    private const int PreparedBytes = 4096;
    private static readonly ArrayBufferWriter<byte> Line = new(PreparedBytes);
    private static readonly Utf8JsonWriter LineWriter = new(Line);
    private static byte[] _queued = new byte[PreparedBytes];
    private static int _queuedLength;
    private static string? _queuedPath;
    private static string? _folder;
    private static string? _folderPath;
    // Lines handed to the writer, and how many of them it has dealt with (appended, or dropped and said so).
    private static long _handed;
    private static long _dealt;
    private static Thread? _writer;

    /// <summary>The event log being appended to.</summary>
    public static string FilePath => PlayerData.PathOf(FileName);

    /// <summary>
    /// Raised for every event sent, with its fields as one line ("progression start world01 level0001",
    /// "design ID", "initialise"); replays compare runs by these.
    /// </summary>
    public static event Action<string>? EventSent;

    /// <summary>Number of times the service was asked to initialise in this process.</summary>
    public static int InitializeCount { get; private set; }

    /// <summary>Starts a session of the service; recorded as an "initialise" line.</summary>
    public static void Initialize()
    {
        InitializeCount++;
        EventSent?.Invoke("initialise");
        Append("initialise");
    }

    /// <summary>
    /// How the last level attempt of this run ended, complete or fail (null before the first end), so
    /// what comes between levels can fit it; the start of the next level leaves it as it is.
    /// </summary>
    public static AnalyticsProgressionStatus? LastLevelEnd { get; set; }

    /// <summary>Records a progression event with its two-part path ("world01", "level0007").</summary>
    public static void ProgressionEvent(AnalyticsProgressionStatus status, string progression01, string progression02)
    {
        ArgumentNullException.ThrowIfNull(progression01);
        ArgumentNullException.ThrowIfNull(progression02);
        if (status != AnalyticsProgressionStatus.Start) LastLevelEnd = status;
        EventSent?.Invoke($"progression {StatusText(status)} {progression01} {progression02}");
        Append("progression", "status", StatusText(status), "progression01", progression01, "progression02", progression02);
    }

    /// <summary>Records a design event with a free event id.</summary>
    public static void DesignEvent(string eventId)
    {
        ArgumentNullException.ThrowIfNull(eventId);
        EventSent?.Invoke($"design {eventId}");
        Append("design", "id", eventId);
    }

    /// <summary>The text a status is written as: start, complete or fail.</summary>
    public static string StatusText(AnalyticsProgressionStatus status) => status switch
    {
        AnalyticsProgressionStatus.Start => "start",
        AnalyticsProgressionStatus.Complete => "complete",
        AnalyticsProgressionStatus.Fail => "fail",
        _ => throw new ArgumentOutOfRangeException(nameof(status), status, "Unknown progression status."),
    };

    /// <summary>
    /// Records the loss of the level attempt on a progression path. Not a service event: it lets the
    /// funnel count a lost level as a fail however the player left it.
    /// </summary>
    public static void LossEvent(string progression01, string progression02)
    {
        ArgumentNullException.ThrowIfNull(progression01);
        ArgumentNullException.ThrowIfNull(progression02);
        Append("loss", "progression01", progression01, "progression02", progression02);
    }

    /// <summary>Waits until every event recorded so far is in the log (or its write has failed and been said).</summary>
    public static void Flush()
    {
        lock (Gate) FlushLocked();
    }

    private static void FlushLocked()
    {
        while (_dealt != _handed) Monitor.Wait(Gate);
    }

    // One line: the time, the version, the event and up to three more fields, in that order.
    private static void Append(string eventName, string? name1 = null, string? value1 = null, string? name2 = null, string? value2 = null, string? name3 = null, string? value3 = null)
    {
        Span<char> time = stackalloc char[32];
        DateTime.UtcNow.TryFormat(time, out int timeLength, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        lock (Gate)
        {
            Line.ResetWrittenCount();
            LineWriter.Reset(Line);
            LineWriter.WriteStartObject();
            LineWriter.WriteString("time", time[..timeLength]);
            LineWriter.WriteString("version", BuildInfo.Version);
            LineWriter.WriteString("event", eventName);
            if (name1 is not null) LineWriter.WriteString(name1, value1);
            if (name2 is not null) LineWriter.WriteString(name2, value2);
            if (name3 is not null) LineWriter.WriteString(name3, value3);
            LineWriter.WriteEndObject();
            LineWriter.Flush();

            var path = CurrentPath();
            if (_queuedLength > 0 && !ReferenceEquals(path, _queuedPath)) FlushLocked();
            _queuedPath = path;
            var line = Line.WrittenSpan;
            int needed = _queuedLength + line.Length + 1;
            if (_queued.Length < needed) Array.Resize(ref _queued, Math.Max(needed, _queued.Length * 2));
            line.CopyTo(_queued.AsSpan(_queuedLength));
            _queued[needed - 1] = (byte)'\n';
            _queuedLength = needed;
            _handed++;
            StartWriter();
            Monitor.PulseAll(Gate);
        }
    }

    // The log's path for the data folder of now, made again only when the folder changes.
    private static string CurrentPath()
    {
        var folder = PlayerData.Directory;
        if (!ReferenceEquals(folder, _folder) || _folderPath is null)
        {
            _folder = folder;
            _folderPath = Path.Combine(folder, FileName);
        }
        return _folderPath;
    }

    private static void StartWriter()
    {
        if (_writer is not null) return;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Analytics writer" };
        _writer.Start();
        // A normal exit waits for the last events to go in.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
    }

    private static void WriteLoop()
    {
        var writing = new byte[PreparedBytes];
        while (true)
        {
            string path;
            int length;
            long lines;
            lock (Gate)
            {
                while (_dealt == _handed) Monitor.Wait(Gate);
                (writing, _queued) = (_queued, writing);
                length = _queuedLength;
                _queuedLength = 0;
                path = _queuedPath!;
                lines = _handed;
            }
            Write(path, writing, length);
            lock (Gate)
            {
                _dealt = lines;
                Monitor.PulseAll(Gate);
            }
        }
    }

    // Appends whole lines to the log on the writer thread; only the writer touches the file and the tail state.
    private static void Write(string path, byte[] buffer, int length)
    {
        var dir = Path.GetDirectoryName(path)!;
        if (path != _path)
        {
            _path = path;
            _checkTail = true;
            Failure.Reset();
        }
        if (!DataFolderLock.Holds(dir))
        {
            if (_sharedDir != dir) Log.Warning($"Another Rope Rescue is using the data folder '{dir}'; this one does not record analytics.");
            _sharedDir = dir;
            return;
        }
        try
        {
            Directory.CreateDirectory(dir);
            // Unbuffered, so a failing write fails inside the guarded block below and not at dispose.
            using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
            long end = stream.Seek(0, SeekOrigin.End);
            bool mend = false;
            if (_checkTail && end > 0)
            {
                // A run that died mid-line (a kill, a full disk) left a torn last line: start afresh
                // on a new line so the next event is not glued to it.
                stream.Position = end - 1;
                mend = stream.ReadByte() != '\n';
                stream.Position = end;
            }
            try
            {
                if (mend) stream.WriteByte((byte)'\n');
                stream.Write(buffer, 0, length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Take back the part of the lines that went in, so the log only ever holds whole lines.
                try { stream.SetLength(end); }
                catch (Exception t) when (t is IOException or UnauthorizedAccessException) { }
                throw;
            }
            _checkTail = false;
            Failure.Succeeded($"Analytics are appended to '{path}' again (recovered); the events in between were not recorded.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop play; say it once rather than on every event.
            _checkTail = true;
            Failure.Failed($"Could not append analytics to '{path}': {e.Message} Events are not recorded until it can be written again.");
        }
    }
}
