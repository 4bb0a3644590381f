/*
 * Tests the balance report without playing a level: the parsing of level lists, the summing of
 * trials into rows and the check for broken levels. Run makes the trial results, Summarise groups
 * them by level and player, and Check reads the resulting rows.
 */
using RopeRescue.Balance;
using RopeRescue.Game.Autoplay;

namespace RopeRescue.Tests;

/// <summary>The balance report's pieces: the level list it reads, the rows it makes and the rules of --check.</summary>
public sealed class BalanceTests
{
    [Theory]
    [InlineData("1-5", new[] { 1, 2, 3, 4, 5 })]
    [InlineData("3", new[] { 3 })]
    [InlineData("1,4-6", new[] { 1, 4, 5, 6 })]
    [InlineData("2-3,3,1", new[] { 2, 3, 1 })]
    public void A_level_list_reads_numbers_and_ranges_in_the_order_given_each_once(string text, int[] levels) =>
        Assert.Equal(levels, LevelRange.Parse(text));

    [Theory]
    [InlineData("5-3", "runs backwards")]
    [InlineData("one", "is not a level")]
    [InlineData("1-2-3", "is not a level")]
    [InlineData(",", "No level given")]
    public void A_level_list_that_makes_no_sense_is_refused_with_the_reason(string text, string reason) =>
        Assert.Contains(reason, Assert.Throws<FormatException>(() => LevelRange.Parse(text)).Message);

    /// <summary>
    /// The saved count is out of a fixed 4, so saved: 2 means a share of 0.5.
    /// </summary>
    private static TrialResult Run(int level, string profile, int seed, bool won, int saved, float seconds = 10f, int killed = 4) =>
        new(level, $"0{level}-x", profile, seed, won, saved, 4, seconds, killed, true);

    [Fact]
    public void A_row_sums_up_the_runs_of_one_level_and_player_and_a_trial_line_reads_back()
    {
        var runs = new[]
        {
            Run(1, "expert", 1, true, 4, 20f, 10), Run(1, "expert", 2, false, 0, 10f, 2),
            Run(1, "idle", 1, false, 0), Run(2, "expert", 1, true, 2),
        };
        // Rows follow the level order, then the profile order passed in, so idle comes first
        // although expert ran first. Level 2 has no idle run and gets no idle row.
        var rows = BalanceRow.Summarise(runs, new[] { 1, 2 }, new[] { "idle", "expert" });

        Assert.Equal(new[] { (1, "idle"), (1, "expert"), (2, "expert") }, rows.Select(r => (r.Level, r.Profile)));
        var expert = rows[1];
        // One win in two is 0.5, shares 4/4 and 0/4 average 0.5, seconds (20 + 10) / 2 = 15 and
        // bots (10 + 2) / 2 = 6.
        Assert.Equal((2, 0.5f, 0.5f, 15f, 6f), (expert.Runs, expert.WinRate, expert.SavedShare, expert.MeanSeconds, expert.MeanBotsKilled));
        Assert.Equal("1,01-x,expert,2,0.500,0.500,15.0,6.0", expert.ToCsv());
        Assert.Equal(runs[0], TrialResult.Parse(runs[0].ToLine()));
    }

    [Fact]
    public void The_check_fails_a_level_the_idle_player_wins_or_the_expert_wins_too_rarely()
    {
        // Level 1 passes, level 2 has an idle win, and level 3's expert wins one of two, a rate of
        // 0.5 that counts as too low.
        var rows = BalanceRow.Summarise(new[]
        {
            Run(1, "idle", 1, false, 0), Run(1, "expert", 1, true, 4),
            Run(2, "idle", 1, true, 1), Run(2, "expert", 1, true, 4),
            Run(3, "idle", 1, false, 0), Run(3, "expert", 1, false, 0), Run(3, "expert", 2, true, 3),
        }, new[] { 1, 2, 3 }, new[] { "idle", "expert" });

        var broken = BalanceRunner.Check(rows);
        Assert.Equal(2, broken.Count);
        Assert.Contains("level 2 (02-x): the idle player won", broken[0]);
        Assert.Contains("level 3 (03-x): the expert won only", broken[1]);
    }
}
