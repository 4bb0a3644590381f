using System.Text.Json;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Platform;

/// <summary>
/// The player's integer settings (progress, money, switches), kept in one JSON file. Every change is
/// written through at once by writing a temporary file beside it and renaming it over the old one,
/// so a crash mid-write leaves the previous file whole. A damaged file is kept aside with a warning
/// and the game starts from defaults. Until <see cref="Open"/> is called values live in memory only.
/// </summary>
public static class SettingsStore
{
    private static readonly SortedDictionary<string, int> Values = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static string? _path;

    /// <summary>The file being written through, or null when the store lives in memory.</summary>
    public static string? FilePath => _path;

    /// <summary>Reads the store from <paramref name="filePath"/> (created on first change) and writes every change back.</summary>
    public static void Open(string filePath)
    {
        lock (Gate)
        {
            _path = Path.GetFullPath(filePath);
            Values.Clear();
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            if (!File.Exists(_path)) return;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(_path));
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                        throw new FormatException($"'{p.Name}' is not a 32-bit integer");
                    Values[p.Name] = v;
                }
            }
            catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
            {
                Values.Clear();
                var aside = _path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss");
                try { File.Move(_path, aside, overwrite: true); }
                catch (IOException) { aside = "(could not be moved aside)"; }
                Log.Warning($"Settings file '{_path}' is damaged ({e.Message}); kept it as '{aside}' and started from defaults.");
            }
        }
    }

    /// <summary>Drops the file backing and all values (tests).</summary>
    public static void UseMemory()
    {
        lock (Gate)
        {
            _path = null;
            Values.Clear();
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
            if (Values.TryGetValue(key, out var old) && old == value && _path is not null && File.Exists(_path)) return;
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
        if (_path is null) return;
        var temp = _path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var (k, v) in Values) writer.WriteNumber(k, v);
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value is kept in memory for this run; the player is told it was not stored.
            Log.Error($"Could not write settings to '{_path}': {e.Message}");
        }
    }
}
