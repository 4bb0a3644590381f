using System.Globalization;

namespace RopeRescue.Game.Autoplay;

/// <summary>
/// The outcome of one level played by one autoplayer on one seed. <see cref="Seconds"/> runs from
/// the tap that starts the level to the finish signal. It travels between processes as one line of
/// comma-separated fields (<see cref="ToLine"/>, <see cref="Parse"/>).
/// </summary>
public sealed record TrialResult(int Level, string Scene, string Profile, int Seed, bool Won, int Saved, int Prisoners, float Seconds, int BotsKilled, bool Finished)
{
    /// <summary>The field names of <see cref="ToLine"/>, in order.</summary>
    public const string Header = "level,scene,profile,seed,won,saved,prisoners,seconds,bots_killed,finished";

    /// <summary>Share of the level's prisoners that got out, 0 to 1.</summary>
    public float SavedShare => Prisoners == 0 ? 0f : (float)Saved / Prisoners;

    public string ToLine() => string.Join(',',
        Level.ToString(CultureInfo.InvariantCulture), Scene, Profile, Seed.ToString(CultureInfo.InvariantCulture),
        Won ? "1" : "0", Saved.ToString(CultureInfo.InvariantCulture), Prisoners.ToString(CultureInfo.InvariantCulture),
        Seconds.ToString("0.00", CultureInfo.InvariantCulture), BotsKilled.ToString(CultureInfo.InvariantCulture), Finished ? "1" : "0");

    /// <summary>Reads a line written by <see cref="ToLine"/>.</summary>
    /// <exception cref="FormatException">The line does not have the ten fields of <see cref="Header"/>.</exception>
    public static TrialResult Parse(string line)
    {
        var f = line.Trim().Split(',');
        if (f.Length != 10) throw new FormatException($"A trial result has 10 fields ({Header}), not {f.Length}: '{line}'.");
        var c = CultureInfo.InvariantCulture;
        return new TrialResult(int.Parse(f[0], c), f[1], f[2], int.Parse(f[3], c), f[4] == "1", int.Parse(f[5], c),
            int.Parse(f[6], c), float.Parse(f[7], c), int.Parse(f[8], c), f[9] == "1");
    }
}
