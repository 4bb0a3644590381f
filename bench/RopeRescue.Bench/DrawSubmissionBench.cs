using System.Numerics;
using BenchmarkDotNet.Attributes;
using RopeRescue.Desktop;
using RopeRescue.Desktop.Sandbox;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;

namespace RopeRescue.Bench;

/// <summary>
/// Our side of drawing a frame of the 1,000-renderer stress scene, without the GPU: working out
/// which renderers the camera sees (the engine's visibility step) and building the draw list
/// (instance matrices batched by mesh and material, shadow casters, glass). Both allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class DrawSubmissionBench
{
    private RenderWorld _world = null!;
    private DrawList _list = null!;
    private Camera _camera = null!;
    private ShadowBox _box;

    [Params(1000)]
    public int Renderers;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(540, 960);
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 24, -14);
        cam.Transform.EulerAngles = new Vector3(50, 0, 0);
        _camera = cam.AddComponent<Camera>();
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -35, 0);
        sun.AddComponent<Light>();
        new SceneObject("Grid").AddComponent<StressGrid>().Count = Renderers;
        host.Step(2);
        _world = World.Current.GetSystem<RenderWorld>();
        _list = new DrawList();
        _box = ShadowBox.For(sun.Transform.Forward, cam.Transform.Position, cam.Transform.Forward, cam.Transform.Up, _camera.FieldOfView,
            540f / 960f, _camera.NearClip, QualitySettings.ShadowDistance, SceneRenderer.ShadowMapSize);
        _list.Build(_world, cam.Transform.Position, _box);
    }

    [Benchmark]
    public void Visibility() => _world.AfterLateUpdate();

    [Benchmark]
    public int BuildDrawList()
    {
        _list.Build(_world, _camera.Transform.Position, _box);
        return _list.Taken;
    }
}
