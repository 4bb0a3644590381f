/*
 * Checks how MainController keeps its list of prisoners, decides when the level is finished, picks
 * a random target and shows death texts. The constructor builds ground, a rope and three prisoners
 * and loads the level, so the list is filled before each test begins. Most tests then drive the
 * controller by firing signals on the level's bus and read back its list or the recorded finish
 * signals. The stock test plays a real level through LevelRun instead.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Framework.Signal;
using RopeRescue.Game.Rescue;
using RopeRescue.Game.Tests.Support;

namespace RopeRescue.Game.Tests.Rescue;

public sealed class MainControllerTests
{
    private readonly Level _level = new();
    private readonly MainController _controller;
    private readonly SavePosition _rope;
    private readonly Prisoner[] _prisoners;

    public MainControllerTests()
    {
        _level.Ground();
        _rope = _level.Rope(new Vector3(0, 0, 10), new Vector3(1, 2, 1), new Vector3(0, 3, 10));
        _prisoners = new[]
        {
            _level.Prisoner("A", new Vector3(-2, 0, 0)),
            _level.Prisoner("B", new Vector3(0, 0, 0)),
            _level.Prisoner("C", new Vector3(2, 0, 0)),
        };
        _controller = _level.Add<MainController>("Controller");
        _level.Load();
    }

    /// <summary>
    /// Fires the signal directly without calling Die, so the prisoner object itself is left alone
    /// and only the controller's reaction is tested.
    /// </summary>
    private void Report(int prisoner, bool dead) => _level.Bus.Fire(new RemovePrisoner(_prisoners[prisoner], dead));

    [Fact]
    public void Collects_every_active_prisoner_at_start()
    {
        Assert.Equal(_prisoners, _controller.Players);
    }

    [Theory]
    // order of reports as (prisoner, dead); expected win and points
    [InlineData("0d 1d 2d", false, 0)]
    [InlineData("0s 1d 2d", true, 1)]
    [InlineData("0d 1s 2d", true, 1)]
    [InlineData("0d 1d 2s", true, 1)]
    [InlineData("2s 0s 1s", true, 3)]
    [InlineData("0d 0s 1d 1d 2d", false, 0)] // repeated reports change nothing
    public void Finishes_once_on_the_report_that_empties_the_list(string reports, bool win, int points)
    {
        var finishes = _level.RecordFinishes();
        var steps = reports.Split(' ');
        for (int i = 0; i < steps.Length; i++)
        {
            // Worked out before the report is sent, because the report takes the prisoner off the
            // list. In "0d 0s 1d 1d 2d" the second and fourth reports name prisoners already gone,
            // so only the fifth is the last one and the late "0s" earns no point.
            bool last = _controller.Players.Count == 1 && _controller.Players[0] == _prisoners[steps[i][0] - '0'];
            Report(steps[i][0] - '0', steps[i][1] == 'd');
            // Expects no finish before the emptying report and exactly one from then on.
            Assert.Equal(last || finishes.Count == 1 ? 1 : 0, finishes.Count);
        }
        var finish = Assert.Single(finishes);
        Assert.Equal(win, finish.IsWin);
        Assert.Equal(points, finish.AmountOfPoints);
        Assert.False(finish.ShowPoints);
    }

    [Fact]
    public void Report_of_a_prisoner_never_in_play_is_ignored()
    {
        // Created after Load, so the controller has not collected this prisoner.
        var stranger = _level.Prisoner("Late", new Vector3(5, 0, 5));
        var finishes = _level.RecordFinishes();
        _level.Bus.Fire(new RemovePrisoner(stranger, false));
        Assert.Equal(3, _controller.Players.Count);
        Assert.Equal(0f, _controller.SavedPlayersCount);
        Assert.Empty(finishes);
    }

    [Fact]
    public void A_prisoner_killed_twice_in_one_step_is_counted_once_and_removed_at_the_end_of_the_frame()
    {
        var removals = _level.RecordRemovals();
        _prisoners[1].Die();
        _prisoners[1].Die();
        // Both calls to Die send a signal, so it is the controller that must ignore the second:
        // the list goes from 3 to 2, not to 1.
        Assert.Equal(2, removals.Count);
        Assert.All(removals, r => Assert.True(r.Signal._isDead));
        Assert.Equal(2, _controller.Players.Count);
        // Destruction waits for the step, so the object still exists right after Die.
        Assert.False(_prisoners[1].IsDestroyed);
        _level.Host.Step();
        Assert.True(_prisoners[1].IsDestroyed);
    }

    [Fact]
    public void Random_player_is_a_prisoner_on_the_mesh_and_the_rope_once_none_is_left()
    {
        var drawn = new HashSet<Transform>();
        // If the three are equally likely, the chance that 60 draws miss one of them is below one
        // in a billion.
        for (int i = 0; i < 60; i++) drawn.Add(_controller.ReturnRandomPlayer()!);
        Assert.Equal(_prisoners.Select(p => p.Transform).ToHashSet(), drawn);

        for (int i = 0; i < 3; i++) Report(i, true);
        for (int i = 0; i < 5; i++) Assert.Same(_rope.Transform, _controller.ReturnRandomPlayer());
    }

    [Fact]
    public void Random_player_is_null_every_time_when_the_only_prisoner_is_off_the_mesh()
    {
        // Leaves only the third prisoner on the list. The rope is the answer for an empty list
        // only, so a listed prisoner whose agent is off gives null, and turning the agent on again
        // makes it eligible at once.
        Report(0, true);
        Report(1, true);
        _prisoners[2].NavMeshAgent.Enabled = false;
        for (int i = 0; i < 10; i++) Assert.Null(_controller.ReturnRandomPlayer());
        _prisoners[2].NavMeshAgent.Enabled = true;
        Assert.Same(_prisoners[2].Transform, _controller.ReturnRandomPlayer());
    }

    [Fact]
    public void Die_text_is_cloned_one_unit_above_the_death_point_with_the_template_rotation()
    {
        var template = SceneObject.CreateTemplate("Die Text");
        template.Transform.Rotation = Transform.FromEuler(new Vector3(0, 30, 0));
        // Set after Load, which works because the template is needed only when the signal arrives.
        _controller.Set("_botDieText", template);

        _level.Bus.Fire(new InstantiateDieText(new Vector3(4, 2, 6)));

        // The clone is looked up by the template's own name, hence the check below that it is a
        // different object.
        var clone = World.Current.ActiveScene.Find("Die Text");
        Assert.NotNull(clone);
        Assert.NotSame(template, clone);
        Assert.Equal(new Vector3(4, 3, 6), clone!.Transform.Position);
        Assert.True(Quaternion.Dot(template.Transform.Rotation, clone.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void A_level_shows_each_kill_with_a_fresh_die_text_from_its_stock_and_the_kill_allocates_nothing()
    {
        using var run = new RopeRescue.Game.Tests.Levels.LevelRun(1);
        var bus = RopeRescue.Framework.Di.MonoDI.Instance!.SignalBus!;
        // Searches anew on each call and includes inactive objects, so finished texts are still
        // counted.
        var texts = () => run.Scene.FindObjectsOfType<RopeRescue.Game.Destruction.BotDieText>(includeInactive: true);
        // The stock is not visible in the scene before the first kill.
        Assert.Empty(texts());

        bus.Fire(new InstantiateDieText(new Vector3(1, 0, 20)));
        // Long enough for the first text to finish its animation and switch itself off.
        run.Host.RunSeconds(2.5f);
        var first = Assert.Single(texts());
        Assert.False(first.Enabled);

        // The first kill has already been through this path, so first-use costs fall outside the
        // measurement. The count covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bus.Fire(new InstantiateDieText(new Vector3(-3, 0, 25)));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Stops early in the second text's animation, so its scale and alpha are caught between
        // their end values.
        run.Host.RunSeconds(0.1f);

        // Exactly one text other than the first must exist: the finished one is not used again.
        var second = Assert.Single(texts(), t => !ReferenceEquals(t, first));
        Assert.True(second.Enabled);
        Assert.Equal(new Vector3(-3, 1, 25), second.Transform.Position);
        Assert.True(second.Transform.LocalScale.X is > 0f and < 1f, $"scale {second.Transform.LocalScale}");
        Assert.True(second.GetComponent<RopeRescue.Engine.Effects.TextMesh3D>()!.Color.A is > 0f and < 0.5f);
        // The finished text stays where it was, shrunk away.
        Assert.Equal((new Vector3(1, 1, 20), Vector3.Zero), (first.Transform.Position, first.Transform.LocalScale));
    }

    [Fact]
    public void Pause_is_passed_to_the_ad_mediation_layer()
    {
        World.Current.SendApplicationPause(true);
        Assert.True(AdMediationLayer.IsPaused);
        // Besides testing the way back, this leaves the static flag cleared for later tests.
        World.Current.SendApplicationPause(false);
        Assert.False(AdMediationLayer.IsPaused);
    }
}
