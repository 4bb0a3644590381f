/*
 * Loads the shipped content through the validator, then runs each scene of the build for a second
 * without a window and expects no logged errors.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;

namespace RopeRescue.Game.Tests.Content;

/// <summary>The shipped content: every scene, prefab, controller and the physics settings load.</summary>
public sealed class ContentTests
{
    public ContentTests()
    {
        World.Reset();
        SettingsStore.UseMemory();
    }

    [Fact]
    public void Every_shipped_content_file_loads()
    {
        var output = new StringWriter();
        var broken = ContentValidator.Run(output);
        Assert.True(broken == 0, output.ToString());
        // Guards against a validator that finds nothing to check and so reports no broken files.
        Assert.Contains("ok   scenes/00-first.scene.yaml", output.ToString());
    }

    [Fact]
    public void Every_scene_of_the_build_wakes_and_runs_a_second_headless()
    {
        using var log = Log.Capture();
        for (int i = 0; i < SceneManager.SceneCountInBuildSettings; i++)
        {
            // Clears what the previous scene left, so each scene has to start on its own.
            World.Reset();
            SceneManager.LoadSceneNow(i);
            Assert.Equal(i, SceneManager.ActiveScene.BuildIndex);
            var host = new HeadlessHost();
            host.RunSeconds(1f);
        }
        Assert.Empty(log.Of(LogLevel.Error));
    }
}
