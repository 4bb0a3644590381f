using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Desktop.Sandbox;

/// <summary>Drops its object under gravity until it rests on the floor (y = half its height).</summary>
public sealed class SimpleFall : Behaviour
{
    private float _speed;

    protected override void Update()
    {
        var half = Transform.LossyScale.Y * 0.5f;
        var p = Transform.Position;
        if (p.Y <= half) return;
        _speed += 9.81f * GameTime.DeltaTime;
        p.Y = MathF.Max(half, p.Y - _speed * GameTime.DeltaTime);
        Transform.Position = p;
        if (p.Y <= half) Transform.Rotation = Transform.LookRotation(new Vector3(Transform.Forward.X, 0, Transform.Forward.Z), Vector3.UnitY);
    }
}
