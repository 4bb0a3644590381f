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
        Append(w => w.WriteString("event", "initialise"));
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
        Append(w =>
        {
            w.WriteString("event", "progression");
            w.WriteString("status", StatusText(status));
            w.WriteString("progression01", progression01);
            w.WriteString("progression02", progression02);
        });
    }

    /// <summary>Records a design event with a free event id.</summary>
    public static void DesignEvent(string eventId)
    {
        ArgumentNullException.ThrowIfNull(eventId);
        EventSent?.Invoke($"design {eventId}");
        Append(w =>
        {
            w.WriteString("event", "design");
            w.WriteString("id", eventId);
        });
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
        Append(w =>
        {
            w.WriteString("event", "loss");
            w.WriteString("progression01", progression01);
            w.WriteString("progression02", progression02);
        });
    }

    private static void Append(Action<Utf8JsonWriter> fields)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteString("version", BuildInfo.Version);
            fields(writer);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');

        lock (Gate)
        {
            var path = FilePath;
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
                    stream.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Take back the part of the line that went in, so the log only ever holds whole lines.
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
}
