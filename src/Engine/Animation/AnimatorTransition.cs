namespace RopeRescue.Engine.Animation;

/// <summary>
/// A move to another state, taken when its trigger is set while the animator is in
/// <see cref="From"/> (or in any state, when <see cref="From"/> is -1). The trigger is used up; the
/// poses cross-fade over <see cref="Fade"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(int from, int to, int trigger, float fade)
    {
        From = from;
        To = to;
        Trigger = trigger;
        Fade = Math.Max(0f, fade);
    }

    /// <summary>Index of the state it leaves, or -1 for any state.</summary>
    public int From { get; }

    /// <summary>Index of the state it enters.</summary>
    public int To { get; }

    /// <summary>Index of the trigger parameter that takes it.</summary>
    public int Trigger { get; }

    /// <summary>Cross-fade seconds.</summary>
    public float Fade { get; }
}
