using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace RopeRescue;

/// <summary>
/// Options whose values are checked as they are parsed: a bad value is one line naming the flag and
/// what it accepts, never the parser's own wording with type names.
/// </summary>
public static class Flags
{
    /// <summary>Longest run a flag may ask for: a day of game time.</summary>
    public const float MaxSeconds = 86_400f;

    /// <summary>A number of seconds of game time, above 0 (or from 0 with <paramref name="zeroAllowed"/>) and at most <see cref="MaxSeconds"/>.</summary>
    public static Option<float?> Seconds(string name, string description, bool zeroAllowed = false)
    {
        var accepts = $"a number of seconds {(zeroAllowed ? "from 0" : "above 0")} up to {MaxSeconds:0}";
        return new Option<float?>(name)
        {
            Description = description,
            CustomParser = result =>
            {
                var text = Token(result);
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
                    && float.IsFinite(v) && (zeroAllowed ? v >= 0 : v > 0) && v <= MaxSeconds)
                    return v;
                result.AddError(Message(name, accepts, text));
                return null;
            },
        };
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int?> Integer(string name, string description, string accepts, int min = int.MinValue, int max = int.MaxValue) => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            var text = Token(result);
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
            result.AddError(Message(name, accepts, text));
            return null;
        },
    };

    /// <summary>A text that is not empty or blank.</summary>
    public static Option<string?> Text(string name, string description, string accepts) => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            var text = Token(result);
            if (!string.IsNullOrWhiteSpace(text)) return text;
            result.AddError(Message(name, accepts, text));
            return null;
        },
    };

    /// <summary>One of <paramref name="values"/>.</summary>
    public static Option<string?> OneOf(string name, string description, string[] values) => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            var text = Token(result);
            if (Array.IndexOf(values, text) >= 0) return text;
            result.AddError(Message(name, "one of " + string.Join(", ", values), text));
            return null;
        },
    };

    /// <summary>A folder: not empty, and not the name of a file.</summary>
    public static Option<string?> Folder(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            var text = Token(result);
            if (!string.IsNullOrWhiteSpace(text) && !File.Exists(text)) return text;
            result.AddError(Message(name, File.Exists(text) ? "a folder, not a file" : "a folder", text));
            return null;
        },
    };

    /// <summary>The one-line message of a bad value, the same for the parser and for <see cref="UsageException"/>.</summary>
    public static string Message(string flag, string accepts, string found) => $"{flag} takes {accepts}; found '{found}'.";

    private static string Token(ArgumentResult result) => result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
}
