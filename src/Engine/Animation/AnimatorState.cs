namespace RopeRescue.Engine.Animation;

/// <summary>A state of an animator controller: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip clip, float speed = 1f)
    {
        Name = name;
        Hash = Animator.StringToHash(name);
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    /// <summary><see cref="Animator.StringToHash"/> of the name.</summary>
    public int Hash { get; }

    public AnimationClip Clip { get; }

    /// <summary>Multiplier of the clip's playback rate.</summary>
    public float Speed { get; }
}
