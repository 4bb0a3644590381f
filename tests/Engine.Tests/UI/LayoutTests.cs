/*
 * Checks how canvases and RectTransforms turn anchors, pivots and sizes into screen pixels. The
 * canvas keeps a size of 1080 x 1920 units and is scaled to fit whole inside the screen, so a
 * screen length is the canvas length times ScaleFactor, plus the canvas offset for positions.
 * Screen y grows upwards from the bottom edge. Tests change the screen either directly with
 * SetScreenSize or through the host's input, which needs a Step to take effect.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.UI;

namespace RopeRescue.Engine.Tests.UI;

public sealed class LayoutTests
{
    private readonly HeadlessHost _host;

    public LayoutTests()
    {
        World.Reset();
        _host = new HeadlessHost();
    }

    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, and the space left over is split
    /// evenly. For 1920 x 1080 that is min(1.778, 0.5625) = 0.5625, a canvas 607.5 wide and a left
    /// band of (1920 - 607.5) / 2 = 656.25.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(2160, 3840, 2f, 0f, 0f)]
    [InlineData(1080, 3840, 1f, 0f, 960f)]        // narrower: bands above and below
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0f)] // landscape: bands at the sides
    [InlineData(800, 800, 0.416667f, 175f, 0f)]     // square
    [InlineData(300, 533, 0.27760f, 0.09375f, 0f)]  // the smallest window, a hair wider than 9:16
    public void The_canvas_is_its_reference_fitted_whole_and_centred_in_the_screen(float width, float height, float scale, float left, float bottom)
    {
        var canvas = UiFixture.Canvas();
        canvas.SetScreenSize(new Vector2(width, height));
        Assert.Equal(scale, canvas.ScaleFactor, 1e-3f);
        Assert.Equal(new Vector2(1080, 1920), canvas.Size);
        var r = canvas.ScreenRect;
        Assert.Equal(left, r.X, 0.01f);
        Assert.Equal(bottom, r.Y, 0.01f);
        Assert.Equal(width - left, r.XMax, 0.01f);
        Assert.Equal(height - bottom, r.YMax, 0.01f);
    }

    [Fact]
    public void The_canvas_follows_the_screen_size_the_input_source_reports()
    {
        // The canvas is created after the step and never told a size, so its scale of 540 / 1080 =
        // 0.5 must come from what the input source reported.
        _host.Input.ScreenSize = new Vector2(540, 960);
        _host.Step();
        var canvas = UiFixture.Canvas();
        Assert.Equal(0.5f, canvas.ScaleFactor, 1e-5f);
    }

    [Fact]
    public void A_widget_anchored_to_the_bottom_centre_lands_on_the_expected_screen_pixels()
    {
        var canvas = UiFixture.Canvas();
        canvas.SetScreenSize(new Vector2(540, 960));
        var o = new SceneObject("Button", canvas.Transform);
        var rt = o.AddComponent<RectTransform>();
        // At scale 0.5 the anchor is at (270, 0), and the offset of 100 units lifts the pivot to
        // (270, 50). The size becomes 200 x 60, and a pivot at the bottom centre puts the left
        // edge at 270 - 100 = 170. Rect stays in canvas units, measured from the pivot.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(400, 120);
        rt.AnchoredPosition = new Vector2(0, 100);

        Assert.Equal(new Rect(170, 50, 200, 60), rt.WorldRect);
        // A widget's world position is its pivot's screen position.
        Assert.Equal(new Vector3(270, 50, 0), o.Transform.Position);
        Assert.Equal(new Vector2(270, 50), rt.ScreenPosition);
        Assert.Equal(new Rect(-200, 0, 400, 120), rt.Rect);
    }

    [Fact]
    public void Stretched_anchors_size_a_widget_from_its_parent()
    {
        var canvas = UiFixture.Canvas();
        var o = new SceneObject("Panel", canvas.Transform);
        var rt = o.AddComponent<RectTransform>();
        // With the anchors apart, SizeDelta is added to the span between them: 1080 - 100 = 980
        // wide and 1920 * 0.5 + 0 = 960 high.
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0.5f);
        rt.SizeDelta = new Vector2(-100, 0); // 50 in from each side
        Assert.Equal(new Vector2(980, 960), rt.Size);
        Assert.Equal(new Rect(50, 0, 980, 960), rt.WorldRect);
        Assert.Equal(980f, rt.Rect.XMax - rt.Rect.X);
    }

    [Fact]
    public void Moving_the_transform_directly_moves_the_anchored_position()
    {
        var canvas = UiFixture.Canvas();
        var image = UiFixture.Widget<Image>(canvas.Transform, "Crosshair", Vector2.Zero, new Vector2(50, 50));
        var rt = image.RectTransform!;
        Assert.Equal(new Vector3(540, 960, 0), image.Transform.Position);

        // The write to the transform has to flow back into the anchored position. The centre goes
        // from (540, 960) to (550, 940), and half of the size of 50 gives the corner (525, 915).
        image.Transform.Position += new Vector3(10, -20, 0);
        Assert.Equal(new Vector2(10, -20), rt.AnchoredPosition);
        Assert.Equal(new Rect(525, 915, 50, 50), rt.WorldRect);
    }

    [Fact]
    public void After_a_resize_a_widget_keeps_its_place_relative_to_its_anchor()
    {
        var canvas = UiFixture.Canvas();
        var o = new SceneObject("Settings", canvas.Transform);
        var rt = o.AddComponent<RectTransform>();
        // Anchor and pivot are both the top right corner, so the offset of -20 is the gap to the
        // canvas edges: 1080 - 20 - 100 = 960 and 1920 - 20 - 100 = 1800.
        rt.AnchorMin = rt.AnchorMax = Vector2.One;
        rt.Pivot = Vector2.One;
        rt.SizeDelta = new Vector2(100, 100);
        rt.AnchoredPosition = new Vector2(-20, -20);
        Assert.Equal(new Rect(960, 1800, 100, 100), rt.WorldRect);

        // A landscape window: the canvas is 607.5 x 1080 in the middle, from x = 656.25.
        canvas.SetScreenSize(new Vector2(1920, 1080));
        var r = rt.WorldRect;
        // The gap shrinks with the scale, 20 * 0.5625 = 11.25 pixels, so the right edge is at
        // 1252.5. AnchoredPosition is in canvas units and therefore does not change.
        Assert.Equal(656.25f + 607.5f - 20 * 0.5625f, r.XMax, 0.01f);
        Assert.Equal(1080 - 20 * 0.5625f, r.YMax, 0.01f);
        Assert.Equal(100 * 0.5625f, r.Width, 0.01f);
        Assert.Equal(new Vector2(-20, -20), rt.AnchoredPosition);
    }
}
