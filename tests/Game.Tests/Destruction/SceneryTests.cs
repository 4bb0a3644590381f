/*
 * Tests scenery that stays put until it is hit: a platform that collapses under the people on it,
 * and a single hanging prop. The constructor builds the whole scene and Begin loads it, steps once
 * and starts recording RemovePrisoner signals. A hit on the platform frees its parts and switches
 * on the fall volume, and that volume then acts on the prisoner and the bot during the following
 * physics steps.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Navigation;
using RopeRescue.Engine.Physics;
using RopeRescue.Game.Bots;
using RopeRescue.Game.Destruction;
using RopeRescue.Game.Rescue;
using RopeRescue.Game.Tests.Weapons;

namespace RopeRescue.Game.Tests.Destruction;

/// <summary>
/// A platform of two parts 10 m up with its trigger volume above the deck, a prisoner and a bot
/// standing in that volume, and a prop held in mid-air.
/// </summary>
public sealed class SceneryTests
{
    private readonly Arena _arena = new(frameTime: 0.02f);
    private readonly DestructiblePlatform _platform;
    private readonly SceneObject _trigger;
    private readonly Rigidbody[] _parts = new Rigidbody[2];
    private readonly SceneObject _prisoner;
    private readonly Bot _bot;
    private readonly FallOnShooting _prop;
    private readonly List<RemovePrisoner> _removed = new();

    public SceneryTests()
    {
        var platform = _arena.Add("Platform", position: new Vector3(0, 10, 0));
        platform.AddComponent<BoxCollider>().Size = new Vector3(4, 0.3f, 2);
        _platform = platform.AddComponent<DestructiblePlatform>();
        // The parts sit at x = -1 and x = 1 and are 1.8 m wide, which leaves a 0.2 m gap, so they
        // do not push each other apart.
        for (int i = 0; i < 2; i++)
        {
            var part = _arena.Add("Part " + i, platform, new Vector3(i * 2 - 1, -0.5f, 0));
            _parts[i] = part.AddComponent<Rigidbody>();
            part.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.3f, 2);
        }
        // Centred 1 m above the platform and 2 m high, the volume spans y = 10 to 12 and so
        // encloses both walkers at y = 11.
        _trigger = _arena.Add("Fall volume", platform, new Vector3(0, 1, 0));
        var volume = _trigger.AddComponent<BoxCollider>();
        volume.Size = new Vector3(4, 2, 2);
        volume.IsTrigger = true;
        _trigger.AddComponent<DestructiblePlatformTrigger>();

        _prisoner = Walker("Prisoner", new Vector3(-1, 11, 0));
        _prisoner.AddComponent<Prisoner>();
        var bot = Walker("Bot", new Vector3(1, 11, 0));
        _bot = bot.AddComponent<Bot>();

        var prop = _arena.Add("Prop", position: new Vector3(6, 5, 0));
        prop.AddComponent<Rigidbody>();
        prop.AddComponent<BoxCollider>();
        _prop = prop.AddComponent<FallOnShooting>();
    }

    /// <summary>
    /// The body is kinematic, so a walker stays at its height until something releases it, with no
    /// floor or navigation mesh needed.
    /// </summary>
    private SceneObject Walker(string name, Vector3 position)
    {
        var o = _arena.Add(name, position: position);
        o.AddComponent<Rigidbody>().IsKinematic = true;
        o.AddComponent<CapsuleCollider>().Height = 1.6f;
        o.AddComponent<NavMeshAgent>();
        return o;
    }

    /// <summary>
    /// The subscription comes after the first step, so only removals caused by the test itself are
    /// recorded.
    /// </summary>
    private void Begin()
    {
        _arena.Load();
        _arena.Host.Step();
        _arena.Bus.Sub<RemovePrisoner>(r => _removed.Add(r));
    }

    [Fact]
    public void A_platform_holds_its_parts_until_the_first_hit_then_collapses_and_drops_who_stands_on_it()
    {
        Begin();
        // Half a second of simulation shows that the parts really hang and that the inactive
        // volume leaves the prisoner alone.
        _arena.Host.RunSeconds(0.5f);
        Assert.All(_parts, p => Assert.True(p.IsKinematic && !p.UseGravity));
        Assert.False(_trigger.ActiveSelf);
        Assert.True(_prisoner.IsAlive());

        // A tiny amount is enough, as the platform has no health to wear down. The parts, volume
        // and collider change within the call.
        _platform.TakeDamage(0.01f, Vector3.Zero);
        Assert.All(_parts, p => Assert.True(!p.IsKinematic && p.UseGravity));
        Assert.True(_trigger.ActiveSelf);
        Assert.False(_platform.GetComponent<Collider>()!.Enabled);
        // The component's own removal shows only after the next step, unlike the changes checked
        // above.
        _arena.Host.Step();
        Assert.Null(_platform.SceneObject.GetComponent<DestructiblePlatform>());

        // The volume needs physics steps to find who is inside. The prisoner is destroyed with one
        // signal; the bot lives on, but loses its agent and becomes a falling body.
        _arena.Host.RunSeconds(0.5f);
        Assert.False(_prisoner.IsAlive());
        Assert.Single(_removed);
        Assert.False(_bot.GetComponent<NavMeshAgent>()!.Enabled);
        var body = _bot.GetComponent<Rigidbody>()!;
        Assert.True(!body.IsKinematic && body.UseGravity);
        Assert.True(_bot.Transform.Position.Y < 10.5f, $"bot at {_bot.Transform.Position}");
        Assert.True(_parts[0].Transform.Position.Y < 9f);
    }

    [Fact]
    public void A_prop_hangs_until_any_hit_then_falls()
    {
        Begin();
        _arena.Host.RunSeconds(0.5f);
        // Compared to four decimals, so even a slow sag under gravity would show.
        Assert.Equal(5f, _prop.Transform.Position.Y, 4);

        // Zero damage still counts as a hit, since the prop reacts to the call and not to the
        // amount.
        _prop.TakeDamage(0f, Vector3.Zero);
        _arena.Host.RunSeconds(0.5f);
        Assert.True(_prop.Transform.Position.Y < 4f, $"prop at {_prop.Transform.Position}");
    }
}
