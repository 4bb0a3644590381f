using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Animation;

/// <summary>Advances every enabled animator once per frame, after tweens, with scaled time.</summary>
public sealed class AnimatorSystem : IFrameSystem
{
    // Room for more animators than a busy level runs at once: a crowd of new bots grows nothing in play.
    private readonly List<Animator> _animators = new(128);

    /// <summary>Animators run after tweens and before navigation agents.</summary>
    public int FrameOrder => 200;

    /// <summary>Animators currently advanced (enabled, on active objects).</summary>
    public int Count => _animators.Count;

    internal void Add(Animator animator)
    {
        if (animator.InSystem) return;
        animator.InSystem = true;
        _animators.Add(animator);
    }

    /// <inheritdoc />
    public void Advance(float scaledDt)
    {
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a.IsActiveAndEnabled) a.Tick(scaledDt);
        }
        // Disabled or destroyed animators leave the list; enabling one adds it again.
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            var a = _animators[r];
            if (a.IsActiveAndEnabled && a.IsAlive()) _animators[w++] = a;
            else a.InSystem = false;
        }
        if (w < _animators.Count) _animators.RemoveRange(w, _animators.Count - w);
    }
}
