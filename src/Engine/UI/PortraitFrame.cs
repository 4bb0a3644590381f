using System.Numerics;

namespace RopeRescue.Engine.UI;

/// <summary>
/// Where the game's portrait composition sits on a screen of any shape. The composition is authored
/// for a 1080x1920 screen; on another shape it keeps its proportions as the largest such rectangle
/// centred on the screen, so nothing of it is cut off or stretched. The user interface lives inside
/// that rectangle; the 3D view fills the whole screen, showing more of the world at the sides of a
/// wide screen and above and below on a narrow one, never less than the portrait view.
/// </summary>
public static class PortraitFrame
{
    /// <summary>The screen size the composition is authored for.</summary>
    public static readonly Vector2 Reference = new(1080f, 1920f);

    /// <summary>Width over height of the reference screen.</summary>
    public static float ReferenceAspect => Reference.X / Reference.Y;

    /// <summary>
    /// The largest rectangle of <paramref name="reference"/>'s shape centred on a screen of
    /// <paramref name="screen"/> pixels (origin bottom left).
    /// </summary>
    public static Rect Fit(Vector2 screen, Vector2 reference)
    {
        var scale = Scale(screen, reference);
        var size = reference * scale;
        return new Rect((screen.X - size.X) / 2f, (screen.Y - size.Y) / 2f, size.X, size.Y);
    }

    /// <summary>The centred portrait rectangle of a screen of <paramref name="screen"/> pixels.</summary>
    public static Rect Of(Vector2 screen) => Fit(screen, Reference);

    /// <summary>Screen pixels per reference pixel when <paramref name="reference"/> is fitted into <paramref name="screen"/>.</summary>
    public static float Scale(Vector2 screen, Vector2 reference)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
    }

    /// <summary>
    /// The tangent of half the vertical view angle that a camera authored with a vertical field of
    /// view of <paramref name="fieldOfViewDegrees"/> on the portrait screen uses on a screen of
    /// <paramref name="aspect"/> (width over height): its own on screens at least as wide as the
    /// portrait one, and on narrower screens as much more as keeps the portrait view's width.
    /// </summary>
    public static float TanHalfVertical(float fieldOfViewDegrees, float aspect)
    {
        var tan = MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        if (aspect <= 0 || aspect >= ReferenceAspect) return tan;
        return tan * ReferenceAspect / aspect;
    }
}
