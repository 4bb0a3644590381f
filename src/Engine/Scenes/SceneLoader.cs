/*
 * Turns a scene or prefab YAML file into a tree of detached SceneObjects. Prepare and BuildPrefab
 * each set up a LoadContext, a ValueReader and a RefScope, then pass object nodes to BuildObject,
 * which recurses through the children and fills each object by way of AddComponent, ApplyOverrides
 * and SetFields. References met on the way are only queued in the context, so ResolveDeferred has
 * to run after the last BuildObject call and before the result is handed out. The reader is shared
 * by the whole file, and its Where text must be set before each read so that messages name the
 * right place.
 */
using System.Numerics;
using System.Reflection;
using RopeRescue.Engine.Core;
using YamlDotNet.RepresentationModel;

namespace RopeRescue.Engine.Scenes;

/// <summary>
/// Builds scenes and prefab templates from YAML files. Every object and component of a file is
/// created with its fields set before any reference is resolved, and nothing joins the world until
/// the whole file has loaded, so a broken file leaves nothing behind.
/// </summary>
public static class SceneLoader
{
    /// <summary>
    /// Serves both as the check for unknown keys and as the list shown in the error message. A new
    /// object key needs an entry here and a branch in BuildObject, or files that use it are
    /// rejected.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "active", "layer", "position", "rotation", "scale", "components", "children", "prefab", "override"];

    /// <summary>Builds the scene in <paramref name="fullPath"/> outside the world; place it with <see cref="World.LoadScene"/>.</summary>
    public static ScenePlan Prepare(string fullPath, int buildIndex = -1)
    {
        var session = new LoadSession();
        var ctx = new LoadContext(ContentPaths.Relative(fullPath), session);
        var root = YamlFile.Load(fullPath) as YamlMappingNode
                   ?? throw new ContentException(ctx.File, 1, 1, "expected a mapping with 'objects:' at the top of a scene file");
        // Stays null when the file has no 'objects' key, which gives a scene without roots. A key
        // that is present but holds no list is an error.
        YamlSequenceNode? objects = null;
        foreach (var (k, v) in root.Children)
        {
            var key = ((YamlScalarNode)k).Value;
            if (key == "objects") objects = v as YamlSequenceNode ?? throw ctx.Fail(v, "", $"expected a list of objects, found {v.Describe()}");
            else throw ctx.Fail(k, "", $"unknown key '{key}' at the top of a scene file; expected objects");
        }
        var roots = new List<SceneObject>();
        // The scope keeps this same list instance, which is still empty here. The loop below fills
        // it, and path lookups see all the roots because they run only in ResolveDeferred.
        var scope = RefScope.Scene(roots);
        var reader = new ValueReader(ctx);
        if (objects is not null)
            foreach (var node in objects.Children)
                roots.Add(BuildObject(node, "", scope, ctx, reader));
        // Must follow the loop: a reference may name an object that stands later in the file than
        // the field that uses it.
        ctx.ResolveDeferred();
        var name = Path.GetFileName(fullPath);
        // Strips the double extension as one piece, since GetFileNameWithoutExtension alone would
        // turn "sandbox.scene.yaml" into "sandbox.scene". Another file such as "test.yaml" becomes
        // "test".
        name = name.EndsWith(".scene.yaml", StringComparison.Ordinal) ? name[..^".scene.yaml".Length] : Path.GetFileNameWithoutExtension(name);
        return new ScenePlan(new Scene(name, buildIndex, fullPath), roots);
    }

    /// <summary>Loads a prefab file (content-relative path) as a template outside the scene.</summary>
    public static SceneObject LoadTemplate(string relativePath)
    {
        try { return new LoadSession().Template(relativePath); }
        catch (FileNotFoundException)
        {
            // Uses position 0, 0 because there is no YAML node to point at when the file itself
            // cannot be found.
            throw new ContentException(relativePath, 0, 0, $"missing prefab file (looked at '{ContentPaths.Resolve(relativePath)}')");
        }
    }

    /// <summary>
    /// Builds one prefab file, whose top node is itself the root object rather than a mapping with
    /// 'objects'. The caller supplies the session, while the context, reader and scope are new for
    /// this file.
    /// </summary>
    internal static SceneObject BuildPrefab(string fullPath, LoadSession session)
    {
        var ctx = new LoadContext(ContentPaths.Relative(fullPath), session);
        var node = YamlFile.Load(fullPath);
        var reader = new ValueReader(ctx);
        // The prefab's own references are relative to its root, which exists only once built.
        var scope = RefScope.Prefab();
        // The scope goes in twice: as the base for reference paths, and as the pending scope that
        // takes the object as its root. The recursive call for children leaves the second one out,
        // so only the top object can become the prefab root.
        var root = BuildObject(node, "", scope, ctx, reader, scope);
        ctx.ResolveDeferred();
        return root;
    }

    /// <summary>
    /// Builds one object and its subtree, and returns it without a parent. The order matters: the
    /// name comes first because paths in messages need it, overrides follow the added components
    /// and so can reach them too, and children come last, so an override path finds only objects of
    /// the prefab and not children added by this file. An empty parentPath marks a root.
    /// </summary>
    private static SceneObject BuildObject(YamlNode node, string parentPath, RefScope scope, LoadContext ctx, ValueReader reader, RefScope? pendingPrefab = null)
    {
        var map = node as YamlMappingNode ?? throw ctx.Fail(node, parentPath.Length == 0 ? "" : $"object '{parentPath}'", $"expected an object (a mapping with name, components, children), found {node.Describe()}");
        // Collected up front so that the order of keys in the file has no effect on the order of
        // the steps below.
        var keys = new Dictionary<string, (YamlNode Key, YamlNode Value)>();
        foreach (var (k, v) in map.Children)
        {
            // A key that is not a scalar becomes "", which is not in ObjectKeys, so it fails as an
            // unknown key.
            var key = (k as YamlScalarNode)?.Value ?? "";
            if (Array.IndexOf(ObjectKeys, key) < 0)
                throw ctx.Fail(k, Where(parentPath, map), $"unknown key '{key}' on an object; expected one of {string.Join(", ", ObjectKeys)}");
            keys[key] = (k, v);
        }

        SceneObject obj;
        string name;
        if (keys.TryGetValue("prefab", out var prefab))
        {
            var file = (prefab.Value as YamlScalarNode)?.Value ?? throw ctx.Fail(prefab.Value, "", "expected a prefab file path");
            var template = ctx.LoadTemplate(file, prefab.Value, Where(parentPath, map));
            // Works on a clone, because the name, pose, components and overrides set below belong
            // to this instance and not to the template.
            obj = Cloner.CloneDetached(template);
            name = keys.TryGetValue("name", out var n) ? Scalar(n.Value, ctx, parentPath) : template.Name;
            obj.Name = name;
        }
        else
        {
            if (keys.ContainsKey("override")) throw ctx.Fail(keys["override"].Key, Where(parentPath, map), "'override' is only allowed on a prefab instance");
            name = keys.TryGetValue("name", out var n) ? Scalar(n.Value, ctx, parentPath) : "Object";
            obj = new SceneObject(name, detached: true);
        }
        pendingPrefab?.SetPrefabRootIfUnset(obj);
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var where = $"object '{path}'";

        if (keys.TryGetValue("active", out var active)) obj.SetActive(ReadValue<bool>(active.Value, reader, scope, where + ", active"));
        if (keys.TryGetValue("layer", out var layer))
        {
            var l = ReadValue<int>(layer.Value, reader, scope, where + ", layer");
            if (l is < 0 or > 31) throw ctx.Fail(layer.Value, where, $"layer must be 0..31, found {l}");
            obj.Layer = l;
        }
        var t = obj.Transform;
        // A part that is left out keeps what the transform already has, so a prefab instance with
        // only 'position' retains the template's rotation and scale. Rotation is read as Euler
        // degrees, and a single number is accepted for a vector: scale 2 gives (2, 2, 2).
        var pos = keys.TryGetValue("position", out var p) ? ReadValue<Vector3>(p.Value, reader, scope, where + ", position") : t.LocalPosition;
        var rot = keys.TryGetValue("rotation", out var r) ? ReadValue<Quaternion>(r.Value, reader, scope, where + ", rotation") : t.LocalRotation;
        var scl = keys.TryGetValue("scale", out var s) ? ReadValue<Vector3>(s.Value, reader, scope, where + ", scale") : t.LocalScale;
        t.SetLocalPoseRaw(pos, rot, scl);

        if (keys.TryGetValue("components", out var comps))
        {
            var seq = comps.Value as YamlSequenceNode ?? throw ctx.Fail(comps.Value, where, $"expected a list of components, found {comps.Value.Describe()}");
            foreach (var c in seq.Children) AddComponent(obj, c, where, scope, ctx, reader);
        }
        if (keys.TryGetValue("override", out var ov)) ApplyOverrides(obj, ov.Value, where, scope, ctx, reader);
        if (keys.TryGetValue("children", out var children))
        {
            var seq = children.Value as YamlSequenceNode ?? throw ctx.Fail(children.Value, where, $"expected a list of child objects, found {children.Value.Describe()}");
            foreach (var c in seq.Children)
            {
                var child = BuildObject(c, path, scope, ctx, reader);
                obj.Transform.AttachChild(child.Transform);
            }
        }
        return obj;
    }

    private static void AddComponent(SceneObject obj, YamlNode node, string where, RefScope scope, LoadContext ctx, ValueReader reader)
    {
        var map = node as YamlMappingNode;
        // Exactly one key is required. This also catches fields indented level with the type name,
        // which YAML reads as further keys of the same mapping.
        if (map is null || map.Children.Count != 1)
            throw ctx.Fail(node, where, $"expected a component as '- TypeName: {{ field: value }}', found {node.Describe()}");
        var (typeNode, fields) = map.Children.First();
        var typeName = ((YamlScalarNode)typeNode).Value ?? "";
        if (typeName == nameof(Transform))
            throw ctx.Fail(typeNode, where, "every object has a Transform already; set position, rotation and scale on the object");
        Type? type;
        // Two component types that share a name raise AmbiguousMatchException, which is turned
        // into a content error at the node that names the type.
        try { type = ComponentTypes.Find(typeName); }
        catch (AmbiguousMatchException e) { throw ctx.Fail(typeNode, where, e.Message); }
        if (type is null) throw ctx.Fail(typeNode, where, $"unknown component '{typeName}'");
        if (type.IsAbstract) throw ctx.Fail(typeNode, where, $"component '{typeName}' is abstract");
        // nonPublic lets a component keep its parameterless constructor private or internal.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        obj.AttachQuiet(component);
        // Asked now, so that the first renderer of its kind to show up in play (a fragment, a ragdoll)
        // finds the answer made.
        if (component is Behaviour) Rendering.VisibilityInterest.Wants(type);
        SetFields(component, fields, $"{where}, component {typeName}", scope, ctx, reader);
    }

    /// <summary>
    /// Each key is a component type, optionally preceded by a path below the instance.
    /// "Arm/Hand/Grip" splits at the last slash into the child "Arm/Hand" and the type "Grip"; with
    /// "Grip" alone the slash index is -1, the slice starts at 0 and the target stays the instance
    /// itself.
    /// </summary>
    private static void ApplyOverrides(SceneObject obj, YamlNode node, string where, RefScope scope, LoadContext ctx, ValueReader reader)
    {
        var map = node as YamlMappingNode ?? throw ctx.Fail(node, where, $"expected override: {{ Component: {{ field: value }} }}, found {node.Describe()}");
        foreach (var (k, v) in map.Children)
        {
            var key = ((YamlScalarNode)k).Value ?? "";
            var slash = key.LastIndexOf('/');
            var target = obj;
            if (slash >= 0)
            {
                target = obj.Transform.Find(key[..slash])?.SceneObject
                         ?? throw ctx.Fail(k, where, $"the prefab has no child '{key[..slash]}' to override");
            }
            var typeName = key[(slash + 1)..];
            var type = ComponentTypes.Find(typeName) ?? throw ctx.Fail(k, where, $"unknown component '{typeName}'");
            // Matches derived types as well, and takes the first fit when the object has several.
            var component = target.Components.FirstOrDefault(type.IsInstanceOfType)
                            ?? throw ctx.Fail(k, where, $"the prefab's object '{target.Name}' has no {typeName} to override");
            // Fields that are not listed keep the template's values. References in an override
            // resolve in the scope of the file that holds the instance, not from the root of the
            // instanced prefab.
            SetFields(component, v, $"{where}, override {key}", scope, ctx, reader);
        }
    }

    private static void SetFields(Component component, YamlNode fields, string where, RefScope scope, LoadContext ctx, ValueReader reader)
    {
        // A component written with nothing after its colon is valid and keeps its default field
        // values.
        if (fields is YamlScalarNode { Value: null or "" or "~" }) return;
        var map = fields as YamlMappingNode ?? throw ctx.Fail(fields, where, $"expected a mapping of fields, found {fields.Describe()}");
        var type = component.GetType();
        foreach (var (k, v) in map.Children)
        {
            var fieldName = ((YamlScalarNode)k).Value ?? "";
            // On a Behaviour, 'enabled' goes through the Enabled property and skips the field
            // lookup. On other components it is looked up like any field name.
            if (fieldName == "enabled" && component is Behaviour behaviour)
            {
                behaviour.Enabled = ReadValue<bool>(v, reader, scope, where + ", field enabled");
                continue;
            }
            var field = ComponentFields.Find(type, fieldName)
                        ?? throw ctx.Fail(k, where, $"unknown field '{fieldName}'; {type.Name} has: {ValueReader.FieldList(type)}");
            // Has to be set before Read, because a queued reference copies this text for the
            // message it may need later.
            reader.Where = $"{where}, field {fieldName}";
            FieldInfo f = field;
            // The callback may run only in ResolveDeferred, so a reference field still holds its
            // default when this loop ends.
            reader.Read(v, f.FieldType, scope, value => f.SetValue(component, value));
        }
        reader.Where = "";
    }

    /// <summary>
    /// Returns the value at once, which works because the types asked for here are plain values
    /// whose callback runs inside Read. A { ref: ... } mapping for such a type is refused and never
    /// queued.
    /// </summary>
    private static T ReadValue<T>(YamlNode node, ValueReader reader, RefScope scope, string where)
    {
        T result = default!;
        reader.Where = where;
        reader.Read(node, typeof(T), scope, v => result = (T)v!);
        reader.Where = "";
        return result;
    }

    private static string Scalar(YamlNode node, LoadContext ctx, string parentPath) =>
        (node as YamlScalarNode)?.Value ?? throw ctx.Fail(node, parentPath.Length == 0 ? "" : $"object '{parentPath}'", $"expected a name, found {node.Describe()}");

    /// <summary>
    /// Names an object for messages before BuildObject has worked out its name, by scanning the raw
    /// mapping. Parent "Routes" with name "West A" gives "object 'Routes/West A'"; without a name
    /// the parent's path is used, and a nameless root gives "".
    /// </summary>
    private static string Where(string parentPath, YamlMappingNode map)
    {
        string? name = null;
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode { Value: "name" } && v is YamlScalarNode s) name = s.Value;
        var path = name is null ? parentPath : parentPath.Length == 0 ? name : parentPath + "/" + name;
        return path.Length == 0 ? "" : $"object '{path}'";
    }
}
