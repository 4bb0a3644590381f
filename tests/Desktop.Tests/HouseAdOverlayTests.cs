/*
 * Checks the drawn interstitial ad: where its card and close button lie, how a press and release
 * close it, and what its call to action says. The constructor brings the static AdMediationLayer
 * to the point where an ad is showing and counts its closings. The pointer tests then feed
 * HandlePointer and read the outcome from the layer, while the layout tests use only the static
 * Layout. Dispose undoes the changes to the layer, because they would outlast the test.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.UI;

namespace RopeRescue.Desktop.Tests;

public sealed class HouseAdOverlayTests : IDisposable
{
    private static readonly Vector2 Screen = new(540, 960);
    private readonly HouseAdOverlay _overlay = new();
    private readonly Vector2 _close;
    private int _closed;
    private readonly Action _onClosed;

    public HouseAdOverlayTests()
    {
        World.Reset();
        AdMediationLayer.Reset();
        new HeadlessHost();
        AdMediationLayer.Initialize("0123abcde", new[] { "interstitial" });
        // With no latency the load is complete by the time ShowInterstitial is called, without any
        // time being advanced. The setting is static, so Dispose puts it back to 1.
        AdMediationLayer.LoadLatencySeconds = 0;
        AdMediationLayer.LoadInterstitial();
        AdMediationLayer.ShowInterstitial();
        // The delegate is kept in a field so that Dispose removes this same instance; a second
        // lambda with the same body would not unsubscribe it.
        _onClosed = () => _closed++;
        AdMediationLayer.InterstitialClosed += _onClosed;
        _close = HouseAdOverlay.Layout(Screen).close.Center;
    }

    public void Dispose()
    {
        AdMediationLayer.InterstitialClosed -= _onClosed;
        AdMediationLayer.LoadLatencySeconds = 1f;
        AdMediationLayer.Reset();
    }

    [Fact]
    public void Pressing_and_releasing_on_the_close_button_closes_the_ad()
    {
        // HandlePointer returns true only for the call that closes the ad, so the press gives
        // false and merely sets CloseHeld.
        Assert.False(_overlay.HandlePointer(down: true, up: false, _close, Screen));
        Assert.True(_overlay.CloseHeld);
        // The release is 3 pixels off the centre on each axis, still on a button at least 44 wide:
        // the pointer may drift between press and release.
        Assert.True(_overlay.HandlePointer(down: false, up: true, _close + new Vector2(3, -3), Screen));
        Assert.False(AdMediationLayer.IsShowing);
        Assert.Equal(1, _closed);
    }

    [Theory]
    [InlineData(true, false)]  // pressed on the button, released off it
    [InlineData(false, true)]  // pressed elsewhere, released on the button
    public void A_press_and_release_not_both_on_the_close_button_leaves_the_ad_up(bool pressOnClose, bool releaseOnClose)
    {
        var elsewhere = new Vector2(270, 300);
        _overlay.HandlePointer(true, false, pressOnClose ? _close : elsewhere, Screen);
        // One of the two ends is off the button in each row, so the ad must stay up and the closed
        // event must not fire.
        Assert.False(_overlay.HandlePointer(false, true, releaseOnClose ? _close : elsewhere, Screen));
        Assert.True(AdMediationLayer.IsShowing);
        Assert.Equal(0, _closed);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(320, 480)]
    public void The_close_button_sits_inside_the_card_and_the_card_on_screen(float w, float h)
    {
        var (card, close) = HouseAdOverlay.Layout(new Vector2(w, h));
        Assert.True(card.X >= 0 && card.Y >= 0 && card.XMax <= w && card.YMax <= h, card.ToString());
        Assert.True(close.X >= card.X && close.XMax <= card.XMax && close.Y >= card.Y && close.YMax <= card.YMax, close.ToString());
        Assert.True(close.Width >= 44, "a close button a finger can hit");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(800, 800)]
    [InlineData(300, 533)]
    public void The_ad_card_and_its_close_button_stay_inside_the_centred_portrait_frame(float width, float height)
    {
        var screen = new Vector2(width, height);
        var frame = PortraitFrame.Of(screen);
        var (card, close) = HouseAdOverlay.Layout(screen);
        Assert.True(Inside(card, frame), $"card {card} outside {frame}");
        Assert.True(Inside(close, card), $"close {close} outside {card}");
        Assert.Equal(frame.Center.X, card.Center.X, 0.01f);
        Assert.True(card.Width > frame.Width * 0.8f, "the card fills most of the frame's width");

        // The slack of 0.01 pixel lets float rounding in the layout pass where two edges coincide.
        static bool Inside(Rect r, Rect outer) => r.X >= outer.X - 0.01f && r.Y >= outer.Y - 0.01f && r.XMax <= outer.XMax + 0.01f && r.YMax <= outer.YMax + 0.01f;
    }

    [Fact]
    public void The_call_to_action_fits_a_won_or_a_lost_level()
    {
        Assert.Equal("Play the next level!", HouseAdOverlay.CallToAction(AnalyticsProgressionStatus.Complete));
        Assert.Equal("Have another go!", HouseAdOverlay.CallToAction(AnalyticsProgressionStatus.Fail));
        // Null stands for no level result, and then the text must not promise a next level.
        Assert.DoesNotContain("next level", HouseAdOverlay.CallToAction(null));
    }
}
