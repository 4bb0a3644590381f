using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Input;

namespace RopeRescue.Framework.Utils;

/// <summary>
/// Pans its object over the ground plane while the pointer is dragged, opposite to the finger, at
/// <see cref="Speed"/> units per second whatever the speed of the drag.
/// </summary>
public sealed class BasicCameraController : Behaviour
{
    /// <summary>Units per second.</summary>
    public float Speed = 1f;

    [RuntimeState] private Transform _tr = null!;
    [RuntimeState] private Vector2 _previousPos;

    protected override void Start()
    {
        _tr = Transform;
        _previousPos = InputNormalized.GetMousePos();
    }

    protected override void Update()
    {
        if (GameInput.GetPointerDown()) _previousPos = InputNormalized.GetMousePos();
        if (!GameInput.GetPointer()) return;

        var p = InputNormalized.GetMousePos();
        var d = p - _previousPos;
        var direction = -d.X * _tr.Right - d.Y * _tr.Up;
        direction.Y = 0;
        _previousPos = p;
        if (direction.LengthSquared() < 1e-12f) return;
        _tr.Position += Vector3.Normalize(direction) * GameTime.DeltaTime * Speed;
    }
}
