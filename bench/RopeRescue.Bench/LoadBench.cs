using BenchmarkDotNet.Attributes;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;

namespace RopeRescue.Bench;

/// <summary>
/// A level of the build loaded again in a warm process (as after a loss or a restart): parsing, building
/// and waking the scene, and baking its navigation. The first load of a process is measured by the
/// game itself: a headless run prints it.
/// </summary>
[MemoryDiagnoser]
public class LoadBench
{
    [ParamsSource(nameof(Levels))]
    public int Level;

    public static IEnumerable<int> Levels()
    {
        int count = SceneManager.SceneCountInBuildSettings;
        for (int i = 1; i < count; i++) yield return i;
    }

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        SettingsStore.UseMemory();
        _ = new HeadlessHost();
        SceneManager.LoadSceneNow(Level);
    }

    [Benchmark]
    public void Load() => SceneManager.LoadSceneNow(Level);
}
