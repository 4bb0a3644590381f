/*
 * Holds a recorded run in memory and converts it to and from a line-based text file.
 * RecordingInput fills the ticks and checksums while a game runs, and ReplayInput feeds them back
 * in order. Save goes through Write and Load through Read. In memory a tick is a full input state,
 * but the file stores differences, so both directions carry a running state and must change
 * together. Held input lasts from tick to tick, while presses, releases and ad closings last one
 * tick and are named wherever they occur.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using RopeRescue.Engine.Input;

namespace RopeRescue.Engine.Replay;

/// <summary>
/// A recorded run: what it started from (seed, content hash, start scene, stored settings), the input
/// of every tick, a state checksum every <see cref="ChecksumEveryTicks"/> ticks and at the end, and the
/// outcome the run reached. Kept as a small text file whose tick lines only say what changed; the
/// format is described in docs/replays.md.
/// </summary>
public sealed class Recording
{
    /// <summary>The version of the file format written; files of other versions are refused.</summary>
    public const int FormatVersion = 1;

    /// <summary>First word of every recording file.</summary>
    public const string Magic = "roperescue-replay";

    /// <summary>Ticks between two checksums (one second of game time).</summary>
    public const int ChecksumEveryTicks = 60;

    /// <summary>The game's build version that made the recording (informational).</summary>
    public string BuildVersion { get; set; } = "";

    /// <summary><see cref="ContentHash"/> of the content the run played.</summary>
    public string ContentHash { get; set; } = "";

    public int Seed { get; set; }

    /// <summary>The build index the run started at, when it started from the build.</summary>
    public int? StartLevel { get; set; }

    /// <summary>The scene file name the run started at, when it started from a named scene.</summary>
    public string? StartScene { get; set; }

    /// <summary>The player's stored settings (progress, money, switches) when the run started.</summary>
    public SortedDictionary<string, int> Settings { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Entry i is the whole input of tick i, not a difference, so the count is also the run's
    /// length in ticks.
    /// </summary>
    public List<TickInput> Ticks { get; } = new();

    /// <summary>State checksums after the tick count given.</summary>
    public List<Checkpoint> Checksums { get; } = new();

    /// <summary>What the run reached, one fact a line ("saved 3", "money 3", "event progression start ...").</summary>
    public List<string> Outcome { get; } = new();

    /// <summary>A state checksum taken once <see cref="Tick"/> ticks had run.</summary>
    public readonly record struct Checkpoint(int Tick, ulong Sum);

    /// <summary>
    /// Writes beside the target and moves the result over it only once complete, so an exception in
    /// Write leaves an earlier recording at that path as it was.
    /// </summary>
    public void Save(string path)
    {
        // The full path gives a bare file name a folder for the next line to create.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        // The writer is closed before the move, so its buffered text is in the file by then.
        using (var writer = new StreamWriter(temp, false, new UTF8Encoding(false))) Write(writer);
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>
    /// Writes the header first and 'ticks' before the tick lines, as Read demands. The writer stays
    /// open, with its NewLine changed.
    /// </summary>
    public void Write(TextWriter w)
    {
        w.NewLine = "\n";
        w.WriteLine($"{Magic} {FormatVersion}");
        w.WriteLine($"version {BuildVersion}");
        w.WriteLine($"content {ContentHash}");
        w.WriteLine(Invariant($"seed {Seed}"));
        // A scene name wins over a level. With neither set, level 0 is written, so a null
        // StartLevel reads back as 0.
        if (StartScene is not null) w.WriteLine($"scene {StartScene}");
        else w.WriteLine(Invariant($"level {StartLevel ?? 0}"));
        foreach (var (key, value) in Settings)
        {
            // An empty name would give a line that Read trims down to the value alone and refuses,
            // so it is stopped here as well.
            if (key.Length == 0 || key.Any(char.IsWhiteSpace)) throw new InvalidOperationException($"The setting '{key}' cannot be recorded: its name has white space.");
            w.WriteLine(Invariant($"setting {key} {value}"));
        }
        w.WriteLine(Invariant($"ticks {Ticks.Count}"));
        var line = new StringBuilder();
        var before = new TickInput();
        // Starting at -1 counts the first step from before tick 0, so a change in tick 0 is
        // written as 1 and no step falls below the 1 that Read requires.
        int lastLine = -1;
        for (int i = 0; i < Ticks.Count; i++)
        {
            var t = Ticks[i];
            line.Clear();
            if (t.Pointer != before.Pointer) line.Append(" @").Append(Number(t.Pointer.X)).Append(',').Append(Number(t.Pointer.Y));
            if (t.Screen != before.Screen) line.Append(" s").Append(Number(t.Screen.X)).Append(',').Append(Number(t.Screen.Y));
            if (t.Held != before.Held) line.Append(t.Held ? " H" : " h");
            // One-tick flags are written whenever set, not compared with the tick before: Read
            // clears them at each tick line, so a press in two successive ticks needs naming
            // twice.
            if (t.Pressed) line.Append(" D");
            if (t.Released) line.Append(" U");
            // Bit k belongs to the Key with value k, as in KeyBit. Held and pressed are separate
            // masks, so one key can add both '+' and '!' to a line.
            for (int k = 1; k < TickInput.KeyCount; k++)
            {
                ulong bit = 1UL << k;
                if ((t.KeysHeld & bit) != (before.KeysHeld & bit)) line.Append((t.KeysHeld & bit) != 0 ? " +" : " -").Append((Key)k);
                if ((t.KeysPressed & bit) != 0) line.Append(" !").Append((Key)k);
            }
            if (t.AdClosed) line.Append(" A");
            before = t;
            if (line.Length == 0) continue;
            // With changes in ticks 0 and 5 the steps are 1 and 5; the 5 makes Read add four
            // repeats for ticks 1 to 4, then tick 5 itself.
            w.Write((i - lastLine).ToString(CultureInfo.InvariantCulture));
            w.WriteLine(line.ToString());
            lastLine = i;
        }
        foreach (var c in Checksums) w.WriteLine(Invariant($"sum {c.Tick} {c.Sum:x16}"));
        foreach (var o in Outcome) w.WriteLine($"outcome {o}");
    }

    /// <summary>Reads a recording file; a malformed one throws <see cref="RecordingFormatException"/> naming file and line.</summary>
    public static Recording Load(string path)
    {
        using var reader = new StreamReader(path);
        return Read(reader, path);
    }

    /// <summary>
    /// Rebuilds the full tick list by applying each line's differences to one running state. The
    /// name is used only in error messages.
    /// </summary>
    public static Recording Read(TextReader reader, string name)
    {
        var r = new Recording();
        int lineNo = 0;
        int declaredTicks = -1;
        var state = new TickInput();
        string? raw;
        bool headerSeen = false;
        while ((raw = reader.ReadLine()) is not null)
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0) continue;
            // Reads lineNo at the moment of the call, so the error names the current line; blank
            // lines count too.
            Exception Bad(string what) => new RecordingFormatException(name, lineNo, what);
            if (!headerSeen)
            {
                var parts = line.Split(' ');
                if (parts.Length != 2 || parts[0] != Magic) throw Bad($"not a recording (it should begin with '{Magic} {FormatVersion}')");
                if (parts[1] != FormatVersion.ToString(CultureInfo.InvariantCulture))
                    throw Bad($"format version {parts[1]}; this build reads version {FormatVersion}");
                headerSeen = true;
                continue;
            }
            // Word lines start with a letter, so a leading digit is enough to tell a tick line
            // apart.
            if (char.IsAsciiDigit(line[0]))
            {
                if (declaredTicks < 0) throw Bad("a tick line before the 'ticks' line");
                var tokens = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (!int.TryParse(tokens[0], NumberStyles.None, CultureInfo.InvariantCulture, out var skip) || skip < 1) throw Bad($"'{tokens[0]}' is not a tick step of 1 or more");
                // Presses belong only to the tick that named them, so they are cleared before the
                // skipped ticks are filled in; pointer, screen and held keys carry on.
                state.Pressed = state.Released = state.AdClosed = false;
                state.KeysPressed = 0;
                for (int i = 1; i < skip; i++) r.Ticks.Add(state);
                for (int i = 1; i < tokens.Length; i++) ApplyToken(ref state, tokens[i], Bad);
                r.Ticks.Add(state);
                if (r.Ticks.Count > declaredTicks) throw Bad($"more ticks than the {declaredTicks} declared");
                continue;
            }
            var space = line.IndexOf(' ');
            var word = space < 0 ? line : line[..space];
            var rest = space < 0 ? "" : line[(space + 1)..].Trim();
            switch (word)
            {
                case "version": r.BuildVersion = rest; break;
                case "content": r.ContentHash = rest; break;
                case "seed": r.Seed = Int(rest, "seed", Bad); break;
                // Level and scene exclude each other, so the later line clears what the earlier
                // one set.
                case "level": r.StartLevel = Int(rest, "level", Bad); r.StartScene = null; break;
                case "scene":
                    if (rest.Length == 0) throw Bad("'scene' names no scene");
                    r.StartScene = rest; r.StartLevel = null;
                    break;
                case "setting":
                    // The value follows the last space: 'money 3' splits at 5 into 'money' and 3.
                    // A repeated name keeps its last value.
                    var last = rest.LastIndexOf(' ');
                    if (last <= 0) throw Bad("'setting' wants a name and a whole number");
                    r.Settings[rest[..last]] = Int(rest[(last + 1)..], "setting value", Bad);
                    break;
                case "ticks":
                    declaredTicks = Int(rest, "tick count", Bad);
                    if (declaredTicks < 0) throw Bad("a negative tick count");
                    break;
                case "sum":
                    var sum = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (sum.Length != 2 || !ulong.TryParse(sum[1], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
                        throw Bad("'sum' wants a tick and 16 hex digits");
                    // Kept in file order without sorting; ReplayInput only walks forward through
                    // them, so their ticks need to ascend.
                    r.Checksums.Add(new Checkpoint(Int(sum[0], "checksum tick", Bad), value));
                    break;
                case "outcome": r.Outcome.Add(rest); break;
                default: throw Bad($"unknown line '{word}'");
            }
        }
        // Also reached when the file holds nothing but blank lines.
        if (!headerSeen) throw new RecordingFormatException(name, lineNo, "the file is empty");
        if (declaredTicks < 0) throw new RecordingFormatException(name, lineNo, "no 'ticks' line");
        // Ticks after the last change repeat it.
        state.Pressed = state.Released = state.AdClosed = false;
        // With 10 ticks declared and the last change in tick 6, seven are listed by now and three
        // more follow, holding the state without presses.
        state.KeysPressed = 0;
        while (r.Ticks.Count < declaredTicks) r.Ticks.Add(state);
        return r;
    }

    /// <summary>
    /// Changes the running state by one token. Pointer and screen values are absolute and replace
    /// the old ones, and letter case matters: 'H' holds, 'h' lets go. The caller drops empty
    /// tokens, so there is a first character to switch on.
    /// </summary>
    private static void ApplyToken(ref TickInput t, string token, Func<string, Exception> bad)
    {
        switch (token[0])
        {
            case '@': t.Pointer = Pair(token[1..], bad); return;
            case 's': t.Screen = Pair(token[1..], bad); return;
            case 'H' when token.Length == 1: t.Held = true; return;
            case 'h' when token.Length == 1: t.Held = false; return;
            case 'D' when token.Length == 1: t.Pressed = true; return;
            case 'U' when token.Length == 1: t.Released = true; return;
            case 'A' when token.Length == 1: t.AdClosed = true; return;
            case '+': t.KeysHeld |= KeyBit(token[1..], bad); return;
            case '-': t.KeysHeld &= ~KeyBit(token[1..], bad); return;
            case '!': t.KeysPressed |= KeyBit(token[1..], bad); return;
            default: throw bad($"unknown tick token '{token}'");
        }
    }

    /// <summary>
    /// Enum.TryParse also accepts numbers, so the digit test refuses a name such as '5', and
    /// IsDefined refuses values that name no key. An empty name fails in TryParse, before name[0]
    /// is read.
    /// </summary>
    private static ulong KeyBit(string name, Func<string, Exception> bad) =>
        Enum.TryParse<Key>(name, out var key) && key is > Key.None and <= Key.F12 && Enum.IsDefined(key) && !char.IsAsciiDigit(name[0])
            ? 1UL << (int)key : throw bad($"unknown key '{name}'");

    /// <summary>
    /// Splits at the first comma, so '1,2,3' fails because '2,3' is no number in this style; a
    /// missing x or y fails too.
    /// </summary>
    private static Vector2 Pair(string text, Func<string, Exception> bad)
    {
        var comma = text.IndexOf(',');
        if (comma > 0 && float.TryParse(text[..comma], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(text[(comma + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
            return new Vector2(x, y);
        throw bad($"'{text}' is not two numbers 'x,y'");
    }

    /// <summary>
    /// Accepts a leading minus, which seeds and settings may need; a number too large for an int is
    /// refused like any other bad text.
    /// </summary>
    private static int Int(string text, string what, Func<string, Exception> bad) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw bad($"the {what} '{text}' is not a whole number");

    /// <summary>
    /// The default format gives the shortest text that parses back to the same float, so a replay
    /// gets exactly the recorded positions.
    /// </summary>
    private static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Taking a FormattableString delays the formatting until the invariant culture is applied, so
    /// the system's language cannot alter signs in the file.
    /// </summary>
    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
