/*
 * Plays a level in a real window with scripted input and gathers layout faults from each screen on
 * the way. The test hooks the Script iterator to FrameDrawn, so each drawn frame advances it by
 * one step, and its end stops the host. Script brings up one screen after another and calls Check
 * or CheckAd, which compare rectangles, pointer answers and captured pixels. Their messages
 * collect in _faults and the screen names in seen, and both are asserted once the window is
 * closed. The constructor sets static game state that Dispose puts back or resets.
 */
using System.Collections;
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Input;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Monetization;
using RopeRescue.Framework.Ui;
using Xunit.Abstractions;
using EngineColor = RopeRescue.Engine.Core.Color;

namespace RopeRescue.Desktop.Tests;

/// <summary>
/// A level played in real windows of several shapes, portrait, landscape and square: on the
/// start, play, settings, loss, ad and win screens no two visible texts or buttons overlap, every one
/// of them lies inside the centred portrait frame, each button's label fits on it, and each button
/// answers the pointer exactly where it is drawn. Set SHAPE_SCREENSHOTS to a folder to keep a PNG of
/// every screen.
/// </summary>
public sealed class WindowShapeTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the directory from before
    /// the test replaces it; Dispose puts it back.
    /// </summary>
    private readonly string _previousData = PlayerData.Directory;
    /// <summary>
    /// xUnit makes a new instance for each theory case, so each case starts with a data directory
    /// of its own.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "rr-shapes-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Checks add messages here instead of asserting, so a single run reports the faults of all the
    /// screens it reached.
    /// </summary>
    private readonly List<string> _faults = new();

    public WindowShapeTests(ITestOutputHelper output)
    {
        _output = output;
        World.Reset();
        SceneManager.Build = null!;
        PlayerData.Directory = _data;
        SettingsStore.UseMemory();
        AdsSystem.Install(null);
        AdMediationLayer.Reset();
        // With no load latency and a fill rate of 1, the ad that Script waits for after Retry does
        // not hang on chance or on a slow load.
        AdMediationLayer.LoadLatencySeconds = 0;
        AdMediationLayer.FillRate = 1;
        GameRandom.Seed(5);
    }

    public void Dispose()
    {
        AdsSystem.Install(null);
        AdMediationLayer.Reset();
        AdMediationLayer.LoadLatencySeconds = 1;
        PlayerData.Directory = _previousData;
        SettingsStore.UseMemory();
        // DirectoryNotFoundException is an IOException, so a case that never wrote any data also
        // ends quietly here.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [DisplayTheory]
    [InlineData(1, 540, 960)]
    [InlineData(1, 1080, 1920)]
    [InlineData(1, 1280, 720)]
    [InlineData(1, 1920, 1080)]
    [InlineData(1, 800, 800)]
    [InlineData(4, 1920, 1080)] // a level on the shared level screen
    [InlineData(4, 800, 800)]
    public void Every_screen_of_a_level_is_whole_and_without_overlaps(int level, int width, int height)
    {
        var seen = new List<string>();
        using (var host = new DesktopHost(new DesktopOptions { Width = width, Height = height, Sound = false }))
        {
            // Taps are worked out from the requested size and pixels are read from the rendered
            // one, so the two must agree before anything else is worth checking.
            Assert.Equal((width, height), (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight()));
            var input = new ScriptedInput { ScreenSize = new Vector2(width, height) };
            host.Loop.InputSource = input;
            SceneManager.LoadSceneNow(level);
            // This only creates the iterator. Its body starts at the first MoveNext, which is
            // after the first drawn frame, when the level is already loaded.
            var script = Script(host, input, seen);
            host.FrameDrawn += h =>
            {
                if (!script.MoveNext()) h.RequestStop();
            };
            host.Run();
        }
        _output.WriteLine($"level {level} at {width}x{height}: {string.Join(", ", seen)}");
        // The whole sequence is compared, so a script that stopped early or checked screens in
        // another order fails even with no faults.
        Assert.Equal(new[] { "start", "play", "settings", "loss", "ad", "win" }, seen);
        Assert.True(_faults.Count == 0, string.Join("\n", _faults));
    }

    /// <summary>Runs inside the window's frames: one step per frame drawn.</summary>
    private IEnumerator Script(DesktopHost host, ScriptedInput input, List<string> seen)
    {
        var screen = input.ScreenSize;
        var frame = PortraitFrame.Of(screen);
        // The level's own delays (intro, finish) pass faster; the screens' pop-ins run on real time.
        GameTime.TimeScale = 4f;
        // Maps a point of a 1080 by 1920 layout to window pixels. In a frame 540 wide and 960 high
        // at the origin, (540, 900) becomes (270, 450).
        Vector2 Reference(float x, float y) => new(frame.X + x * frame.Width / 1080f, frame.Y + y * frame.Height / 1920f);

        // The helper iterators have to be passed on by hand: each value they yield becomes one
        // yield here, and so one drawn frame. A wait that times out goes on to Check, which then
        // judges whatever is on screen.
        foreach (var _ in Until(() => Shows("UI/Start Screen") && Settled(), 20f)) yield return null;
        Check(host, "start", seen);

        foreach (var _ in Tap(input, Reference(540, 900))) yield return null;
        var started = GameTime.TimeSinceStart;
        foreach (var _ in Until(() => GameTime.TimeSinceStart > started + 3f && Settled(), 20f)) yield return null;
        Check(host, "play", seen);

        // The first Escape opens the settings panel; the second, after the check, is sent before
        // the loss is fired so that the panel does not stay over the next screen.
        foreach (var _ in Key(input, Engine.Input.Key.Escape)) yield return null;
        foreach (var _ in Until(() => Shows("UI/Settings Panel") && Settled(), 5f)) yield return null;
        Check(host, "settings", seen);
        foreach (var _ in Key(input, Engine.Input.Key.Escape)) yield return null;

        // The result is announced on the signal bus instead of being played out, so reaching the
        // loss screen does not depend on how the level goes.
        MonoDI.Instance!.SignalBus!.Fire(new FinishLevelHandler.FinishSignal { IsWin = false });
        foreach (var _ in Until(() => Shows("UI/Lose Screen") && Settled(), 10f)) yield return null;
        Check(host, "loss", seen);

        foreach (var _ in Tap(input, Centre("UI/Lose Screen/Retry"))) yield return null;
        foreach (var _ in Until(() => AdMediationLayer.IsShowing, 5f)) yield return null;
        // One more frame is drawn after the ad is first seen as showing, so the capture is not
        // taken in that same step.
        yield return null;
        CheckAd(host, screen, seen);
        // The ad is closed by a call, not by a tap; the start screen awaited next belongs to the
        // retried level.
        AdMediationLayer.CloseInterstitial();

        foreach (var _ in Until(() => Shows("UI/Start Screen") && Settled(), 20f)) yield return null;
        foreach (var _ in Tap(input, Reference(540, 900))) yield return null;
        yield return null;
        MonoDI.Instance!.SignalBus!.Fire(new FinishLevelHandler.FinishSignal { IsWin = true, AmountOfPoints = 3, ShowPoints = true });
        foreach (var _ in Until(() => Shows("UI/Win Screen") && Settled(), 10f)) yield return null;
        Check(host, "win", seen);
    }

    private static IEnumerable<int> Until(Func<bool> condition, float realSeconds)
    {
        // The condition is tested before each yield, so one that already holds costs no frame.
        // Running out of time ends the wait without failing. The limit is on unscaled time, which
        // the faster TimeScale does not shorten.
        var end = GameTime.UnscaledTime + realSeconds;
        while (!condition() && GameTime.UnscaledTime < end) yield return 0;
    }

    private static IEnumerable<int> Tap(ScriptedInput input, Vector2 at)
    {
        // Press and release are each followed by a drawn frame, so the loop meets them in separate
        // frames, as with a real tap.
        input.Press(at);
        yield return 0;
        input.Release();
        yield return 0;
    }

    /// <summary>
    /// This method hides the Key enum in expressions of this class, which is why Script writes
    /// Engine.Input.Key.Escape in full.
    /// </summary>
    private static IEnumerable<int> Key(ScriptedInput input, Key key)
    {
        input.KeyDown(key);
        yield return 0;
        input.KeyUp(key);
        yield return 0;
    }

    private static SceneObject? Find(string path) => SceneManager.ActiveScene.Find(path);

    /// <summary>
    /// A missing object gives false just as an inactive one does, so this can be polled while a
    /// scene is still loading.
    /// </summary>
    private static bool Shows(string path) => Find(path) is { ActiveInHierarchy: true };

    /// <summary>
    /// Throws when the object or its RectTransform is missing, so call it only once the screen is
    /// known to be there.
    /// </summary>
    private static Vector2 Centre(string path) => Find(path)!.GetComponent<RectTransform>()!.WorldRect.Center;

    /// <summary>No widget is still popping in.</summary>
    private static bool Settled()
    {
        // A scene without any PopIn counts as settled, so the waits for a named screen also test
        // Shows.
        foreach (var pop in SceneManager.ActiveScene.FindObjectsOfType<PopIn>())
            if (pop.IsPlaying) return false;
        return true;
    }

    /// <summary>
    /// Button is null for a text, and that is how Check tells the two kinds apart. Owner is kept so
    /// that nested items can be recognised by their place in the hierarchy.
    /// </summary>
    private sealed record Item(string Name, Rect Rect, SceneObject Owner, Button? Button, EngineColor Color);

    /// <summary>
    /// Capture and layout are read within one FrameDrawn call, so rectangles, pointer answers and
    /// pixels belong to the same moment.
    /// </summary>
    private void Check(DesktopHost host, string name, List<string> seen)
    {
        seen.Add(name);
        var shot = host.CaptureScreen();
        Keep(host, name);
        int height = shot.Height;
        var screen = new Vector2(shot.Width, shot.Height);
        var frame = PortraitFrame.Of(screen);
        string where = $"{shot.Width}x{shot.Height} {name}";

        var items = Visible(host, height);
        // Without a minimum, a blank screen would pass, because the loops below would have nothing
        // to compare.
        if (items.Count < 3) _faults.Add($"{where}: only {items.Count} texts and buttons visible");
        for (int i = 0; i < items.Count; i++)
        {
            var a = items[i];
            if (!Inside(a.Rect, frame, 1.5f)) _faults.Add($"{where}: {a.Name} {a.Rect} lies outside the portrait frame {frame}");
            // Starting at i + 1 compares each pair once and no item with itself.
            for (int j = i + 1; j < items.Count; j++)
            {
                var b = items[j];
                if (IsWithin(a.Owner, b.Owner) || IsWithin(b.Owner, a.Owner))
                {
                    // A button's own label: it must fit on the button.
                    var (button, label) = a.Button is not null && b.Button is null ? (a, b) : (b, a);
                    // The pair was swapped unless the first was the button. Two buttons or two
                    // texts nested in each other fail this condition and are passed over, so
                    // nested items are never reported as overlapping.
                    if (button.Button is not null && label.Button is null && !Inside(label.Rect, button.Rect, 1f))
                        _faults.Add($"{where}: the text of {label.Name} {label.Rect} runs off its button {button.Rect}");
                    continue;
                }
                if (Overlap(a.Rect, b.Rect)) _faults.Add($"{where}: {a.Name} {a.Rect} overlaps {b.Name} {b.Rect}");
            }
        }

        var events = EventSystem.Current;
        foreach (var item in items)
        {
            if (item.Button is null) continue;
            var r = item.Rect;
            // Only canvases that pause with the game take this path. Buttons on other canvases,
            // such as an open panel's own, go on to the full pointer and pixel checks.
            if (GameTime.Paused && item.Owner.GetComponentInParent<Canvas>() is { PausesWithGame: true })
            {
                // The game's own controls stand still while the settings panel is open.
                if (events.ButtonAt(r.Center) is not null) _faults.Add($"{where}: {item.Name} answers while the game is paused");
                continue;
            }
            // Inside the drawn rectangle the button answers, from edge to edge; just outside it does not.
            var inside = new[] { r.Center, new Vector2(r.X + 3, r.Center.Y), new Vector2(r.XMax - 3, r.Center.Y), new Vector2(r.Center.X, r.Y + 3), new Vector2(r.Center.X, r.YMax - 3) };
            foreach (var p in inside)
                if (!ReferenceEquals(events.ButtonAt(p), item.Button)) _faults.Add($"{where}: {item.Name} drawn at {r} does not answer at {p}");
            // Points 3 pixels either side of each edge pin the edge down: a button from x = 100 to
            // 200 must answer at 103 and 197 but not at 97 or 203. Outside, another button may
            // answer, as only this one is ruled out.
            var outside = new[] { new Vector2(r.X - 3, r.Center.Y), new Vector2(r.XMax + 3, r.Center.Y), new Vector2(r.Center.X, r.Y - 3), new Vector2(r.Center.X, r.YMax + 3) };
            foreach (var p in outside)
                if (ReferenceEquals(events.ButtonAt(p), item.Button)) _faults.Add($"{where}: {item.Name} drawn at {r} answers outside it at {p}");
            // And the pixels there are the button's own colour.
            if (item.Color.A < 0.99f) continue;
            // Above the label, well inside round and rounded shapes alike.
            var probe = new Vector2(r.Center.X, r.Center.Y + r.Height * 0.36f);
            // The probe lies 0.36 of the height from the centre, where the edge is at 0.5. On a
            // button 100 pixels high that is 36 from the centre and 14 from the edge. Buttons with
            // some transparency were skipped above, since their pixels mix with what lies behind.
            var pixel = shot.At((int)probe.X, (int)probe.Y);
            // The limit is on the sum of the three channel differences: 0.1, 0.1 and 0.04 pass,
            // while 0.1 in each fails.
            if (MathF.Abs(pixel.R - item.Color.R) + MathF.Abs(pixel.G - item.Color.G) + MathF.Abs(pixel.B - item.Color.B) > 0.25f)
                _faults.Add($"{where}: at {probe} inside {item.Name} the screen shows {pixel}, not the button's {item.Color}");
        }
    }

    private void CheckAd(DesktopHost host, Vector2 screen, List<string> seen)
    {
        seen.Add("ad");
        var shot = host.CaptureScreen();
        Keep(host, "ad");
        // The expected rectangles come from the overlay's own layout for this screen size, and the
        // captured pixels are then held against them.
        var (card, close) = HouseAdOverlay.Layout(screen);
        var frame = PortraitFrame.Of(screen);
        string where = $"{screen.X}x{screen.Y} ad";
        if (!Inside(card, frame, 0.5f)) _faults.Add($"{where}: the card {card} lies outside the portrait frame {frame}");
        // The ad came with RETRY: it asks for another go, not for the next level.
        if (HouseAdOverlay.CallToAction(AnalyticsLayer.LastLevelEnd) != "Have another go!") _faults.Add($"{where}: after a loss the ad says \"{HouseAdOverlay.CallToAction(AnalyticsLayer.LastLevelEnd)}\"");
        // The card is white below its banner, and the close button is a dark disc on the orange banner
        // where the pointer closes it.
        var paper = shot.At((int)card.Center.X, (int)(card.Y + card.Height * 0.05f));
        // Each channel has to be bright, because a strong colour such as orange already has a high
        // red.
        if (paper.R < 0.9f || paper.G < 0.9f || paper.B < 0.9f) _faults.Add($"{where}: the card is not drawn at {card} ({paper})");
        // Both samples sit at the height of the button's centre. For a button 40 wide starting at
        // x = 300, the disc is read at 332, off its middle, and the banner at 288, just left of
        // it.
        var disc = shot.At((int)(close.Center.X + close.Width * 0.3f), (int)close.Center.Y);
        var banner = shot.At((int)(close.X - close.Width * 0.3f), (int)close.Center.Y);
        // Red is judged against the banner beside it: if the banner's red is 1, the disc's may be
        // at most 0.6.
        if (disc.R > banner.R * 0.6f || disc.G > 0.35f) _faults.Add($"{where}: the close button is not drawn at {close} ({disc} beside {banner})");
    }

    /// <summary>
    /// The visible texts (as drawn) and buttons of every active canvas: shown, not see-through, and
    /// not under a screen drawn over them (the start and result screens cover the play controls).
    /// </summary>
    private static List<Item> Visible(DesktopHost host, int height)
    {
        // All canvases are flattened into one list in drawing order. IsCovered relies on that
        // order, taking a later graphic to lie above an earlier one.
        var graphics = new List<Graphic>();
        var canvasGraphics = new List<Graphic>();
        foreach (var canvas in EventSystem.Current.Canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            canvasGraphics.Clear();
            canvas.GetGraphicsInDrawOrder(canvasGraphics);
            graphics.AddRange(canvasGraphics);
        }
        var items = new List<Item>();
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (g.Color.A < 0.05f || g.RectTransform is null) continue;
            Item item;
            if (g is TextLabel label)
            {
                if (string.IsNullOrWhiteSpace(label.Text)) continue;
                // The bounds of the drawn text are used, not the label's rectangle, which can be
                // larger than its letters and would report false overlaps. Labels are tested
                // first, so a TextLabel is listed as a text even if a Button sits on the same
                // object.
                item = new Item($"'{label.Text}' ({g.SceneObject.Path})", host.Ui.TextBounds(label, height), g.SceneObject, null, g.Color);
            }
            else if (g.SceneObject.GetComponent<Button>() is { IsActiveAndEnabled: true } button)
                item = new Item($"button {g.SceneObject.Path}", g.RectTransform.WorldRect, g.SceneObject, button, g.Color);
            else continue;
            if (!IsCovered(item, graphics, i)) items.Add(item);
        }
        return items;
    }

    /// <summary>
    /// An item counts as covered only when one later graphic that takes raycasts and has an alpha
    /// of at least 0.3 contains it whole. An item covered in part stays in the list and is still
    /// checked.
    /// </summary>
    private static bool IsCovered(Item item, List<Graphic> graphics, int index)
    {
        for (int j = index + 1; j < graphics.Count; j++)
        {
            var g = graphics[j];
            if (!g.RaycastTarget || g.Color.A < 0.3f || g.RectTransform is null) continue;
            // Graphics on the same object or on the same branch are skipped, so a button and its
            // own label cannot hide each other.
            if (ReferenceEquals(g.SceneObject, item.Owner) || IsWithin(g.SceneObject, item.Owner) || IsWithin(item.Owner, g.SceneObject)) continue;
            if (Inside(item.Rect, g.RectTransform.WorldRect, 0f)) return true;
        }
        return false;
    }

    private static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        // The walk starts at the parent, so an object is not within itself; IsCovered tests that
        // case separately.
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, ancestor)) return true;
        return false;
    }

    /// <summary>
    /// Slack widens the outer rectangle on all four sides: with a slack of 1, a left edge at 99
    /// still counts as inside one that starts at 100.
    /// </summary>
    private static bool Inside(Rect r, Rect outer, float slack) =>
        r.X >= outer.X - slack && r.Y >= outer.Y - slack && r.XMax <= outer.XMax + slack && r.YMax <= outer.YMax + slack;

    /// <summary>
    /// Both axes must share more than one pixel, so neighbours that touch or round into each other
    /// pass. Rectangles that are apart give a negative width or height.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > 1f && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > 1f;

    private static void Keep(DesktopHost host, string name)
    {
        var folder = Environment.GetEnvironmentVariable("SHAPE_SCREENSHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        var level = SceneManager.ActiveScene.BuildIndex;
        // Level 1 pictures carry no prefix, so other levels need one to keep from overwriting
        // them, as in level4-1920x1080-loss.png.
        var prefix = level == 1 ? "" : $"level{level}-";
        host.SaveScreenshot(Path.Combine(folder, $"{prefix}{Raylib_cs.Raylib.GetRenderWidth()}x{Raylib_cs.Raylib.GetRenderHeight()}-{name}.png"));
    }
}
