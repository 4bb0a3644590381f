/*
 * Plays the first level headless and follows its tap hint through three stages: hidden before the
 * start tap, shown during play, and put away for good by the first press. Input goes through the
 * host, as a player's would.
 */
using RopeRescue.Engine.Core;

namespace RopeRescue.Game.Tests.Levels;

/// <summary>The first level's tap hint: shown from the start until the player first holds to fire.</summary>
public sealed class AimTutorialTests
{
    /// <summary>
    /// Clears the shared world state before the test builds its level.
    /// </summary>
    public AimTutorialTests() => World.Reset();

    [Fact]
    public void The_hint_shows_at_the_start_and_stays_until_the_player_first_holds_the_pointer()
    {
        using var log = Log.Capture();
        using var run = new LevelRun(1);
        var hint = run.Object("UI/Tap Hint");
        Assert.False(hint.ActiveInHierarchy);

        run.TapToStart();
        run.Host.RunSeconds(2f);
        Assert.True(hint.ActiveInHierarchy, "the hint shows once the level starts");
        Assert.True(run.Object("UI/Tap Hint/Hand Root").ActiveInHierarchy, "its hand shows after half a second");

        // Released only after the check, so the hint is seen to vanish on the press itself.
        run.Host.Input.Press(540, 1300);
        run.Host.Step(3);
        Assert.False(hint.ActiveInHierarchy, "the first hold in play puts the hint away");
        run.Host.Input.Release();
        run.Host.RunSeconds(1f);
        Assert.False(hint.ActiveInHierarchy);
        Assert.Empty(log.Of(LogLevel.Error));
    }
}
