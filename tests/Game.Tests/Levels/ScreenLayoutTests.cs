/*
 * Fires the finish signal by hand for a win and a loss on each level scene, then asks the event
 * system which button lies under a grid of points on each result button. LevelRun loads the scene
 * and cleans up after it, so no level has to be played out.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Scenes;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Ui;

namespace RopeRescue.Game.Tests.Levels;

/// <summary>What a finger meets on a level's result screens: their buttons, all over, and nothing of the game below.</summary>
public sealed class ScreenLayoutTests
{
    public ScreenLayoutTests() => World.Reset();

    /// <summary>
    /// Scene 0 is skipped because it leads on to level 1; five scenes in the build would give eight
    /// rows. This runs without a test instance, so it can't rely on the constructor's reset.
    /// </summary>
    public static TheoryData<int, bool> LevelsAndResults()
    {
        var data = new TheoryData<int, bool>();
        World.Reset();
        SceneManager.Build = null!;
        for (int i = 1; i < SceneManager.SceneCountInBuildSettings; i++)
        {
            data.Add(i, true);
            data.Add(i, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndResults))]
    public void Every_point_of_a_result_button_presses_that_button(int level, bool win)
    {
        using var run = new LevelRun(level);
        run.TapToStart();
        MonoDI.Instance!.SignalBus!.Fire(new FinishLevelHandler.FinishSignal { IsWin = win, AmountOfPoints = win ? 2 : 0, ShowPoints = win });
        var screen = run.Object(win ? "UI/Win Screen" : "UI/Lose Screen");
        Assert.True(run.Host.RunUntil(() => screen.ActiveInHierarchy, 4f), "the result screen shows");
        run.Host.Step(30);

        var buttons = screen.GetComponentsInChildren<Button>();
        Assert.NotEmpty(buttons);
        var misses = new List<string>();
        foreach (var button in buttons)
        {
            var rect = button.GetComponent<RectTransform>()!.WorldRect;
            // Ten columns by four rows, from 5 to 95 percent of each side: a button 200 wide at X
            // 100 is probed from 110 to 290.
            for (float u = 0.05f; u < 1f; u += 0.1f)
                for (float v = 0.05f; v < 1f; v += 0.3f)
                {
                    var point = new Vector2(rect.X + rect.Width * u, rect.Y + rect.Height * v);
                    var hit = EventSystem.Current.ButtonAt(point);
                    if (!ReferenceEquals(hit, button)) misses.Add($"{point}: {hit?.SceneObject.Path ?? "nothing"}");
                }
        }
        Assert.Empty(misses);
    }
}
