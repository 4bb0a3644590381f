using BenchmarkDotNet.Attributes;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;
using RopeRescue.Framework.Ui;

namespace RopeRescue.Bench;

/// <summary>
/// One frame of the first level with the settings panel open: the game stands still and only the
/// panel and the pointer's hit tests run. It should cost next to nothing and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PausedLevelBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        SceneManager.Build = null!;
        SettingsStore.UseMemory();
        GameRandom.Seed(5);
        _host = new HeadlessHost();
        SceneManager.LoadSceneNow(1);
        _host.Step(2);
        _host.Input.Press(540, 900);
        _host.Step();
        _host.Input.Release();
        _host.RunSeconds(5f);
        World.Current.ActiveScene.FindObjectOfType<SettingsHandler>()!.OpenView();
        // The pointer rests over the panel, so every frame hit-tests it.
        _host.Input.MoveTo(new System.Numerics.Vector2(540, 1000));
        _host.Step(30);
    }

    [Benchmark]
    public void PausedFrame() => _host.Step();
}
