namespace RopeRescue.Engine.UI;

/// <summary>A line (or lines) of text drawn in its rectangle.</summary>
public sealed class TextLabel : Graphic
{
    /// <summary>The text shown; line breaks start new lines.</summary>
    public string Text = "";

    /// <summary>Height of the font in canvas units (reference pixels).</summary>
    public float FontSize = 36f;

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAlignment Alignment = TextAlignment.MiddleCenter;
}
