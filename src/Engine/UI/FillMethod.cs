namespace RopeRescue.Engine.UI;

/// <summary>How an <see cref="Image"/> shows its fill amount.</summary>
public enum FillMethod
{
    /// <summary>The whole image is drawn whatever the fill amount.</summary>
    None,
    /// <summary>Filled from the left edge.</summary>
    Horizontal,
    /// <summary>Filled from the bottom edge.</summary>
    Vertical,
    /// <summary>A pie filled clockwise from the top.</summary>
    Radial,
}
