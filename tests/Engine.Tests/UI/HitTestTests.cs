/*
 * Checks which widgets lie under a screen point and in what order they are reported. Each test
 * builds canvases through UiFixture and asks the current EventSystem for hits, with no host and no
 * frame step, so hit testing must work on freshly built or changed widgets straight away. Points
 * are in screen pixels, and the centre of the default canvas is (540, 960).
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.UI;

namespace RopeRescue.Engine.Tests.UI;

public sealed class HitTestTests
{
    private readonly List<RaycastResult> _hits = new();

    public HitTestTests() => World.Reset();

    /// <summary>
    /// The same list goes into each query, and an empty result is expected even after a query with
    /// hits, so RaycastAll has to replace the old contents. The names are copied out in hit order,
    /// topmost first.
    /// </summary>
    private List<string> HitsAt(float x, float y)
    {
        EventSystem.Current.RaycastAll(new Vector2(x, y), _hits);
        return _hits.Select(h => h.SceneObject.Name).ToList();
    }

    [Fact]
    public void Overlapping_widgets_come_topmost_first_later_siblings_and_children_on_top()
    {
        var canvas = UiFixture.Canvas();
        // Back covers x 340 to 740, its label 490 to 590 and Front 440 to 840. So x = 540 lies in
        // all three, while x = 360 lies in Back alone.
        var back = UiFixture.Widget<Image>(canvas.Transform, "Back", Vector2.Zero, new Vector2(400, 400));
        UiFixture.Widget<TextLabel>(back.Transform, "BackLabel", Vector2.Zero, new Vector2(100, 100));
        UiFixture.Widget<Image>(canvas.Transform, "Front", new Vector2(100, 0), new Vector2(400, 400));

        Assert.Equal(new[] { "Front", "BackLabel", "Back" }, HitsAt(540, 960));
        Assert.Equal(new[] { "Back" }, HitsAt(360, 960));
        Assert.Empty(HitsAt(10, 10));
        Assert.True(_hits.TrueForAll(h => h.IsValid));
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_is_hit_first()
    {
        var top = UiFixture.Canvas("Top", sortOrder: 5);
        var bottom = UiFixture.Canvas("Bottom");
        UiFixture.Widget<Image>(top.Transform, "Upper", Vector2.Zero, new Vector2(200, 200));
        UiFixture.Widget<Image>(bottom.Transform, "Lower", Vector2.Zero, new Vector2(200, 200));
        Assert.Equal(new[] { "Upper", "Lower" }, HitsAt(540, 960));
        // Canvases run from the lowest sort order to the highest, the reverse of the hit order,
        // although Top was created first.
        Assert.Equal(new[] { bottom, top }, EventSystem.Current.Canvases);
    }

    [Fact]
    public void Hidden_widgets_and_widgets_that_are_not_raycast_targets_are_never_hit()
    {
        var canvas = UiFixture.Canvas();
        var inactive = UiFixture.Widget<Image>(canvas.Transform, "Inactive", Vector2.Zero, new Vector2(200, 200));
        var underHidden = UiFixture.Widget<Image>(inactive.Transform, "UnderHidden", Vector2.Zero, new Vector2(200, 200));
        var disabled = UiFixture.Widget<Image>(canvas.Transform, "Disabled", Vector2.Zero, new Vector2(200, 200));
        var decoration = UiFixture.Widget<TextLabel>(canvas.Transform, "Decoration", Vector2.Zero, new Vector2(200, 200));
        var visible = UiFixture.Widget<Image>(canvas.Transform, "Visible", new Vector2(300, 0), new Vector2(200, 200));
        // Three ways to drop out of hit testing: an inactive object, which takes its child
        // UnderHidden with it, a disabled component, and a cleared raycast flag. These four
        // widgets share the centre, so one query there covers them all.
        inactive.SceneObject.SetActive(false);
        disabled.Enabled = false;
        decoration.RaycastTarget = false;

        Assert.Empty(HitsAt(540, 960));
        Assert.False(EventSystem.Current.IsOverUi(new Vector2(540, 960)));
        Assert.True(EventSystem.Current.IsOverUi(new Vector2(840, 960)));

        // Visible was hit at this x a moment ago, so the empty result comes from hiding the canvas
        // above it.
        canvas.SceneObject.SetActive(false);
        Assert.Empty(HitsAt(840, 960));
        _ = underHidden;
        _ = visible;
    }
}
