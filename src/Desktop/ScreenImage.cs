using RopeRescue.Engine.Core;

namespace RopeRescue.Desktop;

/// <summary>A copy of the window's pixels, RGBA bytes, row 0 at the top as the file stores it.</summary>
public sealed class ScreenImage
{
    public ScreenImage(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The pixel at engine screen coordinates (origin bottom left, y up).</summary>
    public Color At(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        var row = Math.Clamp(Height - 1 - y, 0, Height - 1);
        var i = (row * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>Mean brightness (0..1) of a square of pixels around an engine screen point.</summary>
    public float Brightness(int x, int y, int radius = 3)
    {
        float sum = 0;
        int n = 0;
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                var c = At(x + dx, y + dy);
                sum += 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
                n++;
            }
        return sum / n;
    }

    /// <summary>How many distinct colours the image holds, up to <paramref name="stopAt"/>.</summary>
    public int DistinctColours(int stopAt = 1000)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < Rgba.Length && seen.Count < stopAt; i += 4)
            seen.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
        return seen.Count;
    }
}
