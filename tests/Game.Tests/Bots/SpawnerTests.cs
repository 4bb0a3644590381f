/*
 * Checks when and where spawners release their bots, what starts and stops them, and how they use
 * the pool. Spawner builds one with its timing set through private fields. After loading, a test
 * starts it through the level start, a trigger volume or a direct StartSpawning call. A start runs
 * its own loop: a first bot, then one per period until a stop timer or the finish signal ends it.
 * SpawnTimes steps the host and turns growth of the spawner's list into times to compare with that
 * schedule.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using RopeRescue.Framework.Pools;
using RopeRescue.Game.Bots;
using RopeRescue.Game.Tests.Support;

namespace RopeRescue.Game.Tests.Bots;

public sealed class SpawnerTests
{
    private const float Frame = 1f / 60f;
    private readonly Level _level = new();
    private readonly Bot _template = Level.BotTemplate();

    /// <summary>
    /// The self flag decides whether the level start sets the spawner going. The only waypoint is 1
    /// m above the spawner, so bots finish their climb early and go on to hunt.
    /// </summary>
    private BotsHelper Spawner(string name, bool self, float delay = 0f, float period = 3f, float stop = 10f, float spread = 0f, Vector3? at = null)
    {
        var spawner = _level.Add<BotsHelper>(name, position: at ?? new Vector3(0, 0, 20));
        var route = _level.Add("Route", spawner.SceneObject);
        _level.Add("Top", route).Transform.Position = spawner.Transform.Position + new Vector3(0, 1, 0);
        return spawner.Set("_triggerByMiself", self).Set("_startDelay", delay).Set("_botSpawnThreshold", period)
            .Set("_stopAfterSeconds", stop).Set("_xRandomThreshold", spread).Set("_spawnAxis", new Vector3(1, 0, 0))
            .Set("_botTemplate", _template).Set("_waypointsWall", new List<Transform> { route.Transform })
            .Set("_botType", BotsHelper.BotsType.OnWall);
    }

    /// <summary>Runs for <paramref name="seconds"/> and returns the times (since <paramref name="t0"/>) at which the spawner's list grew.</summary>
    private List<float> SpawnTimes(BotsHelper spawner, float t0, float seconds)
    {
        var times = new List<float>();
        // Bots already listed are not reported. The list must not shrink during the run, because a
        // new bot that merely filled the gap would not raise the count above this one.
        int count = spawner.ReturnBotsList().Count;
        // The condition serves as a sampler and ends the run itself once the given time since t0
        // has passed; the extra second is just a backstop.
        _level.Host.RunUntil(() =>
        {
            // Adds one entry per new bot, so two bots in the same step give two equal times.
            for (; count < spawner.ReturnBotsList().Count; count++) times.Add(_level.Now - t0);
            return _level.Now - t0 >= seconds;
        }, seconds + 1f);
        return times;
    }

    [Fact]
    public void Self_started_spawner_spawns_after_its_delay_on_its_period_until_it_stops()
    {
        var spawner = Spawner("Spawner", self: true, delay: 2f, period: 3f, stop: 10f);
        _level.Load();
        _level.StartLevel();
        var times = SpawnTimes(spawner, _level.Now, 16f);
        Assert.Equal(4, times.Count);
        // The stop time counts from the end of the delay: 2 + 10 = 12 s, so the bot at 11 s still
        // comes and the one due at 14 s does not. Watching for 16 s would reveal it.
        float[] due = { 2, 5, 8, 11 };
        for (int i = 0; i < 4; i++) Assert.InRange(times[i], due[i], due[i] + 3 * Frame);
    }

    /// <summary>
    /// Pins down what overlapping starts do: a stop timer ends the loop that was started last, not
    /// the loop it was started with.
    /// </summary>
    [Fact]
    public void A_spawner_started_again_while_it_spawns_runs_a_second_loop_and_its_stop_timers_stop_the_latest_loop()
    {
        var spawner = Spawner("Spawner", self: false, period: 3f, stop: 4.5f);
        _level.Load();
        float t0 = _level.Now;
        spawner.StartSpawning(); // loop A: 0, 3, 6, 9, 12
        _level.Host.RunSeconds(1f);
        spawner.StartSpawning(); // loop B: 1, 4, stopped at 4.5 by the first start's timer
        // The bots at 0 s and 1 s are already listed, so the times below begin with the one at 3
        // s.
        Assert.Equal(2, spawner.ReturnBotsList().Count);
        var times = SpawnTimes(spawner, t0, 13f);
        // Loop A gives 3, 6, 9 and 12, and loop B adds 4. The second start's timer, at 5.5 s, also
        // aims at loop B, which leaves loop A running.
        float[] due = { 3, 4, 6, 9, 12 };
        Assert.Equal(due.Length, times.Count);
        for (int i = 0; i < due.Length; i++) Assert.InRange(times[i], due[i], due[i] + 3 * Frame);
    }

    /// <summary>
    /// Watches for 4 s, longer than the 3 s period, so neither a first bot nor a later one could
    /// slip by.
    /// </summary>
    [Fact]
    public void Spawner_started_by_nobody_but_a_trigger_spawns_nothing_on_the_level_start()
    {
        var spawner = Spawner("Spawner", self: false);
        _level.Load();
        _level.StartLevel();
        Assert.Empty(SpawnTimes(spawner, _level.Now, 4f));
    }

    [Fact]
    public void First_prisoner_in_the_trigger_volume_starts_its_spawners_at_once_and_a_second_starts_nothing()
    {
        var west = Spawner("West", self: false, period: 2f, stop: 5f, at: new Vector3(-5, 0, 20));
        var east = Spawner("East", self: false, period: 2f, stop: 5f, at: new Vector3(5, 0, 20));
        var volume = _level.Add("Volume", position: new Vector3(0, 1, 5));
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 2, 2);
        // The empty entry sits between the two spawners, so the trigger has to step over it to
        // reach the east one.
        var trigger = volume.AddComponent<TriggerBotSpawner>().Set("_botSpawner", new List<BotsHelper> { west, null!, east });
        var first = _level.Prisoner("First", new Vector3(0, 0, 0));
        var second = _level.Prisoner("Second", new Vector3(3, 0, 0));
        _level.Load();
        _level.StartLevel();
        // Both prisoners stand outside the box, which spans X -1 to 1 and Z 4 to 6, so nothing may
        // spawn yet.
        _level.Host.RunSeconds(1f);
        Assert.Empty(west.ReturnBotsList());

        first.Transform.Position = new Vector3(0, 0, 5);
        Assert.True(_level.Host.RunUntil(() => trigger.Triggered, 0.1f));
        Assert.Single(west.ReturnBotsList());
        Assert.Single(east.ReturnBotsList());

        _level.Host.RunSeconds(1f);
        second.Transform.Position = new Vector3(0.5f, 0, 5);
        // Runs well past the stop at 5 s. A start by the second prisoner would push the counts
        // above three.
        _level.Host.RunSeconds(8f);
        // One loop each: bots at 0, 2 and 4 s, stopped at 5 s.
        Assert.Equal(3, west.ReturnBotsList().Count);
        Assert.Equal(3, east.ReturnBotsList().Count);
    }

    /// <summary>
    /// The start has to be dropped without an exception and without a bot.
    /// </summary>
    [Fact]
    public void A_spawner_on_an_inactive_object_ignores_a_start()
    {
        var spawner = Spawner("Spawner", self: false);
        _level.Load();
        spawner.SceneObject.SetActive(false);
        spawner.StartSpawning();
        _level.Host.RunSeconds(1f);
        Assert.Empty(spawner.ReturnBotsList());
    }

    /// <summary>
    /// The stop time of 30 s is out of reach, so the signal alone can end the spawning. Bots came
    /// at 0, 1 and 2 s; without the signal, 3 s more would have brought others.
    /// </summary>
    [Fact]
    public void Finish_signal_stops_every_spawner_and_spawned_bots_carry_on()
    {
        var a = Spawner("A", self: true, period: 1f, stop: 30f);
        var b = Spawner("B", self: true, period: 1f, stop: 30f, at: new Vector3(6, 0, 20));
        _level.Load();
        _level.StartLevel();
        _level.Host.RunSeconds(2.5f);
        int countA = a.ReturnBotsList().Count, countB = b.ReturnBotsList().Count;
        Assert.Equal(3, countA);
        _level.Finish();
        _level.Host.RunSeconds(3f);
        Assert.Equal(countA, a.ReturnBotsList().Count);
        Assert.Equal(countB, b.ReturnBotsList().Count);
        Assert.All(a.ReturnBotsList(), bot => Assert.IsType<Hunt>(bot.CurrentState));
    }

    /// <summary>
    /// The spread scales the axis as given, without normalising it: an axis of length 2 and a
    /// spread of 1.5 allow offsets from -3 to 3. With a spread of 0 each bot has to stand exactly
    /// on the spawner.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Bots_spawn_on_the_spawn_line_within_the_spread_and_hang_under_the_spawner(float spread)
    {
        var spawner = Spawner("Spawner", self: false, period: 0.05f, stop: 100f, spread: spread);
        spawner.Set("_spawnAxis", new Vector3(2, 0, 0));
        _level.Load();
        var xs = new List<float>();
        // No step runs between the starts, so each bot is measured where it was put, before it
        // moves.
        for (int i = 0; i < 20; i++)
        {
            spawner.StartSpawning(); // each start spawns its first bot inside the call
            var bot = spawner.ReturnBotsList()[^1];
            Assert.Same(spawner.Transform, bot.Transform.Parent);
            Assert.Same(spawner, bot.BotsHelper);
            var offset = bot.Transform.Position - spawner.Transform.Position;
            Assert.Equal(0f, offset.Y);
            Assert.Equal(0f, offset.Z);
            xs.Add(offset.X);
        }
        Assert.All(xs, x => Assert.InRange(x, -2 * spread, 2 * spread));
        // The offsets vary at random, so the check asks for no more than a range wider than 1.5 m
        // out of the possible 6 m.
        if (spread > 0) Assert.True(xs.Max() - xs.Min() > spread, "the spread is used");
    }

    /// <summary>
    /// A bot marked as placed in the scene puts itself into the pool while the level loads, before
    /// any step. The spawner must then use it before making a copy of its template.
    /// </summary>
    [Fact]
    public void A_bot_placed_in_the_scene_for_the_pool_is_hidden_from_its_first_frame_and_spawned_first()
    {
        var spawner = Spawner("Spawner", self: false);
        var placed = Level.BotTemplate(instantiatedInScene: true, root: _level.Add("Placed Bot", position: new Vector3(9, 0, 9)));
        _level.Load();
        Assert.False(placed.SceneObject.ActiveSelf);
        Assert.Equal(1, Pool<Bot>.Count);

        spawner.StartSpawning();
        Assert.Same(placed, spawner.ReturnBotsList()[0]);
        Assert.True(placed.SceneObject.ActiveSelf);
        Assert.Equal(spawner.Transform.Position, placed.Transform.Position);
    }
}
