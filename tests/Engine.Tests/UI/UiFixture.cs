using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.UI;

namespace RopeRescue.Engine.Tests.UI;

/// <summary>Builds small canvases for the UI tests.</summary>
internal static class UiFixture
{
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A widget with a rectangle of <paramref name="size"/> centred at <paramref name="anchored"/> from the parent's centre.</summary>
    public static T Widget<T>(Transform parent, string name, Vector2 anchored, Vector2 size) where T : Graphic, new()
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchored;
        return o.AddComponent<T>();
    }
}
