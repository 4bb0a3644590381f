using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Tweening;

namespace RopeRescue.Framework.Ui;

/// <summary>
/// Eases its widget in each time it is switched on: it grows from <see cref="From"/> of its size to
/// full size, after <see cref="Delay"/> seconds, so a screen's parts arrive one after the other
/// instead of all at once. It runs on unscaled time, so a paused game still animates its screens.
/// </summary>
[RunsWhilePaused]
public sealed class PopIn : Behaviour
{
    /// <summary>The fraction of its size the widget starts at.</summary>
    public float From = 0.6f;

    /// <summary>Seconds from switching on until the widget starts to grow.</summary>
    public float Delay;

    /// <summary>Seconds the growth lasts.</summary>
    public float Seconds = 0.35f;

    /// <summary>The easing of the growth; the default overshoots a little and settles.</summary>
    public Ease Ease = Ease.OutBack;

    [RuntimeState] private double _startedAt = -1;

    /// <summary>True while the widget is still growing.</summary>
    public bool IsPlaying => _startedAt >= 0;

    protected override void OnEnable()
    {
        _startedAt = GameTime.UnscaledTime;
        Apply(0f);
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        float t = Seconds <= 0 ? 1f : (float)((GameTime.UnscaledTime - _startedAt - Delay) / Seconds);
        if (t >= 1f)
        {
            Apply(1f);
            _startedAt = -1;
            return;
        }
        Apply(MathF.Max(0f, t));
    }

    protected override void OnDisable()
    {
        _startedAt = -1;
        Apply(1f);
    }

    private void Apply(float t)
    {
        float s = From + (1f - From) * Easing.Evaluate(Ease, t);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
