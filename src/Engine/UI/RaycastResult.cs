using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.UI;

/// <summary>One widget under a screen point, as the event system's hit test reports it.</summary>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, Vector2 ScreenPosition, int Depth)
{
    /// <summary>The object the hit widget sits on.</summary>
    public SceneObject SceneObject => Graphic.SceneObject;

    /// <summary>True when the hit names both a widget and the canvas that found it.</summary>
    public bool IsValid => Graphic is not null && Canvas is not null;
}
