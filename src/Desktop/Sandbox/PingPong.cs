using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Tweening;
using RopeRescue.Engine.UI;

namespace RopeRescue.Desktop.Sandbox;

/// <summary>
/// Shows the tweens at work: moves its object by <see cref="Offset"/> and back, over and over, and
/// (when <see cref="Fill"/> is set) fills and empties an image in step.
/// </summary>
public sealed class PingPong : Behaviour
{
    public Vector3 Offset = new(0, 1, 0);
    public float Seconds = 1.2f;
    public Ease Ease = Ease.InOutCubic;
    public Image? Fill;

    private Vector3 _home;
    private bool _out;
    private Action? _next;

    protected override void Start()
    {
        _home = Transform.LocalPosition;
        Next();
    }

    private void Next()
    {
        _out = !_out;
        Transform.MoveLocalTo(_out ? _home + Offset : _home, Seconds).SetEase(Ease).OnComplete(_next ??= Next);
        if (Fill is not null) Fill.FillTo(_out ? 1f : 0f, Seconds).SetEase(Ease);
    }
}
