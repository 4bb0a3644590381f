/*
 * Drives UI buttons with simulated pointer input and checks which gestures count as a click. The
 * constructor empties the shared world, then creates a headless host and a canvas. Each test
 * builds buttons whose listeners add their name to one list, queues input on the host, and calls
 * Step so that a frame handles it. The list then tells which buttons clicked, how often and in
 * what order. Input that is queued but not stepped has not yet reached a button.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.UI;

namespace RopeRescue.Engine.Tests.UI;

public sealed class ButtonTests
{
    private readonly HeadlessHost _host;
    private readonly Canvas _canvas;
    private readonly List<string> _clicks = new();

    public ButtonTests()
    {
        // The world is static and outlives a test, so it is emptied before this test's canvas goes
        // into it.
        World.Reset();
        _host = new HeadlessHost();
        _canvas = UiFixture.Canvas();
    }

    // Left button centred at (340, 960), right one at (740, 960), each 200 x 200 screen pixels.
    private static readonly Vector2 OverLeft = new(340, 960), OverRight = new(740, 960), Nowhere = new(540, 100);

    /// <summary>
    /// The Image gives the button the area that the pointer hits, and Button is added to the same
    /// object. An anchored x of -200 puts the centre at 540 - 200 = 340, so the left button covers
    /// x 240 to 440.
    /// </summary>
    private Button MakeButton(string name, Vector2 anchored)
    {
        var image = UiFixture.Widget<Image>(_canvas.Transform, name, anchored, new Vector2(200, 200));
        var button = image.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => _clicks.Add(name));
        return button;
    }

    [Fact]
    public void A_click_is_a_release_over_the_button_the_pointer_went_down_on()
    {
        var left = MakeButton("Left", new Vector2(-200, 0));
        MakeButton("Right", new Vector2(200, 0));

        _host.Input.Press(OverLeft);
        _host.Step();
        Assert.Same(left, EventSystem.Current.PressedButton);
        Assert.True(left.IsPressed);
        Assert.Empty(_clicks);
        _host.Input.Release();
        _host.Step();
        Assert.Equal(new[] { "Left" }, _clicks);
        Assert.False(left.IsPressed);

        // Five idle frames show that a click is reported once and not again while the pointer
        // stays up.
        _host.Step(5);
        Assert.Single(_clicks);
    }

    [Theory]
    [InlineData("down on one, up on the other")]
    [InlineData("down outside, up on a button")]
    [InlineData("down on a button, up outside")]
    public void A_release_elsewhere_clicks_nothing(string gesture)
    {
        MakeButton("Left", new Vector2(-200, 0));
        MakeButton("Right", new Vector2(200, 0));
        // The third gesture falls into the default arm, so a new InlineData text without its own
        // arm would silently run as "down on a button, up outside".
        var (down, up) = gesture switch
        {
            "down on one, up on the other" => (OverLeft, OverRight),
            "down outside, up on a button" => (Nowhere, OverRight),
            _ => (OverLeft, Nowhere),
        };
        _host.Input.Press(down);
        _host.Step();
        // The move gets a frame of its own, so the pointer is already at its new place when the
        // release is handled.
        _host.Input.MoveTo(up);
        _host.Step();
        _host.Input.Release();
        _host.Step();
        Assert.Empty(_clicks);
    }

    [Fact]
    public void Dragging_off_shows_the_button_released_and_dragging_back_still_clicks()
    {
        var left = MakeButton("Left", new Vector2(-200, 0));
        _host.Input.Press(OverLeft);
        _host.Step();
        _host.Input.MoveTo(Nowhere);
        _host.Step();
        // The press is still held here. IsPressed follows whether the pointer is over the button,
        // while the button stays the one that a later release can click.
        Assert.False(left.IsPressed);
        _host.Input.MoveTo(OverLeft);
        _host.Step();
        Assert.True(left.IsPressed);
        _host.Input.Release();
        _host.Step();
        Assert.Equal(new[] { "Left" }, _clicks);
    }

    [Fact]
    public void A_tap_within_one_frame_clicks()
    {
        MakeButton("Left", new Vector2(-200, 0));
        // Press and release are both queued before the one Step, so a click must not depend on
        // seeing the pointer down at the end of a frame.
        _host.Input.Tap(OverLeft);
        _host.Step();
        Assert.Equal(new[] { "Left" }, _clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_hidden_does_not_click()
    {
        var left = MakeButton("Left", new Vector2(-200, 0));
        // Two cases share the final assertion: a tap on a button that is not interactable, then a
        // button hidden while pressed. Interactable is switched back on so that only the hiding
        // can stop the second click.
        left.Interactable = false;
        _host.Input.Tap(OverLeft);
        _host.Step();

        left.Interactable = true;
        _host.Input.Press(OverLeft);
        _host.Step();
        left.SceneObject.SetActive(false); // hidden between press and release
        _host.Input.Release();
        _host.Step();
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_widget_over_the_button_takes_the_pointer_and_a_child_label_passes_it_on()
    {
        var left = MakeButton("Left", new Vector2(-200, 0));
        UiFixture.Widget<TextLabel>(left.Transform, "Caption", Vector2.Zero, new Vector2(100, 50));
        _host.Input.Tap(OverLeft); // on the caption: the button above it clicks
        _host.Step();
        Assert.Equal(new[] { "Left" }, _clicks);

        // The cover is a later sibling, so it lies on top, and it spans x 190 to 490, the whole
        // button. The button is not among its parents, so the tap is not passed on and the count
        // stays at one.
        UiFixture.Widget<Image>(_canvas.Transform, "Cover", new Vector2(-200, 0), new Vector2(300, 300));
        _host.Input.Tap(OverLeft);
        _host.Step();
        Assert.Single(_clicks);
    }

    [Fact]
    public void Bound_calls_run_before_code_listeners()
    {
        var left = MakeButton("Left", new Vector2(-200, 0));
        var target = new SceneObject("Target").AddComponent<ClickTarget>();
        target.Clicks = _clicks;
        // MakeButton has already added its code listener, so the expected order cannot come from
        // the order of registration.
        left.OnClick.Bind(target, nameof(ClickTarget.OnPress));
        _host.Input.Tap(OverLeft);
        _host.Step();
        Assert.Equal(new[] { "bound", "Left" }, _clicks);
    }

    /// <summary>
    /// OnPress is bound by its name. The test replaces Clicks with its own list so that both kinds
    /// of call land in one sequence.
    /// </summary>
    private sealed class ClickTarget : Behaviour
    {
        public List<string> Clicks = new();
        public void OnPress() => Clicks.Add("bound");
    }
}
