/*
 * Compares the version written in the repository's build settings with what the assemblies, a new
 * recording and the start screen report. The screen test loads a level, lays out its canvases for
 * a given size and compares rectangles, so it needs no real window.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Ui;

namespace RopeRescue.Game.Tests.Content;

/// <summary>Which build runs: one version, set in the repository's build settings, shown everywhere.</summary>
public sealed class BuildVersionTests
{
    /// <summary>
    /// The world and the settings store are shared static state, so they are reset before each test
    /// case; the settings stay in memory instead of a file.
    /// </summary>
    public BuildVersionTests()
    {
        World.Reset();
        SettingsStore.UseMemory();
    }

    /// <summary>
    /// Takes the parent of the content folder as the repository root. Single throws unless the file
    /// has exactly one Version element. The pattern accepts 1.2.3 and 1.2.3-beta.1 but rejects 1.2
    /// and 1.2.3+abc.
    /// </summary>
    private static string RepositoryVersion()
    {
        var props = Path.Combine(Path.GetDirectoryName(ContentPaths.Root)!, "Directory.Build.props");
        var version = XDocument.Load(props).Descendants("Version").Single().Value;
        Assert.Matches(new Regex(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.-]+)?$"), version);
        return version;
    }

    [Fact]
    public void Every_assembly_carries_the_repository_version_without_build_metadata()
    {
        var version = RepositoryVersion();
        Assert.Equal(version, BuildInfo.Version);
        Assert.Equal("Rope Rescue " + version, BuildInfo.Title);
        // One type stands for each assembly to be checked.
        foreach (var type in new[] { typeof(BuildInfo), typeof(VersionText), typeof(RopeRescue.Game.Rescue.MainController) })
            Assert.Equal(version, BuildInfo.VersionOf(type.Assembly));
        // A recording says which build made it, whatever process records it.
        Assert.Equal(version, RopeRescue.Game.Replay.ReplaySession.NewRecording(1, 1, null, []).BuildVersion);
    }

    /// <summary>
    /// Pairs each level with an upright, a taller upright, a wide and a square screen, which gives
    /// four cases per level.
    /// </summary>
    public static TheoryData<int, float, float> LevelsAndScreens()
    {
        var data = new TheoryData<int, float, float>();
        // The build's first scene only loads the stored level; every other scene is a level.
        for (int level = 1; level < SceneManager.SceneCountInBuildSettings; level++)
        foreach (var (w, h) in new[] { (1080f, 1920f), (720f, 1600f), (1920f, 1080f), (1200f, 1200f) })
            data.Add(level, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndScreens))]
    public void The_start_screen_shows_the_version_in_a_corner_no_other_widget_covers(int level, float width, float height)
    {
        SceneManager.LoadSceneNow(level);
        var scene = SceneManager.ActiveScene;
        var start = scene.Find("UI/Start Screen")!;
        start.SetActive(true);
        var version = scene.Find("UI/Start Screen/Version")!;
        Assert.Equal("v" + BuildInfo.Version, version.GetComponent<TextLabel>()!.Text);

        var canvases = scene.FindObjectsOfType<Canvas>();
        // Sizes and lays out the canvases before any rectangle is read, as WorldRect depends on
        // the layout.
        foreach (var c in canvases)
        {
            c.SetScreenSize(new Vector2(width, height));
            c.Layout();
        }
        var mine = version.GetComponent<RectTransform>()!.WorldRect;
        // On a 1080x1920 screen the label has to end by X 540 and Y 480.
        Assert.True(mine.X >= 0 && mine.Y >= 0 && mine.XMax <= width / 2 && mine.YMax <= height / 4, $"the version sits at {mine} on a {width}x{height} screen");

        var graphics = new List<Graphic>();
        foreach (var c in canvases) c.GetGraphicsInDrawOrder(graphics);
        // Proves that the list holds the start screen's widgets; with an empty list the loop below
        // would pass without checking anything.
        Assert.Contains(graphics, g => g.SceneObject.Name == "Tap To Start");
        foreach (var g in graphics)
        {
            var rt = g.GetComponent<RectTransform>();
            // Stretched widgets are backdrops (the start screen's own shade, the weapons' touch area).
            if (rt is null || g.SceneObject == version || (rt.AnchorMin == Vector2.Zero && rt.AnchorMax == Vector2.One)) continue;
            var other = rt.WorldRect;
            // Strict comparisons: widgets that merely share an edge do not overlap.
            var overlaps = other.X < mine.XMax && mine.X < other.XMax && other.Y < mine.YMax && mine.Y < other.YMax;
            Assert.False(overlaps, $"'{g.SceneObject.Name}' at {other} covers the version at {mine} on a {width}x{height} screen");
        }
    }
}
