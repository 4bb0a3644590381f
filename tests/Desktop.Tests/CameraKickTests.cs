/*
 * Checks that haptic pulses become a camera offset that decays to exactly zero. The constructor
 * resets the world and makes one bare camera transform; the tests then move time by hand with
 * Advance and read Offset or Remaining, so no frame loop runs. One test pulses through the static
 * HapticsLayer, the other calls Kick directly.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;

namespace RopeRescue.Desktop.Tests;

public sealed class CameraKickTests : IDisposable
{
    private readonly CameraKick _kick = new();
    private readonly Transform _camera;

    public CameraKickTests()
    {
        World.Reset();
        _camera = new SceneObject("Camera").Transform;
    }

    public void Dispose() => _kick.Dispose();

    [Fact]
    public void A_haptic_pulse_shakes_the_camera_and_the_shake_dies_out()
    {
        Assert.Equal(Vector3.Zero, _kick.Offset(_camera));
        // Nothing is passed to _kick here, so the offset below appears only if the CameraKick
        // listens to HapticsLayer itself.
        HapticsLayer.Impact(HapticImpact.Medium);
        _kick.Advance(0.01f);
        var early = _kick.Offset(_camera).Length();
        Assert.True(early > 0.03f, $"offset {early}");
        _kick.Advance(0.1f);
        Assert.True(_kick.Offset(_camera).Length() < early);
        _kick.Advance(0.2f);
        Assert.Equal(Vector3.Zero, _kick.Offset(_camera));
    }

    [Fact]
    public void Heavier_pulses_kick_harder_and_a_light_one_does_not_cut_a_heavy_one_short()
    {
        Assert.True(CameraKick.Profile(HapticImpact.Light).amplitude < CameraKick.Profile(HapticImpact.Medium).amplitude);
        Assert.True(CameraKick.Profile(HapticImpact.Medium).amplitude < CameraKick.Profile(HapticImpact.Heavy).amplitude);

        _kick.Kick(HapticImpact.Heavy);
        _kick.Advance(0.05f);
        var before = _kick.Remaining;
        _kick.Kick(HapticImpact.Light);
        // Equality means the light pulse neither replaced nor added to what was left of the heavy
        // one.
        Assert.Equal(before, _kick.Remaining);
        _kick.Advance(0.3f);
        _kick.Kick(HapticImpact.Light); // the heavy shake is nearly over: the light one takes over
        Assert.Equal(CameraKick.Profile(HapticImpact.Light).amplitude, _kick.Remaining);
    }
}
