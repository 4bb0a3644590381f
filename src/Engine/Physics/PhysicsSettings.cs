using System.Globalization;
using System.Numerics;
using RopeRescue.Engine.Scenes;
using YamlDotNet.RepresentationModel;

namespace RopeRescue.Engine.Physics;

/// <summary>
/// Gravity, layer names and the layer collision matrix, as read from content/physics.yaml:
/// <code>
/// gravity: [0, -9.81, 0]
/// substeps: 4                  # solver substeps per physics step
/// solverIterations: [6, 4]     # velocity iterations, relaxation iterations
/// layers: { 2: Ignore Raycast, 18: Fragment Rest }
/// ignoreCollisions:
///   - [Ignore Raycast, 18]     # names or numbers
/// </code>
/// Every pair of layers collides unless it is listed under <c>ignoreCollisions</c>.
/// </summary>
public sealed class PhysicsSettings
{
    /// <summary>The file name under the content folder.</summary>
    public const string FileName = "physics.yaml";

    private readonly uint[] _collides = new uint[PhysicsLayers.Count];
    private readonly string?[] _names = new string?[PhysicsLayers.Count];

    public PhysicsSettings()
    {
        Array.Fill(_collides, uint.MaxValue);
        _names[PhysicsLayers.Default] = "Default";
    }

    /// <summary>Acceleration of bodies that use gravity, in m/s².</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>
    /// Solver substeps in each physics step. More keep joint chains (ragdolls) and stacks tighter
    /// under hard impacts, at the cost of solver time.
    /// </summary>
    public int Substeps { get; set; } = 4;

    /// <summary>Velocity iterations of the solver in each substep.</summary>
    public int SolverIterations { get; set; } = 6;

    /// <summary>Relaxation iterations of the solver in each substep.</summary>
    public int RelaxationIterations { get; set; } = 4;

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch (solve, trigger, report).</summary>
    public bool LayersCollide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    /// <summary>Makes the two layers pass through each other (or collide again with <paramref name="ignore"/> false).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
        else
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
    }

    /// <summary>The name given to <paramref name="layer"/>, or null.</summary>
    public string? LayerName(int layer)
    {
        CheckLayer(layer);
        return _names[layer];
    }

    /// <summary>The layer called <paramref name="name"/>.</summary>
    public bool TryLayerByName(string name, out int layer)
    {
        for (layer = 0; layer < PhysicsLayers.Count; layer++)
            if (string.Equals(_names[layer], name, StringComparison.Ordinal)) return true;
        layer = -1;
        return false;
    }

    /// <summary>The layer called <paramref name="name"/>; throws naming the known layers when there is none.</summary>
    public int LayerByName(string name)
    {
        if (TryLayerByName(name, out var layer)) return layer;
        throw new ArgumentException($"No physics layer is called '{name}'. Known layers: {KnownLayers()}.", nameof(name));
    }

    /// <summary>Reads the settings file at <paramref name="fullPath"/>; bad content throws a <see cref="ContentException"/> with file and line.</summary>
    public static PhysicsSettings Load(string fullPath) => Read(YamlFile.Load(fullPath), ContentPaths.Relative(fullPath));

    /// <summary>Reads settings from YAML text; <paramref name="fileName"/> is used in error messages.</summary>
    public static PhysicsSettings Parse(string text, string fileName = FileName) => Read(YamlFile.Parse(text, fileName), fileName);

    private static PhysicsSettings Read(YamlNode root, string file)
    {
        var settings = new PhysicsSettings();
        if (root is not YamlMappingNode map)
            throw new ContentException(file, root.Line(), root.Column(), $"expected a mapping with gravity, layers and ignoreCollisions, found {root.Describe()}");

        // Names first: the ignore list may refer to them wherever it stands in the file.
        foreach (var (keyNode, value) in map.Children)
            if (Key(keyNode, file) == "layers") ReadLayers(settings, value, file);

        foreach (var (keyNode, value) in map.Children)
        {
            switch (Key(keyNode, file))
            {
                case "gravity": settings.Gravity = ReadVector(value, file); break;
                case "substeps": settings.Substeps = ReadInt(value, file, "substeps", 1, 16); break;
                case "solverIterations":
                    if (value is not YamlSequenceNode { Children.Count: 2 } its)
                        throw new ContentException(file, value.Line(), value.Column(), $"solverIterations: expected two counts like [6, 4], found {value.Describe()}");
                    settings.SolverIterations = ReadInt(its.Children[0], file, "solverIterations", 1, 64);
                    settings.RelaxationIterations = ReadInt(its.Children[1], file, "solverIterations", 0, 64);
                    break;
                case "layers": break;
                case "ignoreCollisions": ReadIgnores(settings, value, file); break;
                case var other:
                    throw new ContentException(file, keyNode.Line(), keyNode.Column(), $"unknown key '{other}'; expected gravity, substeps, solverIterations, layers or ignoreCollisions");
            }
        }
        return settings;
    }

    private static string Key(YamlNode node, string file) => node is YamlScalarNode { Value: { } v }
        ? v
        : throw new ContentException(file, node.Line(), node.Column(), $"expected a key, found {node.Describe()}");

    private static void ReadLayers(PhysicsSettings settings, YamlNode node, string file)
    {
        if (node is not YamlMappingNode map)
            throw new ContentException(file, node.Line(), node.Column(), $"layers: expected a mapping of layer number to name, found {node.Describe()}");
        foreach (var (keyNode, value) in map.Children)
        {
            var text = Key(keyNode, file);
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var layer) || layer >= PhysicsLayers.Count)
                throw new ContentException(file, keyNode.Line(), keyNode.Column(), $"layers: '{text}' is not a layer number 0..31");
            if (value is not YamlScalarNode { Value: { Length: > 0 } name })
                throw new ContentException(file, value.Line(), value.Column(), $"layers: expected a name for layer {layer}, found {value.Describe()}");
            if (settings.TryLayerByName(name, out var taken) && taken != layer)
                throw new ContentException(file, value.Line(), value.Column(), $"layers: the name '{name}' is already given to layer {taken}");
            settings._names[layer] = name;
        }
    }

    private static void ReadIgnores(PhysicsSettings settings, YamlNode node, string file)
    {
        if (node is not YamlSequenceNode list)
            throw new ContentException(file, node.Line(), node.Column(), $"ignoreCollisions: expected a list of layer pairs, found {node.Describe()}");
        foreach (var item in list.Children)
        {
            if (item is not YamlSequenceNode { Children.Count: 2 } pair)
                throw new ContentException(file, item.Line(), item.Column(), $"ignoreCollisions: expected a pair of layers like [2, 18], found {item.Describe()}");
            settings.IgnoreLayerCollision(ReadLayer(settings, pair.Children[0], file), ReadLayer(settings, pair.Children[1], file));
        }
    }

    private static int ReadLayer(PhysicsSettings settings, YamlNode node, string file)
    {
        if (node is YamlScalarNode { Value: { } text })
        {
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < PhysicsLayers.Count) return n;
            if (settings.TryLayerByName(text, out var named)) return named;
        }
        throw new ContentException(file, node.Line(), node.Column(), $"ignoreCollisions: {node.Describe()} is neither a layer number 0..31 nor a layer name ({settings.KnownLayers()})");
    }

    private static int ReadInt(YamlNode node, string file, string key, int min, int max)
    {
        if (node is YamlScalarNode { Value: { } text } && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max)
            return n;
        throw new ContentException(file, node.Line(), node.Column(), $"{key}: expected a whole number {min}..{max}, found {node.Describe()}");
    }

    private static Vector3 ReadVector(YamlNode node, string file)
    {
        if (node is YamlSequenceNode { Children.Count: 3 } seq)
        {
            Span<float> v = stackalloc float[3];
            for (int i = 0; i < 3; i++)
            {
                if (seq.Children[i] is not YamlScalarNode { Value: { } text } ||
                    !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
                    throw new ContentException(file, seq.Children[i].Line(), seq.Children[i].Column(), $"gravity: expected a number, found {seq.Children[i].Describe()}");
            }
            return new Vector3(v[0], v[1], v[2]);
        }
        throw new ContentException(file, node.Line(), node.Column(), $"gravity: expected three numbers like [0, -9.81, 0], found {node.Describe()}");
    }

    private string KnownLayers()
    {
        var parts = new List<string>();
        for (int i = 0; i < PhysicsLayers.Count; i++)
            if (_names[i] is { } n) parts.Add($"{i} '{n}'");
        return parts.Count == 0 ? "none" : string.Join(", ", parts);
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= PhysicsLayers.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31.");
    }

    internal uint CollisionRow(int layer) => _collides[layer];
}
