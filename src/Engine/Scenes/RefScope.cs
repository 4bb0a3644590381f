using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Scenes;

/// <summary>
/// What reference paths of a file are relative to: a scene's root objects ("Routes/West A"), or a
/// prefab's root ("." is the root itself, "Arm/Hand" a descendant).
/// </summary>
internal sealed class RefScope
{
    private readonly IReadOnlyList<SceneObject>? _roots;
    private readonly bool _isPrefab;
    private SceneObject? _prefabRoot;

    private RefScope(IReadOnlyList<SceneObject>? roots, bool isPrefab)
    {
        _roots = roots;
        _isPrefab = isPrefab;
    }

    public static readonly RefScope None = new(null, false);
    public static RefScope Scene(IReadOnlyList<SceneObject> roots) => new(roots, false);

    /// <summary>A prefab's scope; its root is set once the root object has been created.</summary>
    public static RefScope Prefab() => new(null, true);

    public void SetPrefabRootIfUnset(SceneObject root)
    {
        if (_isPrefab) _prefabRoot ??= root;
    }

    public SceneObject? Resolve(string path)
    {
        if (_isPrefab)
        {
            if (_prefabRoot is null) return null;
            if (path is "." or "") return _prefabRoot;
            var rel = path.StartsWith("./", StringComparison.Ordinal) ? path[2..] : path;
            return _prefabRoot.Transform.Find(rel)?.SceneObject;
        }
        if (_roots is null) return null;
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.Name != rootName) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.SceneObject;
        }
        return null;
    }

    public string Describe() => _isPrefab ? $" under the prefab root '{_prefabRoot?.Name}'" : _roots is not null ? " in the scene" : "";
}
