using System.Numerics;

namespace RopeRescue.Engine.Animation;

/// <summary>
/// The keyed motion of one bone, found by its slash-separated name path below the animator's
/// object ("" is the animator's own object). Position keys are offsets from the bone's rest
/// position; rotation keys are Euler degrees turned on top of its rest rotation. Values between
/// keys are linear; before the first and after the last key the end values hold.
/// </summary>
public sealed class BoneCurve
{
    public BoneCurve(string bonePath, Keyframe[] position, Keyframe[] rotation)
    {
        BonePath = bonePath;
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Names from the animator's object down to the bone, e.g. "Hips/Torso/ArmL".</summary>
    public string BonePath { get; }

    /// <summary>Offsets from the rest position, ordered by time; empty when the position is not animated.</summary>
    public Keyframe[] Position { get; }

    /// <summary>Euler degrees on top of the rest rotation, ordered by time; empty when the rotation is not animated.</summary>
    public Keyframe[] Rotation { get; }

    /// <summary>The channel's value at <paramref name="time"/>.</summary>
    public static Vector3 Sample(Keyframe[] keys, float time)
    {
        if (keys.Length == 0) return Vector3.Zero;
        if (time <= keys[0].Time) return keys[0].Value;
        var last = keys[^1];
        if (time >= last.Time) return last.Value;
        int i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        return span <= 0f ? b.Value : Vector3.Lerp(a.Value, b.Value, (time - a.Time) / span);
    }
}
