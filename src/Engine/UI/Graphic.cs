using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.UI;

/// <summary>
/// A drawable widget of a canvas. Its rectangle is the <see cref="UI.RectTransform"/> on the same
/// object. Raycast targets are what the event system's hit test can find; a later sibling or a child
/// draws over, and is hit before, what comes earlier.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Tint of the widget.</summary>
    public Color Color = Color.White;

    /// <summary>Whether pointer hit tests find this widget (and so block what lies under it).</summary>
    public bool RaycastTarget = true;

    /// <summary>The rectangle of this widget, or null when its object has none.</summary>
    public RectTransform? RectTransform => GetComponent<RectTransform>();
}
