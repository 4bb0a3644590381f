/*
 * Checks the box that the shadow map covers, computed by ShadowBox.For from the light, the
 * camera's view, a shadow distance, the map size and a floor height. Camera supplies a typical
 * view and Box fills in the portrait settings. The tests hold the box to three demands: contain
 * what is seen, stay small, and move in whole texels.
 */
using System.Numerics;

namespace RopeRescue.Desktop.Tests;

public sealed class ShadowBoxTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));

    /// <summary>A portrait camera 20 m up, looking down at 38 degrees, as the levels place it.</summary>
    private static (Vector3 Eye, Vector3 Forward, Vector3 Up) Camera()
    {
        // At 38 degrees forward is about (0, -0.616, 0.788) and up about (0, 0.788, 0.616), both
        // of unit length and at right angles, as the ray arithmetic below needs.
        var pitch = 38f * MathF.PI / 180f;
        var forward = new Vector3(0, -MathF.Sin(pitch), MathF.Cos(pitch));
        var up = new Vector3(0, MathF.Cos(pitch), MathF.Sin(pitch));
        return (new Vector3(0, 20, -20), forward, up);
    }

    private static ShadowBox Box(Vector3 eye, Vector3 forward, Vector3 up, float floor = 0f) =>
        ShadowBox.For(Sun, eye, forward, up, 60f, 540f / 960f, 0.3f, 40f, 1024, floor);

    [Theory]
    [InlineData(0f, 0f)]     // the middle of the view
    [InlineData(-0.95f, -0.95f)]
    [InlineData(0.95f, -0.95f)]
    [InlineData(0.95f, 0.5f)]
    [InlineData(-0.95f, 0.5f)]
    public void What_the_camera_sees_within_the_shadow_distance_lies_in_the_box(float sx, float sy)
    {
        var (eye, forward, up) = Camera();
        var box = Box(eye, forward, up);
        var side = Vector3.Normalize(Vector3.Cross(up, forward));
        var tan = MathF.Tan(30f * MathF.PI / 180f);
        // Points along the ray through (sx, sy) of the screen, at depths up to the shadow distance or the ground.
        var ray = forward + side * (sx * tan * 540f / 960f) + up * (sy * tan);
        // The ray's part along forward is 1, so depth counts along the view direction. The middle
        // ray meets the ground at 20 / 0.616, about 32.5, so its depth of 39 is cut to that;
        // nothing below the floor has to be in the box.
        var ground = ray.Y < 0 ? -eye.Y / ray.Y : float.MaxValue;
        foreach (var depth in new[] { 2f, 15f, 39f })
        {
            var p = eye + ray * MathF.Min(depth, ground);
            // Bounds of zero size turn the overlap test into a test of a single point.
            Assert.True(box.Overlaps(new RopeRescue.Engine.Core.Bounds(p, Vector3.Zero)), $"{p} (screen {sx}, {sy}, {depth} m) is outside the box");
        }
    }

    [Fact]
    public void The_box_fits_a_narrow_view_tighter_than_its_distance_limit_and_never_exceeds_it()
    {
        var (eye, forward, up) = Camera();
        var box = Box(eye, forward, up);
        // A portrait view is narrow: the box is too, where the old square was as wide as it was deep.
        Assert.True(box.HalfWidth < 40 * 0.55f - 2, $"{box.HalfWidth} x {box.HalfHeight}");
        // A floor at minus infinity cuts nothing away, so the smaller area of the first box is
        // what the floor at 0 saves.
        var unbounded = Box(eye, forward, up, float.NegativeInfinity);
        Assert.True(box.HalfWidth * box.HalfHeight < unbounded.HalfWidth * unbounded.HalfHeight, "the floor cuts nothing off");
        // A view this wide would spread far beyond the limit, so both half sizes must be capped at
        // 22, which is 40 * 0.55.
        var wide = ShadowBox.For(Sun, eye, forward, up, 150f, 3f, 0.3f, 40f, 1024);
        Assert.True(wide.HalfWidth <= 22f && wide.HalfHeight <= 22f, $"{wide.HalfWidth} x {wide.HalfHeight}");
    }

    [Fact]
    public void A_small_camera_move_keeps_the_sizes_and_moves_the_centre_in_whole_texels()
    {
        var (eye, forward, up) = Camera();
        var a = Box(eye, forward, up);
        var b = Box(eye + new Vector3(0.013f, 0, 0.007f), forward, up);
        Assert.Equal(a.HalfWidth, b.HalfWidth);
        Assert.Equal(a.HalfHeight, b.HalfHeight);
        // The box spans 1024 texels, so dividing the centre's position along an axis by the texel
        // size must give a whole number. A fractional shift would make shadow edges shimmer as the
        // camera moves.
        var texelX = 2 * a.HalfWidth / 1024;
        var texelY = 2 * a.HalfHeight / 1024;
        foreach (var (focus, _) in new[] { (a.Focus, 0), (b.Focus, 1) })
        {
            var x = Vector3.Dot(focus, a.Right) / texelX;
            var y = Vector3.Dot(focus, a.Up) / texelY;
            Assert.True(MathF.Abs(x - MathF.Round(x)) < 0.01f && MathF.Abs(y - MathF.Round(y)) < 0.01f, $"centre at {x}, {y} texels");
        }
    }
}
