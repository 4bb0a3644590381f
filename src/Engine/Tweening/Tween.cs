namespace RopeRescue.Engine.Tweening;

/// <summary>
/// A handle to a running tween. Tweens are pooled: once a tween has finished or been killed its
/// handle goes stale and every call on it does nothing, so keeping a handle around is safe.
/// Settings return the handle for chaining: <c>t.MoveTo(p, 1).SetEase(Ease.Linear).OnComplete(done)</c>.
/// </summary>
public readonly struct Tween
{
    private readonly TweenCore? _core;
    private readonly int _id;

    internal Tween(TweenCore core)
    {
        _core = core;
        _id = core.Id;
    }

    internal TweenCore? Core => _core is not null && _core.Id == _id ? _core : null;

    /// <summary>True from creation until the tween finishes, is killed, or ends with its target.</summary>
    public bool IsActive => Core is { Running: true };

    /// <summary>Seconds the tween lasts.</summary>
    public float Duration => Core?.Duration ?? 0f;

    /// <summary>Seconds of game time the tween has run (0 before its first update).</summary>
    public float Elapsed => (float)(Core?.Elapsed ?? 0.0);

    /// <summary>Sets the easing (the default is <see cref="Tweens.DefaultEase"/>).</summary>
    public Tween SetEase(Ease ease)
    {
        if (Core is { Running: true } c) c.Ease = ease;
        return this;
    }

    /// <summary>
    /// Sets the call made once, in the tween update of the frame in which the duration has elapsed.
    /// Not called when the tween is killed or its target is destroyed.
    /// </summary>
    public Tween OnComplete(Action? callback)
    {
        if (Core is { Running: true } c) c.Completed = callback;
        return this;
    }

    /// <summary>Stops the tween where it is; its completion callback never runs.</summary>
    public void Kill()
    {
        if (Core is { Running: true } c) c.System.Kill(c);
    }
}
