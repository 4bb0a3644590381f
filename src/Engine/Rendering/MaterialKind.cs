namespace RopeRescue.Engine.Rendering;

/// <summary>How a material is shaded.</summary>
public enum MaterialKind
{
    /// <summary>Directional light, ambient and shadows.</summary>
    Lit,
    /// <summary>Its colour as is, no light or shadow.</summary>
    Unlit,
    /// <summary>Transparent and lit, drawn after every opaque object, farthest first.</summary>
    Glass,
}
