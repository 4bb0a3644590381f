/*
 * Loads the sandbox scene into a fresh world for each test and steps it without a window. The
 * tests find objects by their names in the scene, let time run or feed pointer input through the
 * host, and then read positions or component state. Renaming an object in the scene breaks the
 * lookups here.
 */
using System.Numerics;
using RopeRescue.Desktop.Sandbox;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Navigation;
using RopeRescue.Engine.Scenes;
using RopeRescue.Engine.UI;

namespace RopeRescue.Desktop.Tests;

/// <summary>The sandbox scene file, run headless: its physics, navigation and UI do what the window shows.</summary>
public sealed class SandboxSceneTests
{
    private readonly HeadlessHost _host;

    public SandboxSceneTests()
    {
        World.Reset();
        _host = new HeadlessHost();
        // Set before the scene is loaded, so the button's rectangle is laid out for the same 540
        // by 960 screen that the taps use.
        _host.Input.ScreenSize = new Vector2(540, 960);
        SceneManager.LoadSceneNow("sandbox");
        _host.Step();
    }

    [Fact]
    public void The_boxes_fall_and_come_to_rest_on_the_floor()
    {
        var boxes = SceneManager.ActiveScene.Find("Boxes")!.Transform;
        // Starting above 2 is what gives the later check its meaning: ending below 1.3 then proves
        // that each box fell.
        Assert.All(boxes.Children, b => Assert.True(b.Position.Y > 2f));
        _host.RunSeconds(6f);
        foreach (var b in boxes.Children)
            Assert.True(b.Position.Y is > 0.3f and < 1.3f, $"{b.Name} at {b.Position}");
    }

    [Fact]
    public void The_walker_goes_round_the_obstacle_to_its_first_point()
    {
        var walker = SceneManager.ActiveScene.Find("Walker")!;
        var agent = walker.GetComponent<NavMeshAgent>()!;
        Assert.True(agent.IsOnNavMesh);
        var obstacle = SceneManager.ActiveScene.Find("Obstacle")!.Transform.Position;
        float nearest = float.MaxValue;
        var target = walker.GetComponent<Patrol>()!.Points[0];
        Assert.True(_host.RunUntil(() =>
        {
            var p = walker.Transform.Position;
            // Measured on the ground plane, without height. The condition doubles as the recorder,
            // so the minimum covers each moment at which RunUntil asks, up to arrival.
            nearest = MathF.Min(nearest, new Vector2(p.X - obstacle.X, p.Z - obstacle.Z).Length());
            return Vector3.Distance(p, target) < 0.5f;
        }, 8f), $"the walker stopped at {walker.Transform.Position}");
        // The straight line runs through the obstacle's centre; the path keeps clear of its 0.8 m half-width.
        Assert.True(nearest > 0.8f, $"came within {nearest:0.00} m of the obstacle's centre");
    }

    [Fact]
    public void Tapping_the_button_counts_the_click_on_its_label()
    {
        var button = SceneManager.ActiveScene.Find("UI/Button")!;
        var label = SceneManager.ActiveScene.Find("UI/Button/Label")!.GetComponent<TextLabel>()!;
        Assert.Equal("Clicks: 0", label.Text);
        var centre = button.GetComponent<RectTransform>()!.WorldRect.Center;
        for (int i = 0; i < 2; i++)
        {
            _host.Input.Press(centre);
            // Press and release each get a step of their own, so the UI sees the button go down
            // before it comes up. Two rounds make two clicks.
            _host.Step();
            _host.Input.Release();
            _host.Step();
        }
        Assert.Equal("Clicks: 2", label.Text);
        _host.Input.Tap(new Vector2(20, 900)); // the sky: no button there
        _host.Step();
        Assert.Equal(2, button.GetComponent<ClickCounter>()!.Count);
    }
}
