/*
 * Feeds the crosshair the pointer's movement since the last frame it was held, by keeping one
 * reference position and advancing it each time.
 */
using System.Numerics;
using RopeRescue.Engine.Input;
using RopeRescue.Framework.Di;

namespace RopeRescue.Game.Weapons;

/// <summary>Turns the primary pointer's motion while it is held into crosshair moves, pixel for pixel.</summary>
public sealed class InputsManager : InjectedMono
{
    [In] private Crosshair _crosshair = null!;

    private Vector3 _initialMousePosition;
    private Vector3 _currentMousePosition;

    protected override void Update()
    {
        if (GameInput.GetPointerDown()) _initialMousePosition = new Vector3(GameInput.PointerPosition, 0f);
        if (!GameInput.GetPointer()) return;
        var p = new Vector3(GameInput.PointerPosition, 0f);
        _currentMousePosition = p;
        _crosshair.ChangePosition(new Vector3(p.X - _initialMousePosition.X, p.Y - _initialMousePosition.Y, 0f));
        // Moving the reference on keeps each move relative: x at 100, 110, 115 gives 10, then 5,
        // not 15.
        _initialMousePosition = p;
    }
}
