using System.Collections;
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Effects;
using RopeRescue.Engine.Rendering;
using RopeRescue.Engine.Tweening;

namespace RopeRescue.Game.Destruction;

/// <summary>
/// The floating text where a bot died: it fades and grows in, holds a second, fades and shrinks
/// out, facing the camera all the while, then stays behind at zero scale.
/// </summary>
public sealed class BotDieText : Behaviour
{
    /// <summary>Seconds the text holds at full colour between fading in and out.</summary>
    public const float HoldSeconds = 1f;

    private static readonly WaitForSeconds Hold = new(HoldSeconds);

    /// <summary>Duration of the fade-in and of the fade-out.</summary>
    private float _colorTime;

    [RuntimeState] private TextMesh3D? _textMesh;
    [RuntimeState] private Vector3 _initialScale;

    protected override void Start()
    {
        _textMesh = GetComponent<TextMesh3D>();
        _initialScale = Transform.LocalScale;
        StartRoutine(DoColor());
    }

    protected override void Update()
    {
        if (Camera.Main is { } camera) Transform.LookAt(camera.Transform.Position);
    }

    private IEnumerator DoColor()
    {
        float t = 0f;
        Transform.LocalScale = Vector3.Zero;
        Transform.ScaleTo(_initialScale, _colorTime);
        while (t < _colorTime)
        {
            SetAlpha(t);
            t += GameTime.DeltaTime;
            yield return null;
        }
        yield return Hold;
        Transform.ScaleTo(Vector3.Zero, _colorTime);
        while (t >= 0f)
        {
            SetAlpha(t);
            t -= GameTime.DeltaTime;
            yield return null;
        }
        Enabled = false;
    }

    private void SetAlpha(float t)
    {
        if (_textMesh is null) return;
        float alpha = _colorTime > 0f ? Math.Clamp(t / _colorTime, 0f, 1f) : 0f;
        _textMesh.Color = new Color(1f, 1f, 1f, alpha);
    }
}
