using System.Globalization;
using System.Numerics;
using System.Text;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Input;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Ui;

namespace RopeRescue.Game.Tests.Levels;

/// <summary>
/// The settings panel pauses a level in play: nothing of the game moves while it is open, and after
/// it closes the level goes on exactly as a run of the same seed that never paused.
/// </summary>
public sealed class SettingsPauseTests
{
    private const int Seed = 11;
    private const float PauseAfter = 5f, CompareAfter = 9f;

    [Theory]
    [InlineData(1, "UI/Settings Panel/Close")]
    // A level on the shared level screen, closed by a tap on the bazooka button: the game's own
    // controls stand still with it, so the tap only leaves the panel, as on the open game view.
    [InlineData(4, "Weapons UI/Bazooka Button")]
    public void A_level_paused_by_the_settings_panel_freezes_and_then_plays_out_as_an_unpaused_run(int level, string closeWith)
    {
        var (straight, _) = Play(level, closeWith: null);
        var (paused, frozen) = Play(level, closeWith);

        Assert.True(frozen.Before == frozen.After, "the game moved while the panel was open:\n" + FirstDifference(frozen.Before, frozen.After));
        Assert.True(straight.Midway == paused.Midway, "the paused run went another way:\n" + FirstDifference(straight.Midway, paused.Midway));
        Assert.Equal(straight.Outcome, paused.Outcome);
        Assert.True(straight.End == paused.End, "the levels ended differently:\n" + FirstDifference(straight.End, paused.End));
    }

    private sealed record Result(string Midway, string Outcome, string End);

    private sealed record Frozen(string Before, string After);

    private static (Result, Frozen) Play(int level, string? closeWith)
    {
        using var run = new LevelRun(level, Seed);
        run.TapToStart();
        var start = run.StartedAt!.Value;
        var input = run.Host.Input;

        // Fire the gun at the wall for a while, so bullets, hits and breaks are in play.
        input.Press(540, 1100);
        run.Host.RunSeconds(2.5f);
        input.Release();
        Assert.True(run.Host.RunUntil(() => GameTime.TimeSinceStart >= start + PauseAfter, 10f));

        var frozen = new Frozen("", "");
        var settings = run.Scene.FindObjectOfType<SettingsHandler>()!;
        if (closeWith is not null)
        {
            input.KeyDown(Key.Escape);
            run.Host.Step();
            input.KeyUp(Key.Escape);
            Assert.True(settings.IsOpen && GameTime.Paused, "Esc opens the panel and pauses the game");
            var before = Snapshot(run);
            var time = GameTime.TimeExact;

            // Two seconds with the panel open: the vibration switch still works, the game stands still.
            run.Host.Step(60);
            var haptic = SettingsHandler.IsHaptic;
            Tap(run, "UI/Settings Panel/Vibration On");
            Assert.NotEqual(haptic, SettingsHandler.IsHaptic);
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step(60);
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            Assert.Equal(time, GameTime.TimeExact);
            Assert.True(allocated == 0, $"a second of the paused level allocated {allocated} bytes");
            frozen = new Frozen(before, Snapshot(run));

            Tap(run, closeWith);
            Assert.False(settings.IsOpen || GameTime.Paused, $"a tap on {closeWith} closes the panel and the game goes on");
        }
        else run.Host.Step();

        Assert.True(run.Host.RunUntil(() => GameTime.TimeSinceStart >= start + CompareAfter, 10f));
        var midway = Snapshot(run);
        Assert.True(run.Host.RunUntil(() => run.Finishes.Count > 0, 90f), "no finish: " + run.Timeline());
        Assert.False(GameTime.Paused);
        return (new Result(midway, run.Timeline(), Snapshot(run)), frozen);
    }

    private static void Tap(LevelRun run, string path)
    {
        var at = run.Object(path).GetComponent<RectTransform>()!.WorldRect.Center;
        run.Host.Input.Press(at);
        run.Host.Step();
        run.Host.Input.Release();
        run.Host.Step();
    }

    /// <summary>
    /// The game's state in text: game time, and every active object outside the user interface with
    /// its position, rotation and the health of whatever has one.
    /// </summary>
    private static string Snapshot(LevelRun run)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"time {GameTime.TimeExact:R}\n");
        foreach (var root in run.Scene.Roots) Write(root, text);
        return text.ToString();

        static void Write(SceneObject o, StringBuilder text)
        {
            if (!o.ActiveSelf || o.GetComponent<RectTransform>() is not null) return;
            var t = o.Transform;
            text.Append(CultureInfo.InvariantCulture, $"{o.Path} {Format(t.Position)} {t.Rotation.X:R} {t.Rotation.Y:R} {t.Rotation.Z:R} {t.Rotation.W:R}");
            foreach (var c in o.Components)
                if (c.GetType().GetProperty("Health")?.GetValue(c) is float health)
                    text.Append(CultureInfo.InvariantCulture, $" {c.GetType().Name}.Health={health:R}");
            text.Append('\n');
            for (int i = 0; i < t.ChildCount; i++) Write(t.GetChild(i).SceneObject, text);
        }

        static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R}, {v.Y:R}, {v.Z:R})");
    }

    private static string FirstDifference(string a, string b)
    {
        var x = a.Split('\n');
        var y = b.Split('\n');
        for (int i = 0; i < Math.Min(x.Length, y.Length); i++)
            if (x[i] != y[i]) return $"line {i}: {x[i]}\n     vs: {y[i]}";
        return $"{x.Length} lines vs {y.Length}";
    }
}
