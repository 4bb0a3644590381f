namespace RopeRescue.Engine.UI;

/// <summary>A coloured rectangle (or picture) that can be shown partly filled.</summary>
public sealed class Image : Graphic
{
    /// <summary>
    /// Name of the picture to draw, as the renderer knows it (a file under content/assets or a
    /// built-in shape such as "circle"); empty draws a plain rectangle.
    /// </summary>
    public string Sprite = "";

    /// <summary>How the fill amount is shown; <see cref="UI.FillMethod.None"/> draws the whole image.</summary>
    public FillMethod FillMethod = FillMethod.None;

    /// <summary>Shown fraction, 0 (empty) to 1 (full); values outside are clamped.</summary>
    public float FillAmount
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    } = 1f;

    /// <summary>
    /// The part of <paramref name="rect"/> that is drawn for horizontal and vertical fills (the whole
    /// of it otherwise; a radial fill is drawn as a pie over the whole rectangle).
    /// </summary>
    public Rect FilledPart(Rect rect) => FillMethod switch
    {
        FillMethod.Horizontal => rect with { Width = rect.Width * FillAmount },
        FillMethod.Vertical => rect with { Height = rect.Height * FillAmount },
        _ => rect,
    };
}
