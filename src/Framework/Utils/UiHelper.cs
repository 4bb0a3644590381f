using RopeRescue.Engine.Input;
using RopeRescue.Engine.UI;

namespace RopeRescue.Framework.Utils;

/// <summary>Hit tests of the pointer against the user interface.</summary>
public static class UiHelper
{
    private static readonly List<RaycastResult> results = new();

    /// <summary>Every widget under the pointer, topmost first; the same list at every call, refilled each time.</summary>
    public static List<RaycastResult> RaycastMouse()
    {
        results.Clear();
        EventSystem.Current.RaycastAll(GameInput.PointerPosition, results);
        return results;
    }

    /// <summary>True when the pointer is over some widget.</summary>
    public static bool IsOnUi()
    {
        var hits = RaycastMouse();
        for (int i = 0; i < hits.Count; i++)
            if (hits[i].IsValid) return true;
        return false;
    }
}
