namespace RopeRescue.Engine.Platform;

/// <summary>
/// The sound service: game code asks for an effect, the window plays it (<see cref="Played"/>), and a
/// run without a window stays silent. Every request is counted, so tests can hear what was played.
/// </summary>
public static class SoundLayer
{
    private static readonly int[] Counts = new int[Enum.GetValues<GameSound>().Length];

    /// <summary>Raised for every effect played while not <see cref="Muted"/>, on the main thread, with its volume (0..1).</summary>
    public static event Action<GameSound, float>? Played;

    /// <summary>True while the player has the sound off; effects are still counted.</summary>
    public static bool Muted { get; set; }

    /// <summary>Plays <paramref name="sound"/> at <paramref name="volume"/> (clamped to 0..1).</summary>
    public static void Play(GameSound sound, float volume = 1f)
    {
        if ((uint)sound >= (uint)Counts.Length)
            throw new ArgumentOutOfRangeException(nameof(sound), sound, "Unknown sound.");
        Counts[(int)sound]++;
        if (!Muted) Played?.Invoke(sound, Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>Times <paramref name="sound"/> was played since the last <see cref="ResetCounts"/>.</summary>
    public static int CountOf(GameSound sound) => Counts[(int)sound];

    /// <summary>Sets every count back to zero.</summary>
    public static void ResetCounts() => Array.Clear(Counts);
}
