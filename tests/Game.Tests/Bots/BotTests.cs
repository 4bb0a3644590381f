/*
 * Runs bots through a simulated level and checks how they walk to a wall, climb, hunt, take damage
 * and return from the pool. Spawner wires up a spawner, the test loads the level, Spawn takes the
 * new bot from the spawner's list, and the host is stepped until a condition holds or a time has
 * passed. The first climb tests build a Climb by hand instead, which shows that state without a
 * spawner. Objects are added before the level loads; signal recorders are attached after loading
 * but before the spawn, so they hear what the bot sets off.
 */
using System.Numerics;
using RopeRescue.Engine.Animation;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Rendering;
using RopeRescue.Engine.Scenes;
using RopeRescue.Framework.Pools;
using RopeRescue.Framework.Signal;
using RopeRescue.Game.Bots;
using RopeRescue.Game.Rescue;
using RopeRescue.Game.Tests.Support;

namespace RopeRescue.Game.Tests.Bots;

public sealed class BotTests
{
    /// <summary>
    /// Slack for the timing checks: the tests look at the level between steps, so an event can be
    /// seen up to a step after it was due.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case inherits the level
    /// of another.
    /// </summary>
    private readonly Level _level = new();

    /// <summary>A spawner at <paramref name="at"/> whose one route runs through <paramref name="route"/>.</summary>
    private BotsHelper Spawner(BotsHelper.BotsType type, Vector3 at, Vector3[] route, Vector3[]? floor = null, Bot? template = null)
    {
        var spawner = _level.Add<BotsHelper>("Spawner", position: at);
        var routeObject = _level.Add("Route", spawner.SceneObject);
        // The spawner is handed just the route object, so the points reach the bot as its
        // children, in the order they are added here. The coordinates are world positions, not
        // offsets from the spawner.
        foreach (var p in route) _level.Add<Waypoint>("Waypoint", routeObject).Transform.Position = p;
        var floorPoints = new List<Transform>();
        foreach (var p in floor ?? []) floorPoints.Add(_level.Add<Waypoint>("Floor", spawner.SceneObject, p).Transform);
        // Starting the spawner releases one bot at once, and with a period of 100 s the next is
        // due long after these tests end, so one start means one bot. The wall list holds a single
        // route, which leaves the spawner no choice of path. Fields are set by name, so renaming
        // one in BotsHelper means changing the string here.
        return spawner.Set("_botTemplate", template ?? Level.BotTemplate()).Set("_botType", type)
            .Set("_waypointsWall", new List<Transform> { routeObject.Transform }).Set("_waypointsFloor", floorPoints)
            .Set("_botSpawnThreshold", 100f).Set("_stopAfterSeconds", 100f);
    }

    /// <summary>
    /// Relies on StartSpawning adding its first bot to the list before it returns; the newest bot
    /// is the last entry. No step runs in between, so the caller sees the bot exactly as it was
    /// spawned.
    /// </summary>
    private static Bot Spawn(BotsHelper spawner)
    {
        spawner.StartSpawning();
        return spawner.ReturnBotsList()[^1];
    }

    private static string? AnimatorState(Bot bot) => bot.GetComponent<Animator>()!.CurrentState;

    /// <summary>
    /// Drives a hand-made Climb over three legs from the origin and checks both the arrival time at
    /// each waypoint and the moment the state reports that it is done.
    /// </summary>
    [Fact]
    public void Climb_runs_one_leg_per_waypoint_at_the_climbing_speed_and_finishes_after_the_last()
    {
        // Legs of 2, 3 and 1 m at 2 m/s: 1 s, 1.5 s and 0.5 s.
        var bot = Level.BotTemplate(climbSpeed: 2f, root: _level.Add("Bot"));
        var w = new[] { new Vector3(0, 2, 0), new Vector3(0, 2, 3), new Vector3(0, 3, 3) };
        var route = w.Select(p => _level.Add<Waypoint>("W", position: p).Transform).ToArray();
        _level.Load();

        var climb = new Climb(bot.Transform, bot, bot.GetComponent<Animator>());
        climb.ExecuteState(new BotStateData { Waypoints = route, ClimbSpeed = 2f, RunSpeed = 2f });
        float t0 = _level.Now;
        // Running totals of the leg times: 1, then 1 + 1.5, then 1 + 1.5 + 0.5.
        float[] due = { 1f, 2.5f, 3f };
        for (int i = 0; i < 3; i++)
        {
            // Checked before each leg is run, the last one included, so a climb that reports its
            // end on reaching the second waypoint fails here.
            Assert.False(climb.ReturnIfFinished());
            // At 2 m/s a step covers about 0.033 m, far more than the 0.0001 m allowed. The bot
            // therefore has to come to rest on the waypoint at the end of a step; one that merely
            // flew past it would be missed.
            Assert.True(_level.Host.RunUntil(() => Vector3.Distance(bot.Transform.Position, w[i]) < 1e-4f, 5f));
            // The upper bound grows by a frame per leg, because each leg may round up to a whole
            // step. The third waypoint, due at 3 s, may be reached between about 2.98 s and 3.05
            // s.
            Assert.InRange(_level.Now - t0, due[i] - Frame, due[i] + (i + 1) * Frame);
        }
        Assert.True(_level.Host.RunUntil(climb.ReturnIfFinished, 2 * Frame));

        // It leaned along each leg while keeping its facing: on the last (upward) leg it stands upright.
        Assert.True(Vector3.Dot(bot.Transform.Up, Vector3.UnitY) > 0.999f);
        Assert.True(Vector3.Dot(bot.Transform.Forward, Vector3.UnitZ) > 0.999f);
    }

    /// <summary>
    /// Covers the leg that leads down. A bot that simply pointed its head along the direction of
    /// travel would hang upside down here, so the climb has to turn that lean round.
    /// </summary>
    [Fact]
    public void Climbing_down_the_far_side_goes_feet_first_with_the_head_up()
    {
        var bot = Level.BotTemplate(climbSpeed: 2f, root: _level.Add("Bot"));
        var w = new[] { new Vector3(0, 3, 0), new Vector3(0, 3, 1), new Vector3(0, 0, 1.6f) };
        var route = w.Select(p => _level.Add<Waypoint>("W", position: p).Transform).ToArray();
        _level.Load();

        var climb = new Climb(bot.Transform, bot, bot.GetComponent<Animator>());
        climb.ExecuteState(new BotStateData { Waypoints = route, ClimbSpeed = 2f, RunSpeed = 2f });
        // The last leg drops 3 m while moving 0.6 m forward, so Z 1.1 and Y 2.5 are both passed a
        // sixth of the way down. The pose is thus sampled in mid-descent, not at a waypoint.
        Assert.True(_level.Host.RunUntil(() => bot.Transform.Position.Z > 1.1f && bot.Transform.Position.Y < 2.5f, 5f));
        // The leg is about 11 degrees off vertical, which gives a dot product near 0.98 when the
        // head is up and near -0.98 when it points down.
        Assert.True(Vector3.Dot(bot.Transform.Up, Vector3.UnitY) > 0.9f, $"head points {bot.Transform.Up} on the way down");
        Assert.True(Vector3.Dot(bot.Transform.Forward, Vector3.UnitZ) > 0.9f);
    }

    /// <summary>
    /// With an empty route the climb must be finished as soon as ExecuteState returns, without a
    /// step of the host, or the bot would wait for a waypoint that does not exist. The null shows
    /// that the climb also runs without an animator.
    /// </summary>
    [Fact]
    public void Climb_with_no_waypoints_finishes_at_once()
    {
        var bot = Level.BotTemplate(root: _level.Add("Bot"));
        _level.Load();
        var climb = new Climb(bot.Transform, bot, null);
        climb.ExecuteState(new BotStateData { Waypoints = [], ClimbSpeed = 1f });
        Assert.True(climb.ReturnIfFinished());
    }

    /// <summary>
    /// Follows one bot through a whole first life: across the floor to Z 5.5, up and over the wall,
    /// down at Z 3, then on to a prisoner 5 m further along.
    /// </summary>
    [Fact]
    public void Walking_bot_walks_to_the_wall_climbs_then_hunts_and_kills_the_prisoner_it_touches()
    {
        _level.Ground();
        var controller = _level.Add<MainController>("Controller");
        var prisoner = _level.Prisoner("Prisoner", new Vector3(0, 0, -2));
        var spawner = Spawner(BotsHelper.BotsType.WalkToWall, new Vector3(0, 0, 10),
            route: new[] { new Vector3(0, 2.5f, 5), new Vector3(0, 2.5f, 4), new Vector3(0, 0, 3) },
            floor: new[] { new Vector3(0, 0, 5.5f) });
        _level.Load();
        var removals = _level.RecordRemovals();
        var finishes = _level.RecordFinishes();

        var bot = Spawn(spawner);
        Assert.IsType<WalkToWall>(bot.CurrentState);
        Assert.False(bot.IsHunting);
        var states = new List<string>();
        var animations = new List<string>();
        // The condition doubles as a probe that runs as the host steps. It records a state or
        // animation when it differs from the last entry, so the lists hold changes in order, and
        // it ends the run at the first removal.
        Assert.True(_level.Host.RunUntil(() =>
        {
            var state = bot.CurrentState!.GetType().Name;
            if (states.Count == 0 || states[^1] != state) states.Add(state);
            var anim = AnimatorState(bot) ?? "";
            if (animations.Count == 0 || animations[^1] != anim) animations.Add(anim);
            return removals.Count > 0;
        }, 20f));

        Assert.Equal(new[] { "WalkToWall", "Climb", "Hunt" }, states);
        // Idle appears twice: once before the walk begins and once between the end of the walk and
        // the climb.
        Assert.Equal(new[] { "Idle", "Run", "Idle", "Climb", "Run" }, animations);
        Assert.True(bot.IsHunting);
        var removal = Assert.Single(removals);
        Assert.Same(prisoner, removal.Signal._prisoner);
        Assert.True(removal.Signal._isDead);
        // The one prisoner of the level is dead, so the controller ends the level exactly once, as
        // a loss.
        var finish = Assert.Single(finishes);
        Assert.False(finish.IsWin);
        Assert.Same(controller, World.Current.ActiveScene.FindObjectOfType<MainController>());
    }

    /// <summary>
    /// Plays the same hunt twice, with the prisoner on an ordinary layer and on layer 11, which the
    /// bot spares.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(11, false)]
    public void Hunting_bot_kills_a_prisoner_it_touches_unless_it_is_on_the_exempt_layer(int layer, bool killed)
    {
        _level.Ground();
        _level.Add<MainController>("Controller");
        var prisoner = _level.Prisoner("Prisoner", new Vector3(0, 0, 0));
        prisoner.SceneObject.Layer = layer;
        // Keeps the level populated after the first prisoner dies. Being on the exempt layer, it
        // cannot be killed itself.
        _level.Prisoner("Far Away", new Vector3(12, 0, 12)).SceneObject.Layer = 11;
        var spawner = Spawner(BotsHelper.BotsType.OnWall, new Vector3(0, 0, 4), route: new[] { new Vector3(0, 0, 3) });
        _level.Load();
        var removals = _level.RecordRemovals();

        var bot = Spawn(spawner);
        // Runs a fixed time because the spared case has no event to wait for.
        _level.Host.RunSeconds(6f);
        Assert.IsType<Hunt>(bot.CurrentState);
        Assert.Equal(killed, removals.Any(r => r.Signal._prisoner == prisoner));
        Assert.Equal(killed, prisoner.IsDestroyed);
    }

    /// <summary>
    /// The route lies flat on the ground and its first waypoint is the prisoner's own position, so
    /// the bot really passes through it while climbing.
    /// </summary>
    [Fact]
    public void A_bot_that_has_not_hunted_yet_passes_through_prisoners_harmlessly()
    {
        _level.Ground();
        _level.Add<MainController>("Controller");
        var prisoner = _level.Prisoner("Prisoner", new Vector3(0, 0, 3));
        var spawner = Spawner(BotsHelper.BotsType.OnWall, new Vector3(0, 0, 6),
            route: new[] { new Vector3(0, 0, 3), new Vector3(0, 0, 0.5f), new Vector3(0, 0, -2) });
        _level.Load();
        var removals = _level.RecordRemovals();
        var bot = Spawn(spawner);
        // Stops at the first sight of Hunt, when the bot stands 5 m past the prisoner and has had
        // no time to turn back, so a removal could only come from the climb.
        Assert.True(_level.Host.RunUntil(() => bot.CurrentState is Hunt, 5f));
        Assert.Empty(removals);
        Assert.False(prisoner.IsDestroyed);
    }

    /// <summary>
    /// The floor point is 0.2 m from the spawn position, so distance cannot be what keeps the bot
    /// walking; the climb must still wait until 1 s has passed.
    /// </summary>
    [Fact]
    public void Walking_bot_cannot_finish_its_walk_within_its_first_second_even_standing_at_its_point()
    {
        _level.Ground();
        var spawner = Spawner(BotsHelper.BotsType.WalkToWall, new Vector3(0, 0, 10), route: new[] { new Vector3(0, 2, 9) },
            floor: new[] { new Vector3(0, 0, 10.2f) });
        _level.Load();
        var bot = Spawn(spawner);
        float t0 = _level.Now;
        Assert.True(_level.Host.RunUntil(() => bot.CurrentState is Climb, 2f));
        Assert.InRange(_level.Now - t0, 1f, 1f + 2 * Frame);
    }

    /// <summary>
    /// Without a floor point the agent has nowhere to go and reports a remaining distance of 0,
    /// which looks like arrival. The walk must not take that for the end.
    /// </summary>
    [Fact]
    public void Walking_bot_without_a_point_at_the_wall_never_finishes_walking()
    {
        _level.Ground();
        var spawner = Spawner(BotsHelper.BotsType.WalkToWall, new Vector3(0, 0, 10), route: new[] { new Vector3(0, 2, 9) });
        _level.Load();
        var bot = Spawn(spawner);
        var walk = Assert.IsType<WalkToWall>(bot.CurrentState);
        // Three seconds is well past the first second in which no walk can finish, so that minimum
        // is not what holds the bot here.
        _level.Host.RunSeconds(3f);
        Assert.Same(walk, bot.CurrentState);
        Assert.Equal(0f, bot.GetComponent<RopeRescue.Engine.Navigation.NavMeshAgent>()!.RemainingDistance);
        Assert.False(walk.ReturnIfFinished());
    }

    [Fact]
    public void Level_end_makes_a_walking_bot_scream_with_a_kinematic_body_and_lets_it_go_on()
    {
        _level.Ground();
        var spawner = Spawner(BotsHelper.BotsType.WalkToWall, new Vector3(0, 0, 10), route: new[] { new Vector3(0, 2, 5) },
            floor: new[] { new Vector3(0, 0, 5) });
        _level.Load();
        var bot = Spawn(spawner);
        var body = bot.GetComponent<Rigidbody>()!;
        // Starts from a non-kinematic body so that the change made by the level end can be seen.
        // Gravity is off so that the bot does not fall in the meantime.
        body.IsKinematic = false;
        body.UseGravity = false;
        _level.Host.Step();
        _level.Finish();
        // Checked before the next step: the body changes inside the call that ends the level,
        // while the animator gets two steps to show the scream.
        Assert.True(body.IsKinematic);
        _level.Host.Step(2);
        Assert.Equal("Scream", AnimatorState(bot));
        Assert.True(_level.Host.RunUntil(() => bot.CurrentState is Climb, 5f));
    }

    /// <summary>
    /// Covers damage that meets the health exactly, damage that leaves a sliver and damage that
    /// overshoots. Zero already counts as dead.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, true)]
    [InlineData(1f, 0.99f, false)] // leaves 0.01
    [InlineData(10f, 25f, true)]
    public void Damage_that_takes_health_to_zero_kills(float health, float damage, bool dies)
    {
        var spawner = Spawner(BotsHelper.BotsType.OnWall, new Vector3(0, 0, 10), route: new[] { new Vector3(0, 5, 10) },
            template: Level.BotTemplate(health: health));
        _level.Load();
        var particles = new List<Vector3>();
        var texts = new List<Vector3>();
        _level.Bus.Sub<TriggerDeathParticle>(s => particles.Add(s.Position));
        _level.Bus.Sub<InstantiateDieText>(s => texts.Add(s.Position));
        var bot = Spawn(spawner);
        _level.Host.RunSeconds(0.5f);
        // Read right before the hit, with no step in between, so the effect positions below can be
        // compared exactly even though the bot is climbing.
        var where = bot.Transform.Position;

        bot.TakeDamage(damage, new Vector3(0, 0, 5));

        Assert.Equal(dies, !bot.SceneObject.ActiveSelf);
        // A dead bot is stored for reuse and leaves its spawner's list. A survivor must cause none
        // of this: no pooling, no haptics, no particles and no text.
        Assert.Equal(dies ? 1 : 0, Pool<Bot>.Count);
        Assert.Equal(dies ? 0 : 1, spawner.ReturnBotsList().Count);
        Assert.Equal(dies ? 1 : 0, HapticsLayer.CountOf(HapticImpact.Medium));
        Assert.Equal(dies ? new[] { where + Vector3.UnitY } : [], particles);
        Assert.Equal(dies ? new[] { where } : [], texts);
    }

    /// <summary>
    /// Kills a bot in mid-climb and spawns again, to show that neither the position, the health nor
    /// the progress of the interrupted climb leaks into the next life.
    /// </summary>
    [Fact]
    public void A_bot_killed_while_climbing_stops_where_it_is_and_comes_back_from_the_pool_for_a_new_life()
    {
        var spawner = Spawner(BotsHelper.BotsType.OnWall, new Vector3(0, 0, 10), route: new[] { new Vector3(0, 5, 10) },
            template: Level.BotTemplate(health: 5f, climbSpeed: 1f));
        _level.Load();
        var bot = Spawn(spawner);
        var climb = Assert.IsType<Climb>(bot.CurrentState);
        _level.Host.RunSeconds(1f);
        var where = bot.Transform.Position;
        Assert.InRange(where.Y, 0.8f, 1.2f);

        bot.TakeDamage(5f, Vector3.Zero);
        Assert.False(bot.GetComponent<Animator>()!.Enabled);
        _level.Host.RunSeconds(1f);
        // Exact equality: the climb must not move the body by even one more step after death.
        Assert.Equal(where, bot.Transform.Position);
        _level.Finish(); // reaches the dead climb, which ignores it
        Assert.Same(climb, bot.CurrentState);

        var again = Spawn(spawner);
        Assert.Same(bot, again);
        Assert.True(bot.SceneObject.ActiveSelf);
        Assert.Equal(5f, bot.Health);
        Assert.True(bot.GetComponent<Animator>()!.Enabled);
        Assert.Equal(spawner.Transform.Position, bot.Transform.Position);
        // The new life climbs its route from the start, as if its climb were new.
        Assert.IsType<Climb>(bot.CurrentState);
        Assert.False(bot.CurrentState!.ReturnIfFinished());
        _level.Host.RunSeconds(1f);
        // The same range as in the first life. A climb that resumed its earlier progress would be
        // about a metre higher by now.
        Assert.InRange(bot.Transform.Position.Y, 0.8f, 1.2f);
        Assert.True(_level.Host.RunUntil(() => bot.IsHunting, 5f));
    }

    /// <summary>
    /// The first life pays for whatever is created once. The second is then measured step by step
    /// and may not allocate a byte up to and including the step that enters Hunt.
    /// </summary>
    [Fact]
    public void A_bot_in_a_later_life_walks_climbs_and_starts_hunting_without_allocating()
    {
        _level.Ground();
        var spawner = Spawner(BotsHelper.BotsType.WalkToWall, new Vector3(0, 0, 10),
            route: new[] { new Vector3(0, 2.5f, 5), new Vector3(0, 2.5f, 4), new Vector3(0, 0, 3) },
            floor: new[] { new Vector3(0, 0, 5.5f) });
        _level.Load();
        var bot = Spawn(spawner);
        Assert.True(_level.Host.RunUntil(() => bot.IsHunting, 20f));
        bot.TakeDamage(1000f, Vector3.Zero);
        _level.Host.Step();

        Assert.Same(bot, Spawn(spawner));
        var states = new List<IBot>(4);
        var noisy = new List<string>();
        // The spawn's own frame is not counted: the bot's body joins the physics world anew then.
        for (int frame = 0; frame < 20 * 60 && bot.CurrentState is not Hunt; frame++)
        {
            // The counter covers the current thread and is read right around the step, so the
            // test's own lists and strings stay out of the measurement.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _level.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) noisy.Add($"frame {frame} in {bot.CurrentState!.GetType().Name}: {bytes} B");
            // Compares instances, not types, so a state replaced by a new object of the same type
            // would show up as an extra entry.
            if (states.Count == 0 || !ReferenceEquals(states[^1], bot.CurrentState)) states.Add(bot.CurrentState!);
        }
        Assert.Equal(new[] { "WalkToWall", "Climb", "Hunt" }, states.Select(s => s.GetType().Name));
        Assert.Empty(noisy);
    }

    /// <summary>
    /// IsHunting outlives the trip through the pool while CurrentState starts over, so a reused bot
    /// can be in Climb with IsHunting already true. Code that needs to know what the bot is doing
    /// has to look at the state, not the flag.
    /// </summary>
    [Fact]
    public void A_bot_that_hunted_in_an_earlier_life_is_still_deadly_while_it_climbs_in_the_next()
    {
        _level.Ground();
        _level.Add<MainController>("Controller");
        _level.Prisoner("Bystander", new Vector3(10, 0, -10));
        var spawner = Spawner(BotsHelper.BotsType.OnWall, new Vector3(0, 0, 10), route: new[] { new Vector3(0, 0, 9.5f) });
        _level.Load();
        var bot = Spawn(spawner);
        Assert.True(_level.Host.RunUntil(() => bot.IsHunting, 3f));
        bot.TakeDamage(1000f, Vector3.Zero);

        Assert.Same(bot, Spawn(spawner));
        Assert.IsType<Climb>(bot.CurrentState);
        Assert.True(bot.IsHunting);
    }

    /// <summary>
    /// Uses the shipped prefab because its renderers and materials are what is being checked.
    /// </summary>
    [Fact]
    public void A_hit_that_does_not_kill_lights_the_shipped_bot_up_for_a_moment_and_a_kill_leaves_it_unlit()
    {
        var template = SceneLoader.LoadTemplate("prefabs/bot.yaml").GetComponent<Bot>()!;
        var spawner = Spawner(BotsHelper.BotsType.OnWall, new Vector3(0, 0, 10), route: new[] { new Vector3(0, 5, 10) }, template: template);
        _level.Load();
        var bot = Spawn(spawner);
        _level.Host.RunSeconds(0.3f);
        var renderers = bot.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(renderers);
        // Reads the materials afresh at each call, so the results can be compared before, during
        // and after the flash.
        Material[] Now() => renderers.Select(r => r.EffectiveMaterial).ToArray();
        var own = Now();

        bot.TakeDamage(10f, Vector3.Zero);
        var lit = Now();
        // The renderers share one lit material, and it is none of their own.
        Assert.All(lit, m => Assert.Same(lit[0], m));
        Assert.DoesNotContain(lit[0], own);

        _level.Host.RunSeconds(0.15f);
        Assert.Equal(own, Now());

        bot.TakeDamage(10f, Vector3.Zero);
        // The second flash shows the same material instance as the first, so a hit does not create
        // a new one.
        Assert.Same(lit[0], renderers[0].EffectiveMaterial);
        bot.TakeDamage(10f, Vector3.Zero); // the last of its 30 health, while it is lit
        Assert.False(bot.SceneObject.ActiveSelf);
        // No time passes between the hit and this check, so the kill itself has to put the
        // materials back; otherwise the bot would enter the pool still lit.
        Assert.Equal(own, Now());
    }
}
