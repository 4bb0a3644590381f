using System.Text.Json;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Platform;

/// <summary>
/// The analytics service of the desktop: every call is appended as one JSON object per line to
/// analytics.jsonl in the player's data folder, where <c>roperescue analytics</c> reads it back. A
/// file that cannot be written is reported once in the log and never stops the game.
/// </summary>
public static class AnalyticsLayer
{
    /// <summary>Name of the event log in the player's data folder.</summary>
    public const string FileName = "analytics.jsonl";

    private static readonly object Gate = new();
    private static string? _failedPath;

    /// <summary>The event log being appended to.</summary>
    public static string FilePath => PlayerData.PathOf(FileName);

    /// <summary>Number of times the service was asked to initialise in this process.</summary>
    public static int InitializeCount { get; private set; }

    /// <summary>Starts a session of the service; recorded as an "initialise" line.</summary>
    public static void Initialize()
    {
        InitializeCount++;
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

    private static void Append(Action<Utf8JsonWriter> fields)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            fields(writer);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');

        lock (Gate)
        {
            var path = FilePath;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                buffer.Position = 0;
                buffer.CopyTo(stream);
                _failedPath = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Analytics must never stop play; say it once per file rather than on every event.
                if (_failedPath != path) Log.Error($"Could not append analytics to '{path}': {e.Message}");
                _failedPath = path;
            }
        }
    }
}
