/*
 * Feeds malformed YAML to the content readers and checks the ContentException that comes back,
 * then tests YamlFile's cache and the full run of ContentValidator. Cases crosses the Readers
 * table with the BadTexts list, so a new entry in either is tested against the whole of the other.
 * Files go into a TempContent that is disposed after the test, and the World is reset before it.
 */
using RopeRescue.Engine.Animation;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.Scenes;

namespace RopeRescue.Engine.Tests.Scenes;

/// <summary>Every reader of content files turns whatever a file holds into its content error, with file and line.</summary>
public sealed class ContentReaderTests : IDisposable
{
    private readonly TempContent _content = new();

    public ContentReaderTests() => World.Reset();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Each text breaks in its own way: very deep nesting in flow and in block style, a list or a
    /// map as a key, a repeated key, an alias with no anchor, and an escape for half a surrogate
    /// pair. The deep ones must end in an error too and not exhaust the stack.
    /// </summary>
    private static readonly string[] BadTexts =
    [
        "a: " + new string('[', 100_000),
        "a:\n" + string.Concat(Enumerable.Range(0, 200).Select(i => new string(' ', i + 1) + "- \n")),
        "[x, y]: 1\n",
        "{ { a: 1 }: 2 }\n",
        "a: 1\na: 2\n",
        "a: *missing\n",
        "a: \"\\uDC00\"\n",
    ];

    /// <summary>
    /// The key is both the case name and the path expected in error.File, so it must match the path
    /// its reader works with. Some readers take the text directly, and the others write it to disk
    /// first and load it from there.
    /// </summary>
    private static readonly Dictionary<string, Func<TempContent, string, object>> Readers = new()
    {
        ["build.yaml"] = (c, text) => { c.Write("build.yaml", text); return BuildList.Load(); },
        ["physics.yaml"] = (_, text) => PhysicsSettings.Parse(text),
        ["animations/bad.controller.yaml"] = (_, text) => AnimatorController.Parse(text, "animations/bad.controller.yaml"),
        ["assets/Bad.yaml"] = (c, text) => { c.Write("assets/Bad.yaml", text); return Assets.Load<Tuning>("Bad"); },
        ["scenes/bad.scene.yaml"] = (c, text) => SceneLoader.Prepare(c.Write("scenes/bad.scene.yaml", text)),
        ["prefabs/bad.yaml"] = (c, text) => { c.Write("prefabs/bad.yaml", text); return SceneLoader.LoadTemplate("prefabs/bad.yaml"); },
    };

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var reader in Readers.Keys)
            for (int i = 0; i < BadTexts.Length; i++) data.Add(reader, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_reader_reports_a_bad_file_as_a_content_error_with_file_and_line(string reader, int text)
    {
        var error = Assert.Throws<ContentException>(() => Readers[reader](_content, BadTexts[text]));
        Assert.Equal(reader, error.File);
        Assert.True(error.Line >= 1, error.Message);
    }

    [Fact]
    public void A_file_read_again_gives_the_same_nodes_until_it_is_edited()
    {
        var path = _content.Write("assets/tuning.yaml", "speed: 1\n");
        var first = YamlFile.Load(path);
        // Same compares references, so this passes only if the second load returns the cached
        // nodes.
        Assert.Same(first, YamlFile.Load(path));

        // The same length, written a second later: read anew.
        File.WriteAllText(path, "speed: 2\n");
        // Both texts have the same length and the two writes may fall within one tick of the file
        // clock, so the time is moved on by hand to make the edit detectable.
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(1));
        var edited = Assert.IsType<YamlDotNet.RepresentationModel.YamlMappingNode>(YamlFile.Load(path));
        Assert.Equal("2", edited.Children[new YamlDotNet.RepresentationModel.YamlScalarNode("speed")].ToString());

        // Again the same length, and this write usually sets a time earlier than the one moved on
        // above. The cache must therefore look for a different time, not just a later one.
        File.WriteAllText(path, "speed: [\n");
        Assert.Throws<ContentException>(() => YamlFile.Load(path));
    }

    [Fact]
    public void Validate_reports_every_error_of_the_content_in_one_run()
    {
        _content.Write("build.yaml", "scenes:\n  - good.scene.yaml\n  - gone.scene.yaml\n  - [x]\nlevels: 2\n");
        _content.Write("scenes/good.scene.yaml", "objects:\n  - name: A\n");
        // This scene is missing from the build list but must be validated all the same.
        _content.Write("scenes/extra.scene.yaml", "objects:\n  - name: A\n    components:\n      - Nope: {}\n");
        _content.Write("prefabs/thing.yaml", "name: Thing\ncolour: red\n");
        _content.Write("assets/Knob.yaml", "speed: [1\n");
        var output = new StringWriter();

        int errors = ContentValidator.Run(output);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(
            [
                "FAIL build.yaml:3:5: scene file 'scenes/gone.scene.yaml' does not exist",
                "FAIL build.yaml:4:5: expected a scene file name, found a list",
                "FAIL build.yaml:5:1: unknown key 'levels'; expected scenes",
                "FAIL scenes/extra.scene.yaml:4:9: object 'A': unknown component 'Nope'",
                "FAIL prefabs/thing.yaml:2:1: object 'Thing': unknown key 'colour' on an object; expected one of name, active, layer, position, rotation, scale, components, children, prefab, override",
                "FAIL assets/Knob.yaml:2:1: malformed YAML: While parsing a flow sequence, did not find expected ',' or ']'.",
            ],
            lines.Where(l => l.StartsWith("FAIL", StringComparison.Ordinal)));
        Assert.Contains("ok   scenes/good.scene.yaml", lines);
        Assert.Equal(6, errors);
    }
}
