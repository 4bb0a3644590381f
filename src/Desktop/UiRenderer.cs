/*
 * Paints the active UI canvases into the raylib window, loading the font and pictures it needs.
 * Draw adjusts a widget's colour and rectangle for the state of its button, then hands it to
 * DrawImage or DrawLabel. Engine rectangles count up from the bottom and raylib's count down from
 * the top, so ToWindow converts with the height passed in. DrawLabel and TextBounds share LinesOf
 * and LinePosition, which keeps measured bounds on the drawn text. Label lines and textures stay
 * cached between calls, and Dispose must run while the window is still open.
 */
using System.Numerics;
using Raylib_cs;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Scenes;
using RopeRescue.Engine.UI;
using EngineColor = RopeRescue.Engine.Core.Color;
using UiImage = RopeRescue.Engine.UI.Image;

namespace RopeRescue.Desktop;

/// <summary>
/// Draws the screen-space canvases over the 3D view, lowest sort order first and each canvas's
/// widgets in draw order: images (plain, "circle", "rounded" or a picture file, with their fill),
/// labels in the game's TTF font, and a pressed look for buttons held down.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>The font shipped with the game (DejaVu Sans Bold, under its free licence next to it).</summary>
    public const string FontFile = "fonts/DejaVuSans-Bold.ttf";
    /// <summary>
    /// Pixel size at which the glyphs are rasterised; labels of other sizes scale them from the
    /// mipmapped atlas.
    /// </summary>
    private const int FontBaseSize = 72;

    private readonly Font _font;
    private readonly bool _ownFont;
    private readonly List<Graphic> _graphics = new();
    /// <summary>
    /// Encoded lines per label, checked against the label's current text by LinesOf and emptied by
    /// Draw when it grows past 512 entries.
    /// </summary>
    private readonly Dictionary<TextLabel, Utf8Lines> _labels = new();
    /// <summary>
    /// A null value records a picture that could not be found, so the disk lookup and the warning
    /// happen once per name.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _sprites = new(StringComparer.Ordinal);

    /// <summary>
    /// Needs an open window, because loading the font uploads its atlas as a texture.
    /// </summary>
    public UiRenderer()
    {
        string? path = null;
        try { path = ContentPaths.Resolve(FontFile); }
        catch (DirectoryNotFoundException) { }
        if (path is not null && File.Exists(path))
        {
            // raylib bakes just the listed characters into the atlas: 95 of ASCII, 224 from the
            // Latin ranges and 13 punctuation marks and symbols, 332 in all. A character used in a
            // new text has to be added here to be drawn.
            var codepoints = new List<int>();
            for (int c = 32; c < 127; c++) codepoints.Add(c);
            for (int c = 160; c < 384; c++) codepoints.Add(c);
            codepoints.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2713, 0x2715 });
            var cps = codepoints.ToArray();
            _font = Raylib.LoadFontEx(path, FontBaseSize, cps, cps.Length);
            // Passed by ref because raylib writes the new mipmap count into the texture struct;
            // the trilinear filter set next needs those levels.
            Raylib.GenTextureMipmaps(ref _font.Texture);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            // The built-in font belongs to raylib, so Dispose unloads the font only when this is
            // set.
            _ownFont = true;
        }
        else
        {
            Log.Warning($"The UI font {FontFile} was not found in the content folder; labels use raylib's built-in font.");
            _font = Raylib.GetFontDefault();
        }
    }

    public Font Font => _font;

    public void Draw(int height)
    {
        // The event system holds the list of canvases; without one in the current world nothing is
        // drawn.
        var events = World.Current.FindSystem<EventSystem>();
        if (events is null) return;
        var canvases = events.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            _graphics.Clear();
            canvas.GetGraphicsInDrawOrder(_graphics);
            var scale = canvas.ScaleFactor;
            var frame = canvas.ScreenRect;
            for (int i = 0; i < _graphics.Count; i++)
            {
                var g = _graphics[i];
                var rt = g.RectTransform;
                if (rt is null) continue;
                var rect = rt.WorldRect;
                var color = g.Color;
                // Looked up through the parents, so a label or icon inside a button changes
                // together with the button's own image.
                var button = g.GetComponentInParent<Button>();
                if (button is not null && button.IsActiveAndEnabled)
                {
                    // Pulls the colour towards grey: a channel of 1 becomes 0.8 and one of 0
                    // becomes 0.2, with alpha cut to 70%.
                    if (!button.Interactable) color = new EngineColor(color.R * 0.6f + 0.2f, color.G * 0.6f + 0.2f, color.B * 0.6f + 0.2f, color.A * 0.7f);
                    else if (button.IsPressed)
                    {
                        // Pressed: darker and sunk a little, like a key pushed down.
                        color = new EngineColor(color.R * 0.78f, color.G * 0.78f, color.B * 0.78f, color.A);
                        float inset = 4 * scale, sink = 6 * scale;
                        // Y points up here, so subtracting the sink moves the widget down. At
                        // scale 1, a rectangle at (100, 200) sized 300 x 80 becomes (104, 198)
                        // sized 292 x 72.
                        rect = new Rect(rect.X + inset, rect.Y + inset - sink, rect.Width - 2 * inset, rect.Height - 2 * inset);
                    }
                }
                if (g is UiImage image)
                {
                    // A plain backdrop over the whole portrait frame (the dimming behind a screen) covers
                    // the bands of a wider or taller window too, so the screen reads as one.
                    if (image.Sprite == "" && image.FillMethod == FillMethod.None && Covers(rect, frame))
                        rect = new Rect(0, 0, Raylib.GetRenderWidth(), height);
                    DrawImage(image, rect, color, height);
                }
                else if (g is TextLabel label) DrawLabel(label, rect, color, scale * ScaleWithin(label, canvas), height);
            }
        }
        // Drops the references to the last canvas's widgets, so the reused list does not keep them
        // alive between frames.
        _graphics.Clear();
        // Keeps labels that are gone from piling up as dictionary keys; those still in use are
        // encoded again at their next draw.
        if (_labels.Count > 512) _labels.Clear();
    }

    /// <summary>How much a widget is scaled below its canvas (1 unless it or a parent is scaled, as while it pops in).</summary>
    private static float ScaleWithin(TextLabel label, Canvas canvas)
    {
        // The canvas's own scale is divided out because Draw and TextBounds multiply by
        // ScaleFactor separately. With the canvas at 2 and the label at 1 the result is 0.5; Abs
        // keeps a mirrored label's font size positive.
        float own = label.Transform.LossyScale.Y, root = canvas.Transform.LossyScale.Y;
        return root > 0 ? MathF.Abs(own / root) : 1f;
    }

    /// <summary>
    /// The half pixel of slack on each side absorbs rounding in the layout, so a full-frame
    /// backdrop still counts as covering.
    /// </summary>
    private static bool Covers(Rect r, Rect frame) =>
        r.X <= frame.X + 0.5f && r.Y <= frame.Y + 0.5f && r.X + r.Width >= frame.X + frame.Width - 0.5f && r.Y + r.Height >= frame.Y + frame.Height - 0.5f;

    /// <summary>
    /// Flips the vertical axis and gives the top edge: with height 1000, a rectangle at Y 100 that
    /// is 50 tall starts at window row 850.
    /// </summary>
    private static Rectangle ToWindow(Rect r, int height) => new(r.X, height - r.Y - r.Height, r.Width, r.Height);

    private void DrawImage(UiImage image, Rect rect, EngineColor color, int height)
    {
        if (color.A <= 0) return;
        var fill = image.FillAmount;
        if (image.FillMethod != FillMethod.None && fill <= 0) return;
        var tint = SceneRenderer.ToRaylib(color);
        var full = ToWindow(rect, height);

        // A full radial image skips this branch and is drawn below in its ordinary shape.
        if (image.FillMethod == FillMethod.Radial && fill < 1)
        {
            // A pie clockwise from the top, cut to the image's rectangle.
            Raylib.BeginScissorMode((int)full.X, (int)full.Y, (int)MathF.Ceiling(full.Width), (int)MathF.Ceiling(full.Height));
            var centre = new Vector2(full.X + full.Width / 2, full.Y + full.Height / 2);
            // Half the diagonal plus one pixel, so the pie reaches the corners before the scissor
            // trims it: a 300 x 400 image gives 251. A "circle" uses half the shorter side
            // instead, here 150.
            var radius = MathF.Sqrt(full.Width * full.Width + full.Height * full.Height) / 2 + 1;
            if (image.Sprite == "circle") radius = MathF.Min(full.Width, full.Height) / 2;
            // raylib measures angles clockwise on screen from the right, so -90 is the top; a fill
            // of 0.25 sweeps from -90 to 0, the upper right quarter.
            Raylib.DrawCircleSector(centre, radius, -90, -90 + 360 * fill, 64, tint);
            Raylib.EndScissorMode();
            return;
        }

        // The filled piece, while "full" stays the whole widget; the circle and picture cases need
        // both.
        var part = ToWindow(image.FilledPart(rect), height);
        switch (image.Sprite)
        {
            case "":
                Raylib.DrawRectangleRec(part, tint);
                break;
            case "circle":
                // The "or" belongs to the pattern, so the fill test applies to both methods. The
                // ellipse is drawn whole and clipped to the filled piece, since drawing it at that
                // size would squash it.
                if (image.FillMethod is FillMethod.Horizontal or FillMethod.Vertical && fill < 1)
                    Raylib.BeginScissorMode((int)part.X, (int)part.Y, (int)MathF.Ceiling(part.Width), (int)MathF.Ceiling(part.Height));
                Raylib.DrawEllipse((int)(full.X + full.Width / 2), (int)(full.Y + full.Height / 2), full.Width / 2, full.Height / 2, tint);
                // Must repeat the condition above exactly, or the scissor would stay on for later
                // widgets or end without having begun.
                if (image.FillMethod is FillMethod.Horizontal or FillMethod.Vertical && fill < 1) Raylib.EndScissorMode();
                break;
            case "rounded":
                // raylib takes roundness as a share of half the shorter side, so this gives a 12
                // pixel corner from 48 pixels up (100 gives 0.24) and a quarter of the side below
                // that. The inner Max avoids dividing by zero.
                Raylib.DrawRectangleRounded(part, MathF.Min(0.5f, 24f / MathF.Max(1, MathF.Min(part.Width, part.Height))), 12, tint);
                break;
            default:
                if (Sprite(image.Sprite) is { } texture)
                {
                    // Crops the texture in the same proportion as the widget, so a partial fill
                    // reveals the picture without stretching it.
                    var src = new Rectangle(0, 0, texture.Width * (part.Width / MathF.Max(full.Width, 1)), texture.Height * (part.Height / MathF.Max(full.Height, 1)));
                    // Texture rows count from the top, so a vertical fill takes the bottom ones: a
                    // quarter of a 200 pixel picture reads rows 150 to 200.
                    if (image.FillMethod == FillMethod.Vertical) src = src with { Y = texture.Height - src.Height };
                    Raylib.DrawTexturePro(texture, src, part, Vector2.Zero, 0, tint);
                }
                else Raylib.DrawRectangleRec(part, tint);
                break;
        }
    }

    private Texture2D? Sprite(string name)
    {
        if (_sprites.TryGetValue(name, out var cached)) return cached;
        Texture2D? texture = null;
        try
        {
            var path = ContentPaths.Resolve($"assets/{name}.png");
            if (File.Exists(path))
            {
                texture = Raylib.LoadTexture(path);
                Raylib.SetTextureFilter(texture.Value, TextureFilter.Bilinear);
            }
            else Log.Warning($"The picture '{name}' was not found at {path}; a plain rectangle is drawn instead.");
        }
        catch (DirectoryNotFoundException e) { Log.Warning(e.Message); }
        // Stored on failure too, which makes the fallback rectangle permanent for that name until
        // this renderer is replaced.
        _sprites[name] = texture;
        return texture;
    }

    private unsafe void DrawLabel(TextLabel label, Rect rect, EngineColor color, float scale, int height)
    {
        if (color.A <= 0 || string.IsNullOrEmpty(label.Text)) return;
        var text = LinesOf(label);
        // TextBounds repeats this formula, and LinePosition the spacing below; change them
        // together or bounds and alignment drift from the drawn text.
        var size = MathF.Max(1f, label.FontSize * scale);
        var spacing = size * 0.02f;
        var tint = SceneRenderer.ToRaylib(color);
        var shadow = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(90 * color.A));
        for (int i = 0; i < text.Lines.Length; i++)
        {
            // Pins the line while raylib reads it. Even an empty line holds its terminating zero,
            // so the pointer is not null.
            fixed (byte* p = text.Lines[i])
            {
                var pos = LinePosition(label, text, i, rect, size, height, out _);
                // The shadow goes first so the text covers it; it falls 6% of the font size, at
                // least one pixel, below.
                Raylib.DrawTextEx(_font, (sbyte*)p, pos + new Vector2(0, MathF.Max(1, size * 0.06f)), size, spacing, shadow);
                Raylib.DrawTextEx(_font, (sbyte*)p, pos, size, spacing, tint);
            }
        }
    }

    /// <summary>
    /// The screen rectangle (engine pixels, origin bottom left) that a label's text covers as it is
    /// drawn now: its lines as measured in the font, placed by its alignment in its widget. Empty
    /// for a label without text.
    /// </summary>
    public Rect TextBounds(TextLabel label, int height)
    {
        var rt = label.RectTransform;
        if (rt is null || string.IsNullOrEmpty(label.Text)) return default;
        var canvas = label.GetComponentInParent<Canvas>();
        var scale = canvas is null ? 1f : canvas.ScaleFactor * ScaleWithin(label, canvas);
        var size = MathF.Max(1f, label.FontSize * scale);
        var text = LinesOf(label);
        var rect = rt.WorldRect;
        // Starts inside out so the first line replaces all four; splitting a text yields at least
        // one line.
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < text.Lines.Length; i++)
        {
            var pos = LinePosition(label, text, i, rect, size, height, out var width);
            left = MathF.Min(left, pos.X);
            right = MathF.Max(right, pos.X + width);
            top = MathF.Min(top, pos.Y);
            bottom = MathF.Max(bottom, pos.Y + size);
        }
        // Window rows count down from the top; engine pixels up from the bottom.
        return new Rect(left, height - bottom, right - left, bottom - top);
    }

    private Utf8Lines LinesOf(TextLabel label)
    {
        // Comparing references avoids reading the text every frame; an equal text in a new string
        // is merely encoded again.
        if (!_labels.TryGetValue(label, out var text) || !ReferenceEquals(text.Source, label.Text))
            _labels[label] = text = new Utf8Lines(label.Text);
        return text;
    }

    // Where line i of a label starts in window pixels (origin top left), and how wide it is.
    private unsafe Vector2 LinePosition(TextLabel label, Utf8Lines text, int i, Rect rect, float size, int height, out float width)
    {
        var spacing = size * 0.02f;
        var lineHeight = size * 1.15f;
        var box = ToWindow(rect, height);
        // The last line has no gap after it: three lines of size 40 are 46 apart and 132 tall, not
        // 138.
        var blockHeight = lineHeight * text.Lines.Length - (lineHeight - size);
        // Alignment values run row by row, three to a row: 5 gives row 1, column 2, which is
        // middle right.
        int row = (int)label.Alignment / 3, col = (int)label.Alignment % 3;
        var top = row switch { 0 => box.Y, 1 => box.Y + (box.Height - blockHeight) / 2, _ => box.Y + box.Height - blockHeight };
        fixed (byte* p = text.Lines[i]) width = Raylib.MeasureTextEx(_font, (sbyte*)p, size, spacing).X;
        var x = col switch { 0 => box.X, 1 => box.X + (box.Width - width) / 2, _ => box.X + box.Width - width };
        // Whole pixels keep the glyphs from blurring across pixel borders.
        return new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
    }

    public void Dispose()
    {
        if (_ownFont) Raylib.UnloadFont(_font);
        foreach (var t in _sprites.Values)
            if (t is { } texture) Raylib.UnloadTexture(texture);
    }
}
