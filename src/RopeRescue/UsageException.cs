namespace RopeRescue;

/// <summary>
/// A flag whose value the parser took but the game cannot use (a level past the build, a folder that
/// cannot be made). Printed as one line naming the flag and what it accepts; exit code 2.
/// </summary>
public sealed class UsageException(string flag, string accepts, string found)
    : Exception($"{flag} takes {accepts}; found '{found}'.")
{
    public string Flag { get; } = flag;
}
