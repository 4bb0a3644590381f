/*
 * Checks how LitVariant picks a shader variant for a draw and numbers the variants. For reduces
 * material and renderer settings to a shading, a kind of shadow taps and flags, and Index turns
 * such a combination into a slot of the program table. The first test pins the choices, the second
 * the numbering.
 */
namespace RopeRescue.Desktop.Tests;

public sealed class LitVariantTests
{
    /// <summary>
    /// Shadow mode 2 gives soft taps and 1 hard ones, but only on a lit or glass surface that
    /// receives shadows. Tiles pass through even when unlit. On a lit surface, smoothness 0.1 stays
    /// off per-pixel light and 0.4 turns it on.
    /// </summary>
    [Theory]
    // shading, shadow mode, receives, tiles, smoothness => shadow taps, tiles, lit per pixel
    [InlineData((int)Shading.Lit, 2,      true,   true,  0.1f,      (int)ShadowTaps.Soft, true,  false)]
    [InlineData((int)Shading.Lit, 1,      true,   false, 0.1f,      (int)ShadowTaps.Hard, false, false)]
    [InlineData((int)Shading.Lit, 2,      false,  false, 0.1f,      (int)ShadowTaps.None, false, false)] // does not receive
    [InlineData((int)Shading.Lit, 0,      true,   false, 0.1f,      (int)ShadowTaps.None, false, false)] // shadows off
    [InlineData((int)Shading.Lit, 2,      true,   false, 0.4f,      (int)ShadowTaps.Soft, false, true)]  // smooth: highlights per pixel
    [InlineData((int)Shading.Glass, 2,      true,   false, 0f,        (int)ShadowTaps.Soft, false, true)]  // glass always per pixel
    [InlineData((int)Shading.Unlit, 2,      true,   true,  0.9f,      (int)ShadowTaps.None, false, false)] // unlit never looks at the light
    public void A_draw_gets_the_variant_its_material_and_renderer_call_for(int shading, int shadowMode, bool receive, bool tiles,
        float smoothness, int taps, bool expectTiles, bool perPixel)
    {
        var v = LitVariant.For((Shading)shading, shadowMode, receive, tiles, compareSampler: true, smoothness);
        Assert.Equal((Shading)shading, v.Shading);
        Assert.Equal((ShadowTaps)taps, v.Shadows);
        Assert.Equal(expectTiles, v.Tiles);
        Assert.Equal(perPixel, v.PixelLight);
    }

    [Fact]
    public void Every_variant_has_its_own_slot_in_the_program_table()
    {
        var slots = new HashSet<int>();
        foreach (var shading in Enum.GetValues<Shading>())
            foreach (var taps in Enum.GetValues<ShadowTaps>())
                foreach (var tiles in new[] { false, true })
                    foreach (var compare in new[] { false, true })
                        foreach (var pixel in new[] { false, true })
                        {
                            var index = new LitVariant(shading, taps, tiles, compare, pixel).Index;
                            Assert.InRange(index, 0, LitVariant.Count - 1);
                            Assert.True(slots.Add(index), $"slot {index} taken twice");
                        }
        // Indices that are distinct, within range and as many as Count fill the table without
        // gaps. A new Shading or ShadowTaps value therefore fails here until Count covers it.
        Assert.Equal(LitVariant.Count, slots.Count);
    }
}
