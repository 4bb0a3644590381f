using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;

namespace RopeRescue.Desktop;

/// <summary>
/// The desktop's stand-in for a phone's haptic pulse: a short shake of the drawn camera (its
/// transform is left alone), stronger and longer for heavier impacts. A new pulse replaces the
/// current shake only when it is at least as strong as what is left of it.
/// </summary>
public sealed class CameraKick : IDisposable
{
    private float _amplitude, _duration, _elapsed;
    private readonly Action<HapticImpact> _onPulse;

    public CameraKick()
    {
        _onPulse = Kick;
        HapticsLayer.Pulsed += _onPulse;
    }

    /// <summary>Peak offset in metres and length in seconds of a kick of each strength.</summary>
    public static (float amplitude, float seconds) Profile(HapticImpact strength) => strength switch
    {
        HapticImpact.Light => (0.03f, 0.12f),
        HapticImpact.Medium => (0.08f, 0.2f),
        _ => (0.18f, 0.35f),
    };

    /// <summary>What is left of the current shake's amplitude.</summary>
    public float Remaining => _elapsed >= _duration ? 0 : _amplitude * Envelope(_elapsed / _duration);

    public void Kick(HapticImpact strength)
    {
        var (amplitude, seconds) = Profile(strength);
        if (amplitude < Remaining) return;
        _amplitude = amplitude;
        _duration = seconds;
        _elapsed = 0;
    }

    /// <summary>Moves the shake on by real (unscaled) time.</summary>
    public void Advance(float seconds) => _elapsed += MathF.Max(0, seconds);

    /// <summary>The offset to add to the camera's drawn position, in world space.</summary>
    public Vector3 Offset(Transform camera)
    {
        var e = Remaining;
        if (e <= 0) return Vector3.Zero;
        var t = _elapsed;
        return camera.Right * (e * MathF.Sin(t * 55f)) + camera.Up * (e * 0.7f * MathF.Cos(t * 47f)) - camera.Forward * (e * 0.5f);
    }

    private static float Envelope(float x) => (1 - x) * (1 - x);

    public void Dispose() => HapticsLayer.Pulsed -= _onPulse;
}
