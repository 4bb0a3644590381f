/*
 * Checks the haptics switch from both sides: the inverted value it keeps under "Haptic" in the
 * settings, and the pulses that get past it, which the haptics layer counts by strength. Store,
 * counters and the Pulsed event are static, so the constructor clears the first two before each
 * test, and the test that subscribes removes its own handler.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Framework.Haptics;
using RopeRescue.Framework.Ui;

namespace RopeRescue.Framework.Tests.Haptics;

public sealed class HapticTests
{
    public HapticTests()
    {
        World.Reset();
        SettingsStore.UseMemory();
        HapticsLayer.ResetCounts();
    }

    private static void PulseAll()
    {
        HapticHandler.SmallHaptic();
        HapticHandler.MediumHaptic();
        HapticHandler.HardHaptic();
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    public void Only_a_stored_1_turns_haptics_off(int? stored, bool on)
    {
        // A null row writes nothing and so covers the missing key. The rows 2 and -1 show that the
        // switch compares with 1 and does not treat every non-zero value as off.
        if (stored is { } s) SettingsStore.SetInt("Haptic", s);
        Assert.Equal(on, SettingsHandler.IsHaptic);
        PulseAll();
        var expected = on ? 1 : 0;
        Assert.Equal(expected, HapticsLayer.CountOf(HapticImpact.Light));
        Assert.Equal(expected, HapticsLayer.CountOf(HapticImpact.Medium));
        Assert.Equal(expected, HapticsLayer.CountOf(HapticImpact.Heavy));
    }

    [Fact]
    public void Writing_the_switch_stores_1_for_off_and_0_for_on_at_once()
    {
        SettingsHandler.IsHaptic = false;
        Assert.Equal(1, SettingsStore.GetInt("Haptic", -1));
        Assert.False(SettingsHandler.IsHaptic);
        PulseAll();
        Assert.Equal(0, HapticsLayer.TotalCount);

        SettingsHandler.IsHaptic = true;
        Assert.Equal(0, SettingsStore.GetInt("Haptic", -1));
        PulseAll();
        Assert.Equal(3, HapticsLayer.TotalCount);
    }

    [Fact]
    public void Every_pulse_reaches_the_window_with_its_strength()
    {
        var seen = new List<HapticImpact>();
        // The later removal works although it names seen.Add anew, because delegates with the same
        // target and method are equal.
        HapticsLayer.Pulsed += seen.Add;
        try
        {
            HapticHandler.HardHaptic();
            HapticHandler.SmallHaptic();
        }
        finally { HapticsLayer.Pulsed -= seen.Add; }
        Assert.Equal(new[] { HapticImpact.Heavy, HapticImpact.Light }, seen);
    }
}
