/*
 * Steps the "stress" scene in a headless host and checks that 1000 renderers sit directly under
 * "Grid", that more than half of them are visible and that the first one keeps turning.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;
using RopeRescue.Engine.Scenes;

namespace RopeRescue.Desktop.Tests;

public sealed class StressSceneTests
{
    public StressSceneTests() => World.Reset();

    [Fact]
    public void The_stress_scene_holds_a_thousand_turning_renderers_mostly_in_view()
    {
        var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(540, 960);
        SceneManager.LoadSceneNow("stress");
        World.Current.GetSystem<RenderWorld>().TestEveryRenderer(); // as the window does
        host.Step(2);
        var renderers = World.Current.GetSystem<RenderWorld>().Renderers;
        var grid = renderers.Where(r => r.Transform.Parent?.Name == "Grid").ToList();
        Assert.Equal(1000, grid.Count);
        Assert.True(grid.Count(r => r.IsVisible) > 500);
        // Read just before a single step, so the comparison spans one frame of turning.
        var before = grid[0].Transform.Rotation;
        host.Step();
        Assert.NotEqual(before, grid[0].Transform.Rotation);
    }
}
