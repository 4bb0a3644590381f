using RopeRescue.Engine.UI;

namespace RopeRescue.Engine.Tweening;

/// <summary>Tweens of user-interface images.</summary>
public static class ImageTweens
{
    /// <summary>Tweens the image's fill amount to <paramref name="amount"/> (the fill stays within 0..1).</summary>
    public static Tween FillTo(this Image image, float amount, float seconds)
    {
        var c = Tweens.Create(TweenKind.Fill, image, seconds);
        c.Image = image;
        c.FloatTo = amount;
        return new Tween(c);
    }
}
