using System.Collections.Concurrent;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace RopeRescue.Engine.Scenes;

/// <summary>
/// Reads a YAML content file into nodes that keep their line and column for error messages. Whatever
/// the text holds, the outcome is the nodes or a <see cref="ContentException"/> with a position: lists
/// and mappings nest at most <see cref="MaxDepth"/> deep, every mapping key is a plain scalar, and any
/// failure of the YAML library is reported where the parser stood.
/// </summary>
public static class YamlFile
{
    /// <summary>How deep lists and mappings may nest; far beyond any content, far below the stack's limit.</summary>
    public const int MaxDepth = 64;

    // Files read before, with the size and time of writing they had: a level load reads the same
    // prefabs again and again, and a restarted level its own scene file. An edited file is read anew.
    private static readonly ConcurrentDictionary<string, (long Length, DateTime Written, YamlNode Root)> Parsed = new();

    /// <summary>
    /// The document's root node; a missing or malformed file throws a <see cref="ContentException"/>.
    /// The nodes of an unchanged file are shared between calls: callers read them and never change them.
    /// </summary>
    public static YamlNode Load(string fullPath)
    {
        var name = ContentPaths.Relative(fullPath);
        var info = new FileInfo(fullPath);
        if (!info.Exists) throw new ContentException(name, 0, 0, $"file not found (looked at '{fullPath}')");
        try
        {
            var written = info.LastWriteTimeUtc;
            if (Parsed.TryGetValue(fullPath, out var known) && known.Length == info.Length && known.Written == written) return known.Root;
            using var reader = new StreamReader(fullPath);
            var root = Read(reader, name, "file");
            Parsed[fullPath] = (info.Length, written, root);
            return root;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(name, 0, 0, $"cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Parses YAML text (tests, tools); <paramref name="name"/> is used in messages.</summary>
    public static YamlNode Parse(string text, string name) => Read(new StringReader(text), name, "text");

    private static YamlNode Read(TextReader text, string name, string what)
    {
        var parser = new GuardedParser(new Parser(text), name);
        var stream = new YamlStream();
        try
        {
            stream.Load(parser);
        }
        catch (ContentException) { throw; }
        catch (YamlException e)
        {
            throw new ContentException(name, (int)e.Start.Line, (int)e.Start.Column, "malformed YAML: " + Innermost(e).Message, e);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or InvalidCastException or FormatException or OverflowException)
        {
            // The library's own slips (a duplicate key, an alias it cannot place) carry no position.
            var at = parser.Position;
            throw new ContentException(name, (int)at.Line, (int)at.Column, "malformed YAML: " + e.Message, e);
        }
        if (stream.Documents.Count == 0) throw new ContentException(name, 1, 1, $"the {what} is empty; expected a YAML mapping");
        var root = stream.Documents[0].RootNode;
        CheckKeys(root, name);
        return root;
    }

    // Readers look every key up by its text, so a list or mapping used as a key is refused here,
    // once, for all of them. The depth limit above bounds the walk.
    private static void CheckKeys(YamlNode root, string name) =>
        ForEachPair(root, (k, _) =>
        {
            if (k is not YamlScalarNode)
                throw new ContentException(name, k.Line(), k.Column(), $"a key must be a plain name, found {k.Describe()} used as a key");
        });

    /// <summary>
    /// Calls <paramref name="visit"/> with every key and value of every mapping under
    /// <paramref name="root"/>, its own included. Aliases can make one node reachable many times
    /// over: each is visited once.
    /// </summary>
    internal static void ForEachPair(YamlNode root, Action<YamlNode, YamlNode> visit)
    {
        var seen = new HashSet<YamlNode>(ReferenceEqualityComparer.Instance);
        var todo = new Stack<YamlNode>();
        todo.Push(root);
        while (todo.Count > 0)
        {
            var node = todo.Pop();
            if (!seen.Add(node)) continue;
            switch (node)
            {
                case YamlMappingNode map:
                    foreach (var (k, v) in map.Children)
                    {
                        visit(k, v);
                        todo.Push(v);
                    }
                    break;
                case YamlSequenceNode seq:
                    foreach (var item in seq.Children) todo.Push(item);
                    break;
            }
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

    /// <summary>Passes the parser's events on, refusing nesting deeper than <see cref="MaxDepth"/>.</summary>
    private sealed class GuardedParser(IParser inner, string name) : IParser
    {
        private int _depth;

        public ParsingEvent? Current => inner.Current;

        /// <summary>Where the last event started (the start of the text before the first).</summary>
        public Mark Position => inner.Current?.Start ?? Mark.Empty;

        public bool MoveNext()
        {
            if (!inner.MoveNext()) return false;
            switch (inner.Current)
            {
                case SequenceStart or MappingStart:
                    if (++_depth > MaxDepth)
                    {
                        var at = inner.Current.Start;
                        throw new ContentException(name, (int)at.Line, (int)at.Column, $"lists and mappings nest more than {MaxDepth} deep");
                    }
                    break;
                case SequenceEnd or MappingEnd:
                    _depth--;
                    break;
            }
            return true;
        }
    }
}
