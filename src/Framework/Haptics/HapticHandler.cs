using RopeRescue.Engine.Platform;
using RopeRescue.Framework.Ui;

namespace RopeRescue.Framework.Haptics;

/// <summary>The game's haptic pulses; each plays only while the player's haptic setting is on, read afresh every time.</summary>
public static class HapticHandler
{
    /// <summary>A light impact (a shot).</summary>
    public static void SmallHaptic() => Pulse(HapticImpact.Light);

    /// <summary>A medium impact (a kill).</summary>
    public static void MediumHaptic() => Pulse(HapticImpact.Medium);

    /// <summary>A heavy impact (an explosion).</summary>
    public static void HardHaptic() => Pulse(HapticImpact.Heavy);

    private static void Pulse(HapticImpact strength)
    {
        if (SettingsHandler.IsHaptic) HapticsLayer.Impact(strength);
    }
}
