using System.Numerics;
using Raylib_cs;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.UI;

namespace RopeRescue.Desktop;

/// <summary>
/// The interstitial of the desktop build: while the ads layer shows one, a full-screen house ad is
/// drawn over the game and takes the pointer; a release on its close button (after pressing it)
/// closes the ad. The card sits in the centred portrait frame, whatever the window's shape, and its
/// call to action fits what the player just did: a won level leads on, a lost one back in.
/// Rectangles are engine screen pixels (origin bottom left).
/// </summary>
internal sealed class HouseAdOverlay
{
    private bool _pressedOnClose;

    /// <summary>The ad card and its close button on a screen of <paramref name="screen"/> pixels.</summary>
    public static (Rect card, Rect close) Layout(Vector2 screen)
    {
        var frame = PortraitFrame.Of(screen);
        var w = frame.Width * 0.86f;
        var h = MathF.Min(frame.Height * 0.72f, w * 1.6f);
        var card = new Rect(frame.X + (frame.Width - w) / 2, frame.Y + (frame.Height - h) / 2, w, h);
        var size = MathF.Max(44f, w * 0.12f);
        var close = new Rect(card.XMax - size * 1.15f, card.YMax - size * 1.15f, size, size);
        return (card, close);
    }

    /// <summary>The call to action under the title, for how the last level ended as the analytics layer recorded it.</summary>
    public static string CallToAction(AnalyticsProgressionStatus? last) => last switch
    {
        AnalyticsProgressionStatus.Complete => "Play the next level!",
        AnalyticsProgressionStatus.Fail => "Have another go!",
        _ => "Tap in and save them all!",
    };

    /// <summary>Feeds one frame of pointer input; true when it closed the ad.</summary>
    public bool HandlePointer(bool down, bool up, Vector2 position, Vector2 screen)
    {
        var close = Layout(screen).close;
        if (down) _pressedOnClose = close.Contains(position);
        if (!up) return false;
        var clicked = _pressedOnClose && close.Contains(position);
        _pressedOnClose = false;
        if (clicked) AdMediationLayer.CloseInterstitial();
        return clicked;
    }

    public void Draw(Font font, int width, int height, bool closeHeld)
    {
        var screen = new Vector2(width, height);
        var (card, close) = Layout(screen);
        Raylib.DrawRectangle(0, 0, width, height, new Color(10, 14, 24, 215));

        var c = Window(card, height);
        Raylib.DrawRectangleRounded(c, 0.06f, 12, new Color(255, 255, 255, 255));
        var banner = c with { Height = c.Height * 0.55f };
        Raylib.DrawRectangleGradientV((int)banner.X, (int)banner.Y, (int)banner.Width, (int)banner.Height, new Color(255, 140, 66, 255), new Color(228, 87, 46, 255));
        // A helicopter with a rope, in plain shapes.
        var cx = banner.X + banner.Width / 2;
        var cy = banner.Y + banner.Height * 0.36f;
        var u = banner.Width / 10;
        Raylib.DrawRectangleRounded(new Rectangle(cx - u * 1.6f, cy - u * 0.7f, u * 3.2f, u * 1.4f), 0.6f, 8, new Color(46, 134, 171, 255));
        Raylib.DrawRectangle((int)(cx + u * 1.4f), (int)(cy - u * 0.25f), (int)(u * 2.2f), (int)(u * 0.35f), new Color(46, 134, 171, 255));
        Raylib.DrawRectangle((int)(cx - u * 2.6f), (int)(cy - u * 1.05f), (int)(u * 5.2f), (int)(u * 0.18f), new Color(40, 40, 40, 255));
        Raylib.DrawLineEx(new Vector2(cx, cy + u * 0.7f), new Vector2(cx, banner.Y + banner.Height * 0.92f), MathF.Max(2, u * 0.12f), new Color(120, 80, 40, 255));
        Raylib.DrawCircleV(new Vector2(cx, banner.Y + banner.Height * 0.84f), u * 0.35f, new Color(255, 201, 20, 255));

        Text(font, "ROPE RESCUE", cx, banner.Y + banner.Height + c.Height * 0.07f, c.Width * 0.11f, new Color(40, 44, 52, 255));
        Text(font, "Every prisoner counts.", cx, banner.Y + banner.Height + c.Height * 0.2f, c.Width * 0.06f, new Color(90, 96, 110, 255));
        Text(font, CallToAction(AnalyticsLayer.LastLevelEnd), cx, banner.Y + banner.Height + c.Height * 0.28f, c.Width * 0.06f, new Color(90, 96, 110, 255));
        Raylib.DrawRectangleRounded(new Rectangle(c.X + 12, c.Y + 12, c.Width * 0.14f, c.Width * 0.07f), 0.4f, 6, new Color(0, 0, 0, 90));
        Text(font, "AD", c.X + 12 + c.Width * 0.07f, c.Y + 12 + c.Width * 0.008f, c.Width * 0.05f, new Color(255, 255, 255, 255));

        var b = Window(close, height);
        var centre = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        Raylib.DrawCircleV(centre, b.Width / 2, closeHeld ? new Color(20, 20, 20, 230) : new Color(40, 40, 40, 200));
        var arm = b.Width * 0.22f;
        var thick = MathF.Max(2, b.Width * 0.08f);
        Raylib.DrawLineEx(centre - new Vector2(arm, arm), centre + new Vector2(arm, arm), thick, Color.White);
        Raylib.DrawLineEx(centre + new Vector2(-arm, arm), centre + new Vector2(arm, -arm), thick, Color.White);
    }

    /// <summary>True while the pointer went down on the close button and is still held.</summary>
    public bool CloseHeld => _pressedOnClose;

    private static Rectangle Window(Rect r, int height) => new(r.X, height - r.Y - r.Height, r.Width, r.Height);

    private static void Text(Font font, string text, float centreX, float top, float size, Color color)
    {
        var width = Raylib.MeasureTextEx(font, text, size, size * 0.02f).X;
        Raylib.DrawTextEx(font, text, new Vector2(centreX - width / 2, top), size, size * 0.02f, color);
    }
}
