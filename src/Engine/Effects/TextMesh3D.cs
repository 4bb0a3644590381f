using RopeRescue.Engine.Core;
using RopeRescue.Engine.UI;

namespace RopeRescue.Engine.Effects;

/// <summary>
/// Text placed in the 3D scene at its object's pose. It reads the right way round from the side its
/// forward axis points to, so turning the object to look at the camera shows it to the camera.
/// </summary>
public sealed class TextMesh3D : Behaviour
{
    /// <summary>The text shown; line breaks start new lines.</summary>
    public string Text = "";

    /// <summary>Colour, with alpha for fading.</summary>
    public Color Color = Color.White;

    /// <summary>Height of a line in world units (before the object's scale).</summary>
    public float Size = 0.5f;

    /// <summary>Which point of the text block sits at the object's position (moved by <see cref="Offset"/>).</summary>
    public TextAlignment Alignment = TextAlignment.MiddleCenter;

    /// <summary>Where the text block's aligned point sits in the object's own space, so it grows and shrinks with the object's scale.</summary>
    public System.Numerics.Vector3 Offset;
}
