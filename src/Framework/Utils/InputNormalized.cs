using System.Numerics;
using RopeRescue.Engine.Input;

namespace RopeRescue.Framework.Utils;

/// <summary>The pointer position as fractions of the screen.</summary>
public static class InputNormalized
{
    /// <summary>The pointer's pixel position divided by the screen's width and height.</summary>
    public static Vector2 GetMousePos() => GameInput.PointerPosition / GameInput.ScreenSize;
}
