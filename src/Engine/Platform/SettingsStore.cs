using System.Buffers;
using System.Text.Json;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Platform;

/// <summary>
/// The player's integer settings (progress, money, switches), kept in one JSON file. Every change
/// makes the file's new text at once, and a writer thread of the store's own puts it on disk by
/// writing a temporary file of this process's own beside it and renaming it over the old one, so a
/// crash mid-write leaves the previous file whole; a change made in play costs its frame no disk work
/// and no allocation. <see cref="Flush"/> waits until every change so far is on disk; reopening the
/// store and the process's normal exit do so too. A damaged file is kept aside under a name of its
/// own with one warning and the game starts from defaults. Only the process holding the folder's
/// <see cref="DataFolderLock"/> writes; a second one sharing the folder says so once and keeps its
/// changes in memory. Until <see cref="Open"/> is called values live in memory only.
/// </summary>
public static class SettingsStore
{
    // Keys in ordinal order, each with its value at the same place, with room kept: a key set for the
    // first time in play (the money of a first win) allocates nothing.
    private const int PreparedKeys = 64;
    private static readonly List<string> Keys = new(PreparedKeys);
    private static readonly List<int> Numbers = new(PreparedKeys);
    private static readonly object Gate = new();
    private static readonly WriteFailureNotice WriteFailure = new();
    private static string? _path;
    private static string? _temp;
    private static bool _readOnly;

    // The file's text as the last change left it, made by the changing thread in buffers of its own
    // that are kept; the writer thread swaps the ready one for the one it wrote last.
    private const int PreparedBytes = 4096;
    private static readonly ArrayBufferWriter<byte> Text = new(PreparedBytes);
    private static readonly Utf8JsonWriter TextWriter = new(Text, new JsonWriterOptions { Indented = true });
    private static byte[] _ready = new byte[PreparedBytes];
    private static int _readyLength;
    private static string _readyPath = "";
    private static string _readyTemp = "";
    // Changes handed to the writer, and how many of them it has dealt with (written, or failed and said so).
    private static long _handed;
    private static long _dealt;
    private static Thread? _writer;

    /// <summary>The file being written through, or null when the store lives in memory.</summary>
    public static string? FilePath => _path;

    /// <summary>True when another process holds the data folder and changes stay in memory.</summary>
    public static bool ReadOnly => _readOnly;

    /// <summary>Reads the store from <paramref name="filePath"/> (created on first change) and writes every change back.</summary>
    public static void Open(string filePath)
    {
        lock (Gate)
        {
            FlushLocked();
            StartWriter();
            _path = Path.GetFullPath(filePath);
            var dir = Path.GetDirectoryName(_path)!;
            _temp = $"{_path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
            Clear();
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
                var read = new Dictionary<string, int>(StringComparer.Ordinal);
                Read(File.ReadAllBytes(_path), read);
                foreach (var (key, value) in read) Put(key, value);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Clear();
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
            FlushLocked();
            _path = null;
            _readOnly = false;
            Clear();
            WriteFailure.Reset();
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            int at = Find(key);
            return at >= 0 ? Numbers[at] : defaultValue;
        }
    }

    public static void SetInt(string key, int value)
    {
        lock (Gate)
        {
            int at = Find(key);
            if (at >= 0 && Numbers[at] == value && _path is not null && !WriteFailure.Failing && (_dealt != _handed || File.Exists(_path))) return;
            Put(key, value);
            Save();
        }
    }

    /// <summary>A copy of every key and value, in ordinal key order.</summary>
    public static List<KeyValuePair<string, int>> Snapshot()
    {
        lock (Gate)
        {
            var copy = new List<KeyValuePair<string, int>>(Keys.Count);
            for (int i = 0; i < Keys.Count; i++) copy.Add(new KeyValuePair<string, int>(Keys[i], Numbers[i]));
            return copy;
        }
    }

    public static bool HasKey(string key)
    {
        lock (Gate) return Find(key) >= 0;
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            int at = Find(key);
            if (at < 0) return;
            Keys.RemoveAt(at);
            Numbers.RemoveAt(at);
            Save();
        }
    }

    /// <summary>Deletes every key (the --reset-progress flag).</summary>
    public static void DeleteAll()
    {
        lock (Gate)
        {
            Clear();
            Save();
        }
    }

    /// <summary>Waits until every change made so far is on disk (or its write has failed and been said).</summary>
    public static void Flush()
    {
        lock (Gate) FlushLocked();
    }

    private static void FlushLocked()
    {
        while (_dealt != _handed) Monitor.Wait(Gate);
    }

    // The key's place, or the complement of where it would go.
    private static int Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Keys.BinarySearch(key, StringComparer.Ordinal);
    }

    private static void Put(string key, int value)
    {
        int at = Find(key);
        if (at >= 0)
        {
            Numbers[at] = value;
            return;
        }
        Keys.Insert(~at, key);
        Numbers.Insert(~at, value);
    }

    private static void Clear()
    {
        Keys.Clear();
        Numbers.Clear();
    }

    // Makes the file's text in the kept buffers and hands it to the writer; a change before the
    // writer took the last one replaces it, as the newer text holds every change.
    private static void Save()
    {
        if (_path is null || _temp is null || _readOnly) return;
        Text.ResetWrittenCount();
        TextWriter.Reset(Text);
        TextWriter.WriteStartObject();
        for (int i = 0; i < Keys.Count; i++) TextWriter.WriteNumber(Keys[i], Numbers[i]);
        TextWriter.WriteEndObject();
        TextWriter.Flush();
        var text = Text.WrittenSpan;
        if (_ready.Length < text.Length) _ready = new byte[Math.Max(text.Length, _ready.Length * 2)];
        text.CopyTo(_ready);
        _readyLength = text.Length;
        _readyPath = _path;
        _readyTemp = _temp;
        _handed++;
        Monitor.PulseAll(Gate);
    }

    private static void StartWriter()
    {
        if (_writer is not null) return;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Settings writer" };
        _writer.Start();
        // A normal exit waits for the last change to reach the disk.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
    }

    private static void WriteLoop()
    {
        var writing = new byte[PreparedBytes];
        while (true)
        {
            string path, temp;
            int length;
            long change;
            lock (Gate)
            {
                while (_dealt == _handed) Monitor.Wait(Gate);
                (writing, _ready) = (_ready, writing);
                length = _readyLength;
                path = _readyPath;
                temp = _readyTemp;
                change = _handed;
            }
            var failure = Write(path, temp, writing.AsSpan(0, length));
            lock (Gate)
            {
                if (failure is null)
                    WriteFailure.Succeeded($"Settings are written to '{path}' again (recovered); nothing changed in the meantime was lost.");
                else
                    // The values are kept in memory and go out whole with the next write that succeeds.
                    WriteFailure.Failed($"Could not write settings to '{path}': {failure} Changes are kept for this run and written when the file can be written again.");
                _dealt = change;
                Monitor.PulseAll(Gate);
            }
        }
    }

    // Null when the text is on disk under its name, else what went wrong.
    private static string? Write(string path, string temp, ReadOnlySpan<byte> text)
    {
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(text);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { /* the folder itself is gone; nothing to tidy */ }
            return e.Message;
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
