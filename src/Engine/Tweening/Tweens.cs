using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Tweening;

/// <summary>
/// Entry point of the tweening facility of the current world: float tweens, sequences and kills.
/// Transform tweens are extension methods (<see cref="TransformTweens"/>), fill tweens too
/// (<see cref="ImageTweens"/>).
/// </summary>
public static class Tweens
{
    /// <summary>The easing of a tween that is given none: quadratic out.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>The current world's tween system.</summary>
    public static TweenSystem System => World.Current.GetSystem<TweenSystem>();

    /// <summary>
    /// Tweens a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to
    /// <paramref name="setter"/>. With <paramref name="link"/> the tween ends silently once that object is destroyed.
    /// </summary>
    public static Tween Float(float from, float to, float seconds, Action<float> setter, EngineObject? link = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var c = System.Create(TweenKind.Float, link);
        c.FloatFrom = from;
        c.FloatTo = to;
        c.FloatSetter = setter;
        c.Duration = seconds;
        return new Tween(c);
    }

    /// <summary>An empty sequence; append tweens to it.</summary>
    public static Sequence Sequence() => new(System);

    /// <summary>Kills every tween running on its own whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillTweensOf(EngineObject target) => System.KillTweensOf(target);

    internal static TweenCore Create(TweenKind kind, EngineObject target, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        var c = System.Create(kind, target);
        c.Duration = seconds;
        return c;
    }
}
