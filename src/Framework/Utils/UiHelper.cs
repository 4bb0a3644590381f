using RopeRescue.Engine.Input;
using RopeRescue.Engine.UI;

namespace RopeRescue.Framework.Utils;

/// <summary>Whether the pointer is over a widget of the user interface. Main thread only: the hit list is shared.</summary>
public static class UiHelper
{
    /// <summary>
    /// The widgets under the pointer, topmost first. The same list object at every call (the event
    /// system's, made with the world); the next call replaces its contents.
    /// </summary>
    public static List<RaycastResult> RaycastMouse()
    {
        var results = EventSystem.Current.PointerHits;
        EventSystem.Current.RaycastAll(GameInput.PointerPosition, results);
        return results;
    }

    /// <summary>True when some valid hit (a widget and the canvas that found it) lies under the pointer.</summary>
    public static bool IsOnUi()
    {
        var hits = RaycastMouse();
        for (int i = 0; i < hits.Count; i++)
            if (hits[i].IsValid) return true;
        return false;
    }
}
