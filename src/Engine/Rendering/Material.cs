using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Rendering;

/// <summary>
/// How a surface looks: its shading kind, its colour and named parameters that shaders read
/// (e.g. "_Power", "_Center"). A material is shared: every renderer that points at it sees a change.
/// Parameters the window's shader reads: "_Tiles" (tile size in metres, draws floor tiles),
/// "_Center", "_Direction", "_Power", "_Offset" (bends the mesh away from a centre).
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public Material() { }

    public Material(string name, MaterialKind kind, Color color)
    {
        Name = name;
        Kind = kind;
        Color = color;
    }

    public string Name = "Material";
    public MaterialKind Kind = MaterialKind.Lit;

    /// <summary>Base colour; for glass its alpha is the opacity.</summary>
    public Color Color = Color.White;

    /// <summary>0 is matte, 1 a sharp highlight.</summary>
    public float Smoothness = 0.2f;

    /// <summary>
    /// Parameters as a content file lists them; read into the material the first time a parameter is
    /// read or set. Code uses <see cref="SetFloat"/> and <see cref="SetVector"/>.
    /// </summary>
    public List<MaterialParameter> Parameters = new();
    private bool _parametersRead;

    /// <summary>Bumped on every parameter change, so a renderer can tell a material changed.</summary>
    public int Version { get; private set; }

    private void ReadParameters()
    {
        _parametersRead = true;
        foreach (var p in Parameters)
        {
            if (string.IsNullOrEmpty(p.Name)) throw new InvalidOperationException($"A parameter of material '{Name}' has no name.");
            if (p.Vector is { } v) _vectors[p.Name] = v;
            else _floats[p.Name] = p.Value;
        }
    }

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_parametersRead) ReadParameters();
        _floats[name] = value;
        Version++;
    }

    /// <summary>The float parameter, or 0 when it was never set.</summary>
    public float GetFloat(string name)
    {
        if (!_parametersRead) ReadParameters();
        return _floats.TryGetValue(name, out var v) ? v : 0f;
    }

    public void SetVector(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_parametersRead) ReadParameters();
        _vectors[name] = value;
        Version++;
    }

    /// <summary>The vector parameter, or zero when it was never set.</summary>
    public Vector4 GetVector(string name)
    {
        if (!_parametersRead) ReadParameters();
        return _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    }

    /// <summary>True once a float or vector parameter of that name was set.</summary>
    public bool HasProperty(string name)
    {
        if (!_parametersRead) ReadParameters();
        return _floats.ContainsKey(name) || _vectors.ContainsKey(name);
    }

    /// <summary>A separate material with the same kind, colour and parameters.</summary>
    public Material Clone()
    {
        if (!_parametersRead) ReadParameters();
        var m = new Material(Name, Kind, Color) { Smoothness = Smoothness, _parametersRead = true };
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        foreach (var kv in _vectors) m._vectors[kv.Key] = kv.Value;
        return m;
    }

    /// <summary>The material used by renderers that have none: a light grey lit surface.</summary>
    public static Material Default { get; } = new("Default", MaterialKind.Lit, new Color(0.8f, 0.8f, 0.8f));

    public override string ToString() => $"Material '{Name}' ({Kind})";
}
