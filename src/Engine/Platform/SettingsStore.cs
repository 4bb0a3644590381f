using System.Text.Json;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Platform;

/// <summary>
/// The player's integer settings (progress, money, switches), kept in one JSON file. Every change is
/// written through at once by writing a temporary file of this process's own beside it and renaming
/// it over the old one, so a crash mid-write leaves the previous file whole. A damaged file is kept
/// aside under a name of its own with one warning and the game starts from defaults. Only the
/// process holding the folder's <see cref="DataFolderLock"/> writes; a second one sharing the folder
/// says so once and keeps its changes in memory. Until <see cref="Open"/> is called values live in
/// memory only.
/// </summary>
public static class SettingsStore
{
    private static readonly SortedDictionary<string, int> Values = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static readonly WriteFailureNotice WriteFailure = new();
    private static string? _path;
    private static string? _temp;
    private static bool _readOnly;

    /// <summary>The file being written through, or null when the store lives in memory.</summary>
    public static string? FilePath => _path;

    /// <summary>True when another process holds the data folder and changes stay in memory.</summary>
    public static bool ReadOnly => _readOnly;

    /// <summary>Reads the store from <paramref name="filePath"/> (created on first change) and writes every change back.</summary>
    public static void Open(string filePath)
    {
        lock (Gate)
        {
            _path = Path.GetFullPath(filePath);
            var dir = Path.GetDirectoryName(_path)!;
            _temp = $"{_path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
            Values.Clear();
            WriteFailure.Reset();
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Play goes on from defaults in memory; the first write says the folder cannot be written.
                return;
            }
            _readOnly = !DataFolderLock.Holds(dir);
            if (_readOnly)
                Log.Warning($"Another Rope Rescue is using the data folder '{dir}'; this one does not save progress, money or settings.");
            else
                RemoveLeftoverTemporaries(dir);
            if (!File.Exists(_path)) return;
            try
            {
                Read(File.ReadAllBytes(_path), Values);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Values.Clear();
                var aside = _readOnly ? "(left in place for the other instance)" : KeepAside(_path);
                Log.Warning($"Settings file '{_path}' is damaged ({e.Message}); kept it as '{aside}' and started from defaults.");
            }
        }
    }

    /// <summary>
    /// Parses the bytes of a settings file into <paramref name="into"/>: a JSON object of 32-bit
    /// integers. Anything else, including a name that is not valid text, is a <see cref="FormatException"/>.
    /// </summary>
    public static void Read(ReadOnlySpan<byte> json, IDictionary<string, int> into)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 4 });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Name throws on invalid UTF-8 or a lone surrogate in the key.
                var name = p.Name;
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    throw new FormatException($"'{name}' is not a 32-bit integer");
                into[name] = v;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException(e.Message, e);
        }
    }

    /// <summary>Drops the file backing and all values (tests).</summary>
    public static void UseMemory()
    {
        lock (Gate)
        {
            _path = null;
            _readOnly = false;
            Values.Clear();
            WriteFailure.Reset();
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        lock (Gate)
        {
            if (Values.TryGetValue(key, out var old) && old == value && _path is not null && File.Exists(_path) && !WriteFailure.Failing) return;
            Values[key] = value;
            Save();
        }
    }

    /// <summary>A copy of every key and value, in ordinal key order.</summary>
    public static List<KeyValuePair<string, int>> Snapshot()
    {
        lock (Gate) return Values.ToList();
    }

    public static bool HasKey(string key)
    {
        lock (Gate) return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (Values.Remove(key)) Save();
        }
    }

    /// <summary>Deletes every key (the --reset-progress flag).</summary>
    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
            Save();
        }
    }

    private static void Save()
    {
        if (_path is null || _temp is null || _readOnly) return;
        try
        {
            using (var stream = new FileStream(_temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var (k, v) in Values) writer.WriteNumber(k, v);
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(_temp, _path, overwrite: true);
            WriteFailure.Succeeded($"Settings are written to '{_path}' again (recovered); nothing changed in the meantime was lost.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(_temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { /* the folder itself is gone; nothing to tidy */ }
            // The values are kept in memory and go out whole with the next write that succeeds.
            WriteFailure.Failed($"Could not write settings to '{_path}': {e.Message} Changes are kept for this run and written when the file can be written again.");
        }
    }

    // Temporaries of earlier runs that were killed mid-write; only the lock holder writes, so none is live.
    private static void RemoveLeftoverTemporaries(string dir)
    {
        try
        {
            foreach (var file in Directory.GetFiles(dir, Path.GetFileName(_path) + "*.tmp")) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // settings.json.damaged-<time>, with -2, -3 ... when a file of that second is already kept.
    private static string KeepAside(string path)
    {
        var stem = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 1; n < 1000; n++)
        {
            var aside = n == 1 ? stem : $"{stem}-{n}";
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { break; }
        }
        return "(could not be moved aside)";
    }
}
