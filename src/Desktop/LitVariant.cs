namespace RopeRescue.Desktop;

/// <summary>How a lit draw is shaded.</summary>
internal enum Shading { Lit = 0, Unlit = 1, Glass = 2 }

/// <summary>Shadow look-up of a lit draw: none (no light shadows, or the renderer does not receive), one filtered tap, or a soft edge.</summary>
internal enum ShadowTaps { None = 0, Hard = 1, Soft = 2 }

/// <summary>
/// The features one compiled lit shader holds; every draw picks the variant that fits it.
/// <see cref="PixelLight"/> works all the light out per pixel; without it the light that changes slowly
/// over a surface is worked out per vertex and only shadows and tiles per pixel.
/// </summary>
internal readonly record struct LitVariant(Shading Shading, ShadowTaps Shadows, bool Tiles, bool CompareSampler, bool PixelLight)
{
    /// <summary>Materials at least this smooth have highlights too small to draw from the vertices.</summary>
    public const float PixelLightSmoothness = 0.3f;

    /// <summary>The variant's slot in a table of every variant.</summary>
    public int Index => ((((int)Shading * 3 + (int)Shadows) * 2 + (Tiles ? 1 : 0)) * 2 + (CompareSampler ? 1 : 0)) * 2 + (PixelLight ? 1 : 0);

    /// <summary>Slots in a table of every variant.</summary>
    public const int Count = 3 * 3 * 2 * 2 * 2;

    /// <summary>
    /// The variant for a material kind: unlit draws never look at the light; glass and lit draws
    /// look up shadows only when the renderer receives them; glass and smooth materials are lit per pixel.
    /// </summary>
    public static LitVariant For(Shading shading, int shadowMode, bool receive, bool tiles, bool compareSampler, float smoothness) =>
        shading == Shading.Unlit
            ? new LitVariant(Shading.Unlit, ShadowTaps.None, false, false, false)
            : new LitVariant(shading, receive ? (ShadowTaps)shadowMode : ShadowTaps.None, tiles, compareSampler,
                shading == Shading.Glass || smoothness >= PixelLightSmoothness);
}
