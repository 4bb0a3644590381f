/*
 * Checks which level the start-up scene opens, how it repairs a stored level number, and in which
 * frame each of its steps happens. The constructor pairs the real scene file with generated
 * one-object levels, so that a level's number equals its build index. Tests write the stored level
 * first, then load scene 0 and step the host until another scene is active.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Rendering;
using RopeRescue.Engine.Scenes;
using RopeRescue.Framework.Levels;
using RopeRescue.Framework.Tests.Support;

namespace RopeRescue.Framework.Tests.Levels;

/// <summary>The real first scene in a build of six scenes: the first scene and levels 1 to 5.</summary>
public sealed class FirstSceneTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly HeadlessHost _host = new();

    public FirstSceneTests()
    {
        World.Reset();
        SettingsStore.UseMemory();
        // This and the frame rate start at values the scene must change, to All and 60, so a test
        // can see the frame in which each change happens.
        QualitySettings.Shadows = ShadowQuality.Disable;
        QualitySettings.TargetFrameRate = -1;
        _content.CopyReal("scenes/00-first.scene.yaml");
        var scenes = new List<string> { "00-first.scene.yaml" };
        // The order of the list sets the build index: level 1 follows the first scene and gets
        // index 1.
        for (int level = 1; level <= 5; level++)
        {
            _content.Write($"scenes/level-{level}.scene.yaml", $"objects:\n  - name: Level {level}\n");
            scenes.Add($"level-{level}.scene.yaml");
        }
        _content.Build(scenes.ToArray());
    }

    public void Dispose()
    {
        _content.Dispose();
        SettingsStore.UseMemory();
    }

    private void RunFirstScene()
    {
        SceneManager.LoadSceneNow(0);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        // RunUntil gives up after one second of host time, so a scene that never moves on fails
        // here instead of hanging.
        Assert.True(_host.RunUntil(() => SceneManager.ActiveScene.BuildIndex != 0, maxSeconds: 1));
    }

    [Fact]
    public void A_fresh_install_opens_level_1_and_writes_no_key()
    {
        RunFirstScene();

        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Assert.False(SettingsStore.HasKey(SceneProgression.CurrentSceneKey));
        Assert.False(SettingsStore.HasKey(SceneProgression.TotalFinishedScenesKey));
    }

    [Theory]
    [InlineData(9, 5)]
    [InlineData(6, 5)]   // left at the scene count after the last level was finished
    [InlineData(5, 5)]
    [InlineData(3, 3)]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    public void A_stored_level_out_of_range_is_brought_back_stored_and_opened(int stored, int opened)
    {
        // The value is clamped to 1 to 5 and written back: 9 and 6 become 5, 0 and -4 become 1,
        // while 3 stays.
        SettingsStore.SetInt(SceneProgression.CurrentSceneKey, stored);
        RunFirstScene();

        Assert.Equal(opened, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(opened, SettingsStore.GetInt(SceneProgression.CurrentSceneKey));
    }

    [Fact]
    public void Shadows_are_set_a_frame_before_the_frame_rate_and_the_load()
    {
        SceneManager.LoadSceneNow(0);
        var progression = World.Current.ActiveScene.FindObjectOfType<SceneProgression>()!;
        // Both read 1 before any frame has run, although no key is stored.
        Assert.Equal(1, progression.TotalFinishedScenes);
        Assert.Equal(1, progression.CurrentScene);

        // Two frames set the shadows only; the third sets the frame rate and loads level 1.
        _host.Step(2);
        Assert.Equal(ShadowQuality.All, QualitySettings.Shadows);
        Assert.Equal(-1, QualitySettings.TargetFrameRate);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);

        _host.Step();
        Assert.Equal(60, QualitySettings.TargetFrameRate);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void A_build_without_levels_is_reported_and_the_first_scene_stays()
    {
        // Replaces the six-scene build by one with the first scene alone, so no stored number can
        // be valid. The stored 3 must then survive instead of being clamped.
        _content.Build("00-first.scene.yaml");
        SettingsStore.SetInt(SceneProgression.CurrentSceneKey, 3);
        SceneManager.LoadSceneNow(0);

        using var log = Log.Capture();
        // Runs past the third frame, where the load would happen, so that Assert.Single also
        // proves the error is not repeated in each frame.
        _host.Step(5);

        Assert.Contains("no level after the first scene", Assert.Single(log.Of(LogLevel.Error)).Message);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(3, SettingsStore.GetInt(SceneProgression.CurrentSceneKey));
    }
}
