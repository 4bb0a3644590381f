namespace RopeRescue.Engine.Physics;

/// <summary>
/// A set of physics layers as a bit mask: bit n stands for layer n. Queries take a mask as a plain
/// <see cref="int"/>; this type builds and reads them.
/// </summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Every layer except <see cref="PhysicsLayers.IgnoreRaycast"/>: the mask queries use when given none.</summary>
    public const int DefaultRaycastLayers = ~(1 << PhysicsLayers.IgnoreRaycast);

    public LayerMask(int value) => Value = value;

    /// <summary>The bits of the mask.</summary>
    public int Value { get; }

    /// <summary>The mask of the given layers.</summary>
    public static LayerMask Of(params int[] layers)
    {
        int mask = 0;
        foreach (var layer in layers) mask |= Bit(layer);
        return new LayerMask(mask);
    }

    /// <summary>Every layer except the given ones.</summary>
    public static LayerMask AllExcept(params int[] layers) => new(~Of(layers).Value);

    /// <summary>The mask of layers named in the physics settings (content/physics.yaml); unknown names throw.</summary>
    public static LayerMask GetMask(params string[] layerNames)
    {
        var settings = PhysicsWorld.Current.Settings;
        int mask = 0;
        foreach (var name in layerNames) mask |= Bit(settings.LayerByName(name));
        return new LayerMask(mask);
    }

    /// <summary>The number of the layer called <paramref name="name"/> in the physics settings, or -1.</summary>
    public static int NameToLayer(string name) => PhysicsWorld.Current.Settings.TryLayerByName(name, out var layer) ? layer : -1;

    /// <summary>Whether <paramref name="layer"/> is in the mask.</summary>
    public bool Contains(int layer) => (Value & Bit(layer)) != 0;

    /// <summary>Whether <paramref name="layer"/> is in <paramref name="mask"/>.</summary>
    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public bool Equals(LayerMask other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override string ToString() => $"LayerMask(0x{Value:X8})";

    private static int Bit(int layer) => layer is < 0 or >= PhysicsLayers.Count
        ? throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31.")
        : 1 << layer;
}
