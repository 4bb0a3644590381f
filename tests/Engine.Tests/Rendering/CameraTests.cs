/*
 * Checks how Camera maps between screen pixels and world rays, how it picks the main camera, and
 * how its view fits windows of other shapes. The constructor resets the shared World, steps a
 * headless host at 1080 by 1920 and adds a camera that the tests share. Screen coordinates start
 * at the bottom left with Y up, and the Z of a screen point is depth along the camera's forward
 * axis.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;
using RopeRescue.Engine.UI;

namespace RopeRescue.Engine.Tests.Rendering;

public sealed class CameraTests
{
    private readonly HeadlessHost _host;
    private readonly Camera _camera;

    public CameraTests()
    {
        World.Reset();
        _host = new HeadlessHost();
        _host.Input.ScreenSize = new Vector2(1080, 1920);
        _host.Step();
        var o = new SceneObject("Camera");
        // A pose away from the origin and turned about two axes makes the ray tests depend on both
        // translation and rotation.
        o.Transform.Position = new Vector3(1, 2, -10);
        o.Transform.EulerAngles = new Vector3(10, 30, 0);
        _camera = o.AddComponent<Camera>();
    }

    [Fact]
    public void The_screen_centre_ray_runs_along_the_camera_forward()
    {
        var ray = _camera.ScreenPointToRay(new Vector2(540, 960));
        Assert.True(Vector3.Distance(_camera.Transform.Forward, ray.Direction) < 1e-5f);
        // The ray starts on the near plane, NearClip metres ahead of the camera, and not at the
        // camera itself.
        Assert.True(Vector3.Distance(_camera.Transform.Position + ray.Direction * _camera.NearClip, ray.Origin) < 1e-5f);
    }

    [Fact]
    public void The_bottom_left_pixel_looks_down_and_to_the_left()
    {
        // This camera keeps the default rotation, so the signs of the ray's direction can be read
        // directly as left, down and forward.
        var o = new SceneObject("Level camera");
        var cam = o.AddComponent<Camera>();
        var ray = cam.ScreenPointToRay(new Vector2(0, 0));
        Assert.True(ray.Direction.X < 0 && ray.Direction.Y < 0 && ray.Direction.Z > 0, ray.ToString());
        // The top edge is half the vertical field of view above the axis.
        var top = cam.ScreenPointToRay(new Vector2(540, 1920));
        // At x = 540 the ray has no sideways part, so the angle between Y and Z is its whole
        // elevation. With a 60 degree field of view it is 30.
        var angle = MathF.Atan2(top.Direction.Y, top.Direction.Z) * 180f / MathF.PI;
        Assert.Equal(cam.FieldOfView / 2, angle, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1080f, 1920f)]
    [InlineData(200f, 1500f)]
    [InlineData(900f, 100f)]
    public void WorldToScreenPoint_inverts_ScreenPointToRay(float x, float y)
    {
        var ray = _camera.ScreenPointToRay(new Vector2(x, y));
        var world = ray.GetPoint(25f);
        var screen = _camera.WorldToScreenPoint(world);
        Assert.Equal(x, screen.X, 2);
        Assert.Equal(y, screen.Y, 2);
        // The 25 m run along the ray, not along the forward axis. A corner ray of a 60 degree
        // portrait view is about 1.2 times as long as its depth, so the depth there is near 20.8,
        // just above the bound.
        Assert.True(screen.Z > 20f);
    }

    [Fact]
    public void A_point_behind_the_camera_has_negative_depth()
    {
        var behind = _camera.Transform.Position - _camera.Transform.Forward * 5f;
        Assert.Equal(-5f, _camera.WorldToScreenPoint(behind).Z, 3);
    }

    [Fact]
    public void Main_prefers_the_camera_marked_main_and_skips_disabled_ones()
    {
        _camera.IsMain = false;
        var other = new SceneObject("Main").AddComponent<Camera>();
        Assert.Same(other, Camera.Main);
        other.Enabled = false;
        // With the marked camera disabled, an enabled camera without the mark is still chosen:
        // IsMain is a preference and not a condition.
        Assert.Same(_camera, Camera.Main);
        _camera.Enabled = false;
        Assert.Null(Camera.Main);
    }

    [Theory]
    [InlineData(1920, 1080)] // landscape
    [InlineData(800, 800)]   // square
    [InlineData(540, 1400)]  // narrower than the portrait screen
    [InlineData(300, 533)]
    public void What_the_portrait_screen_shows_lands_whole_in_the_centred_portrait_frame(float width, float height)
    {
        // Points at the edges and corners of the portrait view, 25 m out.
        var portrait = new Vector2(1080, 1920);
        // Pairs each reference pixel with a world point while the screen is still 1080 by 1920.
        // The points stay put when the window changes shape below, so only the projection can move
        // them.
        var points = new List<(Vector2 at, Vector3 world)>();
        foreach (var at in new[] { new Vector2(0, 0), new Vector2(1080, 1920), new Vector2(0, 1920), new Vector2(540, 0), new Vector2(1080, 700) })
            points.Add((at, _camera.ScreenPointToRay(at).GetPoint(25f)));

        _host.Input.ScreenSize = new Vector2(width, height);
        _host.Step();
        var frame = PortraitFrame.Of(new Vector2(width, height));
        // One factor serves both axes, which holds only while the frame keeps the 9:16 shape of
        // the reference screen.
        var scale = frame.Width / portrait.X;
        foreach (var (at, world) in points)
        {
            var seen = _camera.WorldToScreenPoint(world);
            Assert.Equal(frame.X + at.X * scale, seen.X, 0.05f);
            Assert.Equal(frame.Y + at.Y * scale, seen.Y, 0.05f);
        }
        // The projection the renderer uses agrees: the portrait frame's top edge is where clip space ends.
        var top = points[1].world;
        // Vectors are rows here, so the view matrix comes first. Dividing by W turns clip space
        // into the -1 to 1 range. At 540 by 1400 the centred frame ends at y = 1180, so the
        // expected value is about 0.686, and it is 1 only where the frame fills the height.
        var clip = Vector4.Transform(new Vector4(top, 1), _camera.ViewMatrix * _camera.ProjectionMatrix);
        Assert.Equal(frame.YMax / height * 2 - 1, clip.Y / clip.W, 1e-3f);
    }
}
