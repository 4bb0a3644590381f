using RopeRescue.Engine.Core;
using YamlDotNet.RepresentationModel;

namespace RopeRescue.Engine.Scenes;

/// <summary>
/// State of loading one file: its name for messages, the references waiting for every object to
/// exist, and the prefab templates shared by the whole load (each file is read once per load).
/// </summary>
internal sealed class LoadContext
{
    private readonly List<Action> _deferred = new();
    private readonly LoadSession _session;

    public LoadContext(string file, LoadSession session)
    {
        File = file;
        _session = session;
    }

    public string File { get; }

    public void Defer(Action resolve) => _deferred.Add(resolve);

    /// <summary>Resolves the references recorded so far, in file order.</summary>
    public void ResolveDeferred()
    {
        for (int i = 0; i < _deferred.Count; i++) _deferred[i]();
        _deferred.Clear();
    }

    public SceneObject LoadTemplate(string relativePath, YamlNode node, string where)
    {
        try { return _session.Template(relativePath); }
        catch (FileNotFoundException)
        {
            throw Fail(node, where, $"missing prefab file '{relativePath}' (looked at '{ContentPaths.Resolve(relativePath)}')");
        }
        catch (PrefabCycleException e)
        {
            throw Fail(node, where, e.Message);
        }
    }

    public ContentException Fail(YamlNode node, string where, string message) =>
        new(File, node.Line(), node.Column(), where.Length == 0 ? message : where + ": " + message);
}

/// <summary>Prefab templates of one load, by content-relative path.</summary>
internal sealed class LoadSession
{
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly Stack<string> _loading = new();

    public SceneObject Template(string relativePath)
    {
        var key = relativePath.Replace('\\', '/');
        if (_templates.TryGetValue(key, out var t)) return t;
        if (_loading.Contains(key)) throw new PrefabCycleException($"prefab '{key}' contains itself (through {string.Join(" -> ", _loading.Reverse())})");
        var full = ContentPaths.Resolve(key);
        if (!System.IO.File.Exists(full)) throw new FileNotFoundException(full);
        _loading.Push(key);
        try
        {
            var template = SceneLoader.BuildPrefab(full, this);
            _templates[key] = template;
            return template;
        }
        finally { _loading.Pop(); }
    }
}

internal sealed class PrefabCycleException(string message) : Exception(message);
