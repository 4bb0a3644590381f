/*
 * Opens real windows and checks what was drawn in them, along with the rule that tells software
 * rendering from a GPU. The sandbox test captures a frame while the host runs; once the window is
 * closed, it works out from the light, the block and the camera where shadow and sunlight should
 * fall, and reads those pixels. The multisampling test compares the window's setting with its
 * renderer name, and the last test checks that name rule without a window.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;
using RopeRescue.Engine.Scenes;
using RopeRescue.Engine.UI;

namespace RopeRescue.Desktop.Tests;

public sealed class WindowTests
{
    public WindowTests()
    {
        World.Reset();
        QualitySettings.Shadows = ShadowQuality.All;
    }

    [DisplayTheory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_sandbox_renders_120_frames_with_the_block_shadow_darker_than_the_sunlit_floor(float sceneScale)
    {
        ScreenImage? shot = null;
        using (var host = new DesktopHost(new DesktopOptions { StopAfterFrames = 120 }))
        {
            host.Resolution.Fix(sceneScale);
            SceneManager.LoadSceneNow("sandbox");
            // The picture is copied during the run, while the window still exists; the rest of the
            // test needs only this copy and the scene objects.
            host.FrameDrawn += h => { if (h.Frames == 119) shot = h.CaptureScreen(); };
            host.Run();
            Assert.Equal(120, host.Frames);
        }

        Assert.NotNull(shot);
        Assert.Equal(540, shot!.Width);
        Assert.Equal(960, shot.Height);
        Assert.True(shot.DistinctColours() > 200, $"The frame looks blank: {shot.DistinctColours()} colours.");

        // The block's shadow on the floor lies along the light; the floor on the sun's side of the block is lit.
        var light = Light.Main!;
        var block = SceneManager.ActiveScene.Find("Block")!.Transform;
        var blockBase = block.Position - new Vector3(0, block.LossyScale.Y / 2, 0);
        var dir = Vector3.Normalize(light.Direction);
        var top = blockBase + new Vector3(0, block.LossyScale.Y, 0);
        // Follows the light from the block's top down to height 0, which needs a light that points
        // downwards. With the top at height 2 and a direction of (0.6, -0.8, 0), the factor is 2.5
        // and the tip lies 1.5 along X.
        var tip = top + dir * (top.Y / -dir.Y);
        var flat = Vector3.Normalize(new Vector3(dir.X, 0, dir.Z));
        var shadowed = Vector3.Lerp(blockBase, tip, 0.6f);
        // The other way along the ground, towards the sun, where the block throws no shadow.
        var lit = blockBase - flat * 1.8f;

        var camera = Camera.Main!;
        var s = camera.WorldToScreenPoint(shadowed);
        var l = camera.WorldToScreenPoint(lit);
        // A point off the picture or behind the camera has no pixel to compare, so both are
        // checked before their brightness is read.
        foreach (var p in new[] { s, l })
            Assert.True(p.X is > 10 and < 530 && p.Y is > 10 and < 950 && p.Z > 0, $"{p} is off screen");
        var inShadow = shot.Brightness((int)s.X, (int)s.Y);
        var inSun = shot.Brightness((int)l.X, (int)l.Y);
        Assert.True(inShadow < inSun * 0.75f, $"shadow {inShadow:0.000} vs sunlit floor {inSun:0.000}");

        // The UI is drawn over the scene at the window's own resolution, whatever the scene's: the button is its own orange with the white letters of its label.
        var button = SceneManager.ActiveScene.Find("UI/Button")!.GetComponent<RectTransform>()!.WorldRect;
        int orange = 0, white = 0;
        // Takes every second pixel each way and leaves out a 4 pixel border, where the button's
        // edge could blend with the scene.
        for (int y = (int)button.Y + 4; y < button.YMax - 4; y += 2)
            for (int x = (int)button.X + 4; x < button.XMax - 4; x += 2)
            {
                var c = shot.At(x, y);
                if (c.R > 0.9f && c.G is > 0.45f and < 0.65f && c.B < 0.35f) orange++;
                else if (c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) white++;
            }
        // White has to be present for the label but stay below orange, so neither a bare button
        // nor a white block passes.
        Assert.True(orange > white && white > 50, $"button pixels: {orange} orange, {white} white");
    }

    [DisplayFact]
    public void The_window_multisamples_by_default_only_where_a_gpu_draws()
    {
        using var host = new DesktopHost(new DesktopOptions { StopAfterFrames = 2, Sound = false });
        SceneManager.LoadSceneNow("sandbox");
        host.Run();
        Assert.Equal(2, host.Frames);
        // An empty name counts as software, so without this check a renderer that was never read
        // could satisfy the next one.
        Assert.NotEqual("", host.Renderer);
        Assert.Equal(!DesktopHost.IsSoftwareRenderer(host.Renderer), host.Multisampled);
    }

    /// <summary>
    /// One of the GPU names contains LLVM as well, so that word alone cannot mark a software
    /// renderer.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("D3D12 (Microsoft Basic Render Driver)", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("", true)] // could not be asked
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49, 6.1.0-18-amd64)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Apple M1", false)]
    public void Software_gl_is_told_from_a_gpu_by_the_renderer_name(string renderer, bool software) =>
        Assert.Equal(software, DesktopHost.IsSoftwareRenderer(renderer));
}
