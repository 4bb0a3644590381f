/*
 * Checks when renderers count as visible and when behaviours beside them are told. Tests place
 * boxes before a camera, step the headless host so that RenderWorld judges them, then read the
 * renderer's flags or the messages a Watcher recorded. IsVisible follows the portrait reference
 * view and drives the messages, while IsOnScreen follows the actual window. The World is shared
 * static state, so it is reset before a host and camera are made.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;

namespace RopeRescue.Engine.Tests.Rendering;

public sealed class VisibilityTests
{
    /// <summary>
    /// Sits on the same object as the renderer and logs the messages in order, so a repeated or
    /// missing one shows up in Seen.
    /// </summary>
    private sealed class Watcher : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnBecameVisible() => Seen.Add("visible");
        protected override void OnBecameInvisible() => Seen.Add("invisible");
    }

    private readonly HeadlessHost _host;

    public VisibilityTests()
    {
        World.Reset();
        _host = new HeadlessHost();
        // Without this camera the boxes would stay invisible, as With_no_camera_nothing_is_visible
        // shows.
        new SceneObject("Camera").AddComponent<Camera>(); // at the origin, looking along +Z
    }

    private static (MeshRenderer, Watcher) Box(Vector3 at)
    {
        var o = new SceneObject("Box");
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        return (r, o.AddComponent<Watcher>());
    }

    [Fact]
    public void A_renderer_leaving_and_entering_the_view_is_told_once_each_time()
    {
        var (r, w) = Box(new Vector3(0, 0, 10));
        _host.Step();
        Assert.Equal(new[] { "visible" }, w.Seen);
        Assert.True(r.IsVisible);

        r.Transform.Position = new Vector3(0, 0, -10); // behind the camera
        // Two steps with the box out of view: the second must not send the message again.
        _host.Step(2);
        Assert.Equal(new[] { "visible", "invisible" }, w.Seen);

        r.Transform.Position = new Vector3(0, 0, 2000); // beyond the far plane
        _host.Step();
        // The box went from one unseen place to another, so nothing changed for the listener and
        // no third message arrives.
        Assert.Equal(2, w.Seen.Count);

        r.Transform.Position = new Vector3(0, 0, 30);
        _host.Step();
        Assert.Equal(new[] { "visible", "invisible", "visible" }, w.Seen);
    }

    [Fact]
    public void A_box_poking_into_the_view_counts_as_visible()
    {
        // Centre just outside the right edge of a 60 degree portrait view at 10 m; the box reaches in.
        var (r, _) = Box(new Vector3(4.5f, 0, 10));
        // Four metres wide, the box spans 2.5 to 6.5 and crosses the view edge at about 3.25. At a
        // tenth of a metre it spans 4.45 to 4.55 and lies wholly outside, so the test is made on
        // the bounds and not on the centre.
        r.Transform.LocalScale = new Vector3(4, 1, 1);
        _host.Step();
        Assert.True(r.IsVisible);
        r.Transform.LocalScale = Vector3.One * 0.1f;
        _host.Step();
        Assert.False(r.IsVisible);
    }

    [Fact]
    public void Disabling_a_visible_renderer_makes_it_invisible()
    {
        var (r, w) = Box(new Vector3(0, 0, 10));
        _host.Step();
        r.Enabled = false;
        // No step lies between disabling and this check: the message goes out while Enabled is
        // being set, and the renderer has left RenderWorld's list by then.
        Assert.Equal(new[] { "visible", "invisible" }, w.Seen);
        Assert.DoesNotContain(r, World.Current.GetSystem<RenderWorld>().Renderers);
    }

    [Fact]
    public void With_no_camera_nothing_is_visible()
    {
        // Starts over to drop the camera the constructor added. The host is made anew as well,
        // after the reset.
        World.Reset();
        var host = new HeadlessHost();
        var (r, w) = Box(new Vector3(0, 0, 10));
        host.Step();
        Assert.False(r.IsVisible);
        Assert.Empty(w.Seen);
    }

    [Fact]
    public void A_renderer_carried_out_of_view_by_its_parent_is_told()
    {
        var (r, w) = Box(new Vector3(0, 0, 10));
        var carrier = new SceneObject("Carrier");
        r.Transform.SetParent(carrier.Transform, worldPositionStays: true);
        _host.Step();
        // Only the parent is written to. The box moves to z = -20 through it, so bounds cached
        // from the box's own transform would be stale and the message would be missed.
        carrier.Transform.Position = new Vector3(0, 0, -30);
        _host.Step();
        Assert.Equal(new[] { "visible", "invisible" }, w.Seen);
        Assert.True(r.Bounds.Center.Z < -10, $"bounds still at {r.Bounds.Center}");
    }

    [Fact]
    public void Only_renderers_that_someone_listens_to_are_tested_until_a_drawing_host_asks_for_every_one()
    {
        var (watched, _) = Box(new Vector3(0, 0, 10));
        // Has no behaviour beside it, so it stays untested and reads as not visible although it
        // stands 12 m in front of the camera.
        var plain = new SceneObject("Plain").AddComponent<MeshRenderer>();
        plain.Transform.Position = new Vector3(0, 0, 12);
        _host.Step();
        Assert.True(watched.IsVisible);
        Assert.False(plain.IsVisible);

        var world = World.Current.GetSystem<RenderWorld>();
        world.TestEveryRenderer();
        // TestEveryRenderer judges renderers at once, without waiting for a step, and later steps
        // go on testing this one.
        Assert.True(plain.IsVisible);
        plain.Transform.Position = new Vector3(0, 0, -12);
        _host.Step();
        Assert.False(plain.IsVisible);
    }

    /// <summary>
    /// At 10 m the reference view reaches about 3.25 m sideways and 5.8 m up. The wide window
    /// widens the first to about 10.3, so x = 8 lies in the extra band. The narrow one raises the
    /// second to about 8.4, so y = 7.5 does. 20 m is outside both.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 8f, 0f, 20f, 0f)]   // wide: more at the sides
    [InlineData(540, 1400, 0f, 7.5f, 0f, 20f)] // narrow: more above and below
    public void Beyond_the_reference_view_a_window_of_another_shape_draws_what_it_shows_but_the_game_is_not_told(
        float width, float height, float bandX, float bandY, float outX, float outY)
    {
        _host.Input.ScreenSize = new Vector2(width, height);
        var (band, bandWatcher) = Box(new Vector3(bandX, bandY, 10));
        var (beyond, _) = Box(new Vector3(outX, outY, 10));
        World.Current.GetSystem<RenderWorld>().TestEveryRenderer();
        _host.Step();
        Assert.False(band.IsVisible);
        Assert.Empty(bandWatcher.Seen);
        Assert.True(band.IsOnScreen, "the band beside the reference view is drawn");
        Assert.False(beyond.IsOnScreen || beyond.IsVisible);
    }
}

/// <summary>
/// Holds the game-facing visibility steady across window shapes, so that what a behaviour is told
/// does not depend on the player's screen.
/// </summary>
public sealed class ReferenceViewVisibilityTests
{
    /// <summary>
    /// The body is empty because this test reads the renderer's flags and not the messages.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        protected override void OnBecameVisible() { }
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(800, 800)]
    [InlineData(300, 700)]
    public void Visibility_is_judged_by_the_portrait_reference_view_whatever_the_screen(int width, int height)
    {
        World.Reset();
        var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(width, height);
        new SceneObject("Camera").AddComponent<Camera>();
        // At 10 m a 60 degree portrait view reaches 3.25 m to each side, a square one 5.8 m, a landscape one 10.3 m.
        var inside = new SceneObject("Inside");
        inside.Transform.Position = new Vector3(2.5f, 0, 10);
        var insideRenderer = inside.AddComponent<MeshRenderer>();
        inside.AddComponent<Listener>();
        var beside = new SceneObject("Beside");
        // The box spans 5.5 to 6.5, so its inner edge is within the 5.8 m of a square window. That
        // is why 800 by 800 counts as showing it, and the expectation below is width >= height and
        // not a strict comparison.
        beside.Transform.Position = new Vector3(6f, 0, 10);
        var besideRenderer = beside.AddComponent<MeshRenderer>();
        beside.AddComponent<Listener>();
        World.Current.GetSystem<RenderWorld>().TestEveryRenderer();
        host.Step();

        Assert.True(insideRenderer.IsVisible);
        Assert.False(besideRenderer.IsVisible);
        // The window still draws what a wide screen shows beside the reference view.
        Assert.Equal(width >= height, besideRenderer.IsOnScreen);
        Assert.True(insideRenderer.IsOnScreen);
    }
}
