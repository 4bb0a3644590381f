/*
 * Drives a minigun through target choice, tracer flight and the damage that follows, with time
 * advanced in fixed frames. The constructor builds turret, muzzle and tracer; a test adds its
 * bots, Begin loads the arena and runs one frame, SetHealth gives the bots 1000 health, and
 * StartLevel sets the firing cycle going. RunFor then moves time on, and each landed shot shows as
 * 10 health lost.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Effects;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.Platform;
using RopeRescue.Game.Bots;
using RopeRescue.Game.Weapons;

namespace RopeRescue.Game.Tests.Weapons;

/// <summary>A minigun at the origin with a 10 m search radius and a 0.5 s cycle; bots are boxes around it.</summary>
public sealed class MinigunTests
{
    private const float Cycle = 0.5f;

    private readonly Arena _arena = new(frameTime: 0.02f);
    private readonly Minigun _minigun;
    private readonly ParticleSystem _tracer;

    public MinigunTests()
    {
        var turret = _arena.Add("Minigun");
        _minigun = turret.AddComponent<Minigun>();
        // The muzzle is a child of the turret and turns with it, while the tracer is a root object
        // that travels from muzzle to target.
        var muzzle = _arena.Add("Muzzle", turret, new Vector3(0, 0, 0.5f));
        _tracer = _arena.Add("Tracer").AddComponent<ParticleSystem>();
        Arena.Set(_minigun, "_shootRadius", 10f);
        Arena.Set(_minigun, "_shootThreshold", Cycle);
        Arena.Set(_minigun, "_particleSystem", _tracer);
        Arena.Set(_minigun, "_particleStartPosition", muzzle.Transform);
        Arena.Set(_minigun, "_damage", 10f);
    }

    private Bot AddBot(string name, Vector3 position, Vector3? size = null, bool active = true)
    {
        var o = _arena.Add(name, position: position);
        o.AddComponent<BoxCollider>().Size = size ?? new Vector3(0.6f, 1.8f, 0.6f);
        var bot = o.AddComponent<Bot>();
        if (!active) o.SetActive(false);
        return bot;
    }

    private void Wall(Vector3 position, Vector3 size) => _arena.Add("Wall", position: position).AddComponent<BoxCollider>().Size = size;

    private void Begin()
    {
        _arena.Load();
        _arena.Host.Step();
    }

    /// <summary>
    /// The 0.02 must match the arena's frameTime. Rounding keeps float error from dropping a frame:
    /// 0.3 s is 15 frames.
    /// </summary>
    private void RunFor(float seconds) => _arena.Host.Step((int)MathF.Round(seconds / 0.02f));

    private static void SetHealth(params Bot[] bots)
    {
        foreach (var b in bots) b.Health = 1000f;
    }

    [Fact]
    public void Idle_until_the_level_starts_then_the_nearest_bot_is_hit_when_the_tracer_arrives()
    {
        // Near is 3 m away and Far about 5.7 m, both inside the 10 m radius; Outside is beyond it
        // at 12 m.
        var near = AddBot("Near", new Vector3(0, 0, 3));
        var far = AddBot("Far", new Vector3(4, 0, 4));
        var outside = AddBot("Outside", new Vector3(0, 0, -12));
        Begin();
        SetHealth(near, far, outside);
        SoundLayer.ResetCounts();
        RunFor(1f);
        Assert.Equal(1000f, near.Health);

        _arena.StartLevel();
        Assert.True(_tracer.IsPlaying);
        Assert.Equal(new Vector3(0, 0, 0.5f), _tracer.Transform.Position);
        // A tracer lands 0.25 s into its cycle, so 0.2 s finds it in flight and 0.3 s finds it
        // landed.
        RunFor(0.2f);
        Assert.Equal(1000f, near.Health); // the tracer is still flying
        RunFor(0.1f);
        Assert.Equal(990f, near.Health);
        Assert.False(_tracer.IsPlaying);
        Assert.Equal(new Vector3(0, 0, 3), _tracer.Transform.Position);

        // This ends 1.8 s after the start. Shots begun at 0, 0.5, 1 and 1.5 s have landed by 1.75
        // s, so four hits leave 1000 - 40 = 960.
        RunFor(Cycle * 3);
        Assert.Equal(960f, near.Health); // one shot per cycle
        Assert.Equal(4, SoundLayer.CountOf(GameSound.TurretShot));
        Assert.Equal(1000f, far.Health);
        Assert.Equal(1000f, outside.Health);
        Assert.True(Vector3.Dot(_minigun.Transform.Forward, Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void The_nearest_bot_behind_a_wall_means_no_shot_even_with_another_bot_in_view()
    {
        // Hidden is nearer, at 3 m against 5 m. The nearest bot is chosen before the line of fire
        // is looked at, so a wall in front of it ends the attempt without a second choice.
        var hidden = AddBot("Hidden", new Vector3(0, 0, 3));
        var visible = AddBot("Visible", new Vector3(-5, 0, 0));
        Wall(new Vector3(0, 0, 1.5f), new Vector3(2, 3, 0.2f));
        Begin();
        SetHealth(hidden, visible);
        _arena.StartLevel();
        SoundLayer.ResetCounts();
        RunFor(2f);
        Assert.Equal(1000f, hidden.Health);
        Assert.Equal(1000f, visible.Health);
        Assert.False(_tracer.IsPlaying);
        Assert.Equal(0, SoundLayer.CountOf(GameSound.TurretShot));
    }

    [Fact]
    public void A_bot_in_the_line_of_fire_is_shot_instead_of_the_nearest()
    {
        // Blocker's origin is about 3.9 m away against 3.5 m, but its box spans x from -0.5 to 5.5
        // and ends at z 3.1, just before Nearest's front face at 3.2.
        var nearest = AddBot("Nearest", new Vector3(0, 0, 3.5f));
        // Its origin is farther than the nearest bot's, but its wide body crosses the line of fire.
        var blocker = AddBot("Blocker", new Vector3(2.5f, 0, 3f), size: new Vector3(6f, 1.8f, 0.2f));
        Begin();
        SetHealth(nearest, blocker);
        _arena.StartLevel();
        RunFor(0.3f);
        Assert.Equal(1000f, nearest.Health);
        Assert.Equal(990f, blocker.Health);
    }

    [Fact]
    public void A_cycle_without_a_bot_still_waits_its_full_length()
    {
        var late = AddBot("Late", new Vector3(0, 0, 3), active: false);
        Begin();
        _arena.StartLevel();
        RunFor(0.3f);
        // Late appears in the middle of the first cycle. A gun that searched every frame would hit
        // it at about 0.55 s, before the first health check.
        late.SceneObject.SetActive(true);
        SetHealth(late);
        RunFor(0.4f); // 0.7 s: the second cycle began at 0.5 s, its tracer lands at 0.75 s
        Assert.Equal(1000f, late.Health);
        RunFor(0.1f);
        Assert.Equal(990f, late.Health);
    }

    [Fact]
    public void The_tracer_flies_to_where_the_bot_was_and_the_damage_lands_on_that_bot_wherever_it_went()
    {
        var bot = AddBot("Runner", new Vector3(0, 0, 3));
        Begin();
        SetHealth(bot);
        _arena.StartLevel();
        // StartLevel has already chosen the bot and the tracer's end point, so this move changes
        // neither.
        bot.Transform.Position = new Vector3(8, 0, 0);
        RunFor(0.3f);
        Assert.Equal(990f, bot.Health);
        Assert.Equal(new Vector3(0, 0, 3), _tracer.Transform.Position);
    }
}
