namespace RopeRescue.Engine.Platform;

/// <summary>
/// The haptics service of the desktop: light, medium and heavy impacts. Every pulse is counted;
/// the window listens to <see cref="Pulsed"/> and kicks the camera by the pulse's strength.
/// </summary>
public static class HapticsLayer
{
    private static readonly int[] Counts = new int[3];

    /// <summary>Raised for every pulse, on the main thread.</summary>
    public static event Action<HapticImpact>? Pulsed;

    /// <summary>Plays one impact pulse.</summary>
    public static void Impact(HapticImpact strength)
    {
        if ((uint)strength > (uint)HapticImpact.Heavy)
            throw new ArgumentOutOfRangeException(nameof(strength), strength, "Unknown haptic strength.");
        Counts[(int)strength]++;
        Pulsed?.Invoke(strength);
    }

    /// <summary>Pulses of <paramref name="strength"/> played since the last <see cref="ResetCounts"/>.</summary>
    public static int CountOf(HapticImpact strength) => Counts[(int)strength];

    /// <summary>Pulses of every strength played since the last <see cref="ResetCounts"/>.</summary>
    public static int TotalCount => Counts[0] + Counts[1] + Counts[2];

    /// <summary>Sets every count back to zero.</summary>
    public static void ResetCounts() => Array.Clear(Counts);
}
