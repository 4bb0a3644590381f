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
/// <remarks>
/// The fade steps once a frame, as a routine would, but from <see cref="Update"/> with the resume
/// rules of a routine (next frame after a one-frame wait, game time after the hold): the text shows
/// up at every kill, and this way it needs nothing new when it does.
/// </remarks>
public sealed class BotDieText : Behaviour
{
    /// <summary>Seconds the text holds at full colour between fading in and out.</summary>
    public const float HoldSeconds = 1f;

    /// <summary>Duration of the fade-in and of the fade-out.</summary>
    private float _colorTime;

    [RuntimeState] private TextMesh3D? _textMesh;
    [RuntimeState] private Vector3 _initialScale;

    private enum Phase { FadeIn, Hold, FadeOut, Done }

    [RuntimeState] private Phase _phase;
    [RuntimeState] private float _t;
    [RuntimeState] private int _resumeFrame;
    [RuntimeState] private double _resumeAt = double.NegativeInfinity;

    protected override void Start()
    {
        _textMesh = GetComponent<TextMesh3D>();
        _initialScale = Transform.LocalScale;
        _t = 0f;
        Transform.LocalScale = Vector3.Zero;
        Transform.ScaleTo(_initialScale, _colorTime);
        _phase = Phase.FadeIn;
        DoColor();
    }

    protected override void Update()
    {
        if (Camera.Main is { } camera) Transform.LookAt(camera.Transform.Position);
        if (_phase == Phase.Done || GameTime.FrameCount < _resumeFrame || GameTime.TimeExact + 1e-6 < _resumeAt) return;
        DoColor();
    }

    // One step of the fade: fades in while t < the colour time, holds, then shrinks and fades out
    // while t >= 0, and finally disables the text (its camera facing stops too).
    private void DoColor()
    {
        _resumeFrame = 0;
        _resumeAt = double.NegativeInfinity;
        if (_phase == Phase.FadeIn)
        {
            if (_t < _colorTime)
            {
                NextFrame();
                return;
            }
            _phase = Phase.Hold;
            _resumeAt = GameTime.TimeExact + HoldSeconds;
            return;
        }
        if (_phase == Phase.Hold)
        {
            Transform.ScaleTo(Vector3.Zero, _colorTime);
            _phase = Phase.FadeOut;
        }
        if (_t >= 0f)
        {
            NextFrame();
            return;
        }
        _phase = Phase.Done;
        Enabled = false;
    }

    private void NextFrame()
    {
        SetAlpha(_t);
        _t += _phase == Phase.FadeIn ? GameTime.DeltaTime : -GameTime.DeltaTime;
        _resumeFrame = GameTime.FrameCount + 1;
    }

    private void SetAlpha(float t)
    {
        if (_textMesh is null) return;
        float alpha = _colorTime > 0f ? Math.Clamp(t / _colorTime, 0f, 1f) : 0f;
        _textMesh.Color = new Color(1f, 1f, 1f, alpha);
    }
}
