/*
 * Runs the background warm-up to its end and then loads the same content normally, to show that
 * loads still report errors and see later edits. A test writes files, passes the started thread to
 * WarmUp, which joins it, and only then calls the loader.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Scenes;

namespace RopeRescue.Engine.Tests.Scenes;

/// <summary>The start-up warm-up only ever reads ahead: what a load reads and reports is the same with it or without it.</summary>
public sealed class ContentWarmupTests : IDisposable
{
    private readonly TempContent _content = new();

    public ContentWarmupTests() => World.Reset();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Waiting for the thread keeps the checks from racing with it, and the time limit turns a hang
    /// into a failed test.
    /// </summary>
    private static void WarmUp(Thread thread) => Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the warm-up did not finish");

    [Fact]
    public void Files_the_warm_up_cannot_read_are_reported_by_the_load_with_file_and_line()
    {
        _content.Build("a.scene.yaml");
        var scene = _content.Write("scenes/a.scene.yaml", "objects:\n  - prefab: prefabs/box.yaml\n");
        _content.Write("prefabs/box.yaml", "name: Box\ncomponents:\n  - Nope: {}\n");
        _content.Write("prefabs/broken.yaml", "name: Broken\nchildren: [\n");
        _content.Write("assets/Broken.yaml", "speed: {\n");

        WarmUp(ContentWarmup.StartShared());
        WarmUp(ContentWarmup.Start(() => "scenes/a.scene.yaml"));

        var unknown = Assert.Throws<ContentException>(() => SceneLoader.Prepare(scene));
        Assert.Equal(("prefabs/box.yaml", 3), (unknown.File, unknown.Line));
        Assert.Contains("unknown component 'Nope'", unknown.Message);
        var malformed = Assert.Throws<ContentException>(() => SceneLoader.LoadTemplate("prefabs/broken.yaml"));
        Assert.Equal("prefabs/broken.yaml", malformed.File);
        Assert.Contains("malformed YAML", malformed.Message);
    }

    [Fact]
    public void A_file_edited_after_the_warm_up_is_loaded_as_it_is_on_disk()
    {
        var path = _content.Write("prefabs/box.yaml", "name: Box\n");
        WarmUp(ContentWarmup.StartShared());

        // The new text is two bytes longer and the next one shorter than both, so the edits differ
        // in size even if the file times coincide.
        File.WriteAllText(path, "name: Crate\n");
        Assert.Equal("Crate", SceneLoader.LoadTemplate("prefabs/box.yaml").Name);

        File.WriteAllText(path, "name: [\n");
        Assert.Throws<ContentException>(() => SceneLoader.LoadTemplate("prefabs/box.yaml"));
    }

    [Fact]
    public void A_warm_up_for_a_scene_the_build_list_cannot_name_ends_quietly()
    {
        _content.Write("build.yaml", "scenes: [\n");
        // Build throws inside this delegate. The warm-up has to contain that, since an exception
        // escaping a thread would end the whole process.
        WarmUp(ContentWarmup.Start(() => SceneManager.Build.Scenes[0]));
        // The failure swallowed by the warm-up must not be lost: asking for the build list again
        // still throws.
        var error = Assert.Throws<ContentException>(() => SceneManager.Build);
        Assert.Equal("build.yaml", error.File);
    }
}
