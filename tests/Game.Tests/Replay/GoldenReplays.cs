using RopeRescue.Engine.Scenes;

namespace RopeRescue.Game.Tests.Replay;

/// <summary>The golden recordings kept beside the tests (tests/replays), found from the content folder.</summary>
public static class GoldenReplays
{
    public static string Folder => Path.GetFullPath(Path.Combine(ContentPaths.Root, "..", "tests", "replays"));

    public static IEnumerable<object[]> Files() =>
        Directory.Exists(Folder)
            ? Directory.GetFiles(Folder, "*.replay").Order(StringComparer.Ordinal).Select(f => new object[] { Path.GetFileName(f) })
            : [];

    public static string PathOf(string name) => Path.Combine(Folder, name);
}
