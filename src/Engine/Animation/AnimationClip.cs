namespace RopeRescue.Engine.Animation;

/// <summary>Keyframed motion of a set of bones over <see cref="Length"/> seconds, played once or looping.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, BoneCurve[] curves)
    {
        if (length <= 0f) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts more than 0 seconds.");
        Name = name;
        Length = length;
        Loop = loop;
        Curves = curves;
    }

    /// <summary>Where the clip came from (its file), for messages.</summary>
    public string Name { get; }

    /// <summary>Seconds of one play.</summary>
    public float Length { get; }

    /// <summary>Starts over at the end; otherwise holds its last pose.</summary>
    public bool Loop { get; }

    public BoneCurve[] Curves { get; }

    /// <summary>The clip time for <paramref name="stateTime"/> seconds into the state.</summary>
    public float ClipTime(float stateTime)
    {
        if (!Loop) return Math.Clamp(stateTime, 0f, Length);
        var t = stateTime % Length;
        return t < 0f ? t + Length : t;
    }
}
