using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace RopeRescue.Engine.Scenes;

/// <summary>Reads a YAML content file into nodes that keep their line and column for error messages.</summary>
public static class YamlFile
{
    /// <summary>The document's root node; a missing or malformed file throws a <see cref="ContentException"/>.</summary>
    public static YamlNode Load(string fullPath)
    {
        var name = ContentPaths.Relative(fullPath);
        if (!File.Exists(fullPath)) throw new ContentException(name, 0, 0, $"file not found (looked at '{fullPath}')");
        try
        {
            using var reader = new StreamReader(fullPath);
            var stream = new YamlStream();
            stream.Load(reader);
            if (stream.Documents.Count == 0) throw new ContentException(name, 1, 1, "the file is empty; expected a YAML mapping");
            return stream.Documents[0].RootNode;
        }
        catch (YamlException e)
        {
            throw new ContentException(name, (int)e.Start.Line, (int)e.Start.Column, "malformed YAML: " + Innermost(e).Message, e);
        }
    }

    /// <summary>Parses YAML text (tests, tools); <paramref name="name"/> is used in messages.</summary>
    public static YamlNode Parse(string text, string name)
    {
        try
        {
            var stream = new YamlStream();
            stream.Load(new StringReader(text));
            if (stream.Documents.Count == 0) throw new ContentException(name, 1, 1, "the text is empty; expected a YAML mapping");
            return stream.Documents[0].RootNode;
        }
        catch (YamlException e)
        {
            throw new ContentException(name, (int)e.Start.Line, (int)e.Start.Column, "malformed YAML: " + Innermost(e).Message, e);
        }
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is YamlException inner) e = inner;
        return e;
    }

    public static int Line(this YamlNode node) => (int)node.Start.Line;
    public static int Column(this YamlNode node) => (int)node.Start.Column;

    /// <summary>A short description of a node for "found ..." in messages.</summary>
    public static string Describe(this YamlNode node) => node switch
    {
        YamlScalarNode s => s.Value is null or "" or "~" or "null" ? "nothing" : $"\"{s.Value}\"",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "a node",
    };
}
