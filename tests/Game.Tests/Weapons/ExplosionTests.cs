/*
 * Checks the damage, impulse, haptics and lifetime of a barrel explosion in a scene built by
 * Arena. AddBarrel and AddTarget put colliders and components on arena objects; each test then
 * loads the arena, steps the host once and sets a barrel off through TakeDamage. Targets record
 * what reached them, so the assertions read their Hits directly after that call.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Effects;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Physics;
using RopeRescue.Game.Weapons;

namespace RopeRescue.Game.Tests.Weapons;

public sealed class ExplosionTests
{
    private readonly Arena _arena = new(frameTime: 0.02f);

    /// <summary>
    /// With sharing given, the barrel joins that target's object and position is ignored. The
    /// settings are written by field name, so renaming one in Barrel must be matched here.
    /// </summary>
    private Barrel AddBarrel(string name, Vector3 position, float radius = 3f, Target? sharing = null)
    {
        var o = sharing?.SceneObject ?? _arena.Add(name, position: position);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 0.6f);
        var barrel = o.AddComponent<Barrel>();
        Arena.Set(barrel, "_explosionRadius", radius);
        Arena.Set(barrel, "_explosionForce", 4f);
        Arena.Set(barrel, "_damage", 100f);
        var fx = _arena.Add(name + " blast", o);
        Arena.Set(barrel, "_particle", fx.AddComponent<ParticleSystem>());
        return barrel;
    }

    private Target AddTarget(string name, Vector3 position, int colliders = 1)
    {
        var o = _arena.Add(name, position: position);
        for (int i = 0; i < colliders; i++) o.AddComponent<SphereCollider>().Radius = 0.2f;
        return o.AddComponent<Target>();
    }

    [Fact]
    public void Damage_falls_off_as_one_over_the_distance_to_each_collider_owner_and_never_hurts_the_explosive()
    {
        var self = AddTarget("Barrel", Vector3.Zero);
        var barrel = AddBarrel("Barrel", Vector3.Zero, sharing: self); // the target sits on the barrel's own object
        var atTwo = AddTarget("At 2 m", new Vector3(2, 0, 0));
        var atHalf = AddTarget("At 0.5 m", new Vector3(0, 0, 0.5f), colliders: 2);
        var atCentre = AddTarget("At the centre", Vector3.Zero);
        var outside = AddTarget("Outside", new Vector3(0, 0, 3.5f));
        _arena.Load();
        _arena.Host.Step();

        // The blast is over when this call returns, so hits are checked before another step. With
        // 100 damage, 2 m gives 100 / 2 = 50, 0.5 m gives 200, and a distance of zero divides to
        // infinity. Outside's sphere starts at 3.3 m, past the 3 m radius.
        barrel.TakeDamage(1f, Vector3.Zero);

        Assert.Empty(self.Hits);
        Assert.Equal(50f, Assert.Single(atTwo.Hits).Damage, 4);
        Assert.Equal(new[] { 200f, 200f }, atHalf.Hits.ConvertAll(h => h.Damage)); // once per collider
        Assert.Equal(float.PositiveInfinity, Assert.Single(atCentre.Hits).Damage);
        Assert.Empty(outside.Hits);
        Assert.All(atHalf.Hits, h => Assert.True(MathF.Abs(h.Impulse.X) <= 4 && MathF.Abs(h.Impulse.Y) <= 4 && MathF.Abs(h.Impulse.Z) <= 4));
        Assert.NotEqual(atHalf.Hits[0].Impulse, atHalf.Hits[1].Impulse);
        Assert.Equal(1, HapticsLayer.CountOf(HapticImpact.Heavy));

        var blast = Assert.Single(World.Current.ActiveScene.FindObjectsOfType<ParticleSystem>());
        Assert.Null(blast.Transform.Parent); // detached so that it outlives the barrel
        Assert.True(blast.IsPlaying);
        _arena.Host.Step();
        Assert.False(barrel.SceneObject.IsAlive());
        Assert.True(blast.IsAlive());
    }

    [Fact]
    public void A_chain_of_barrels_sets_each_off_once()
    {
        var first = AddBarrel("First", Vector3.Zero);
        var second = AddBarrel("Second", new Vector3(2, 0, 0));
        var between = AddTarget("Between", new Vector3(1, 0, 0));
        // Beyond is 4.5 m from First, out of its reach, but 2.5 m from Second, so its hit of 40
        // can come only from the chained blast. Between is 1 m from both.
        var beyond = AddTarget("Beyond", new Vector3(4.5f, 0, 0));
        _arena.Load();
        _arena.Host.Step();

        first.TakeDamage(10f, Vector3.Zero);

        Assert.True(first.HasExploded && second.HasExploded);
        Assert.Equal(2, HapticsLayer.CountOf(HapticImpact.Heavy));
        Assert.Equal(new[] { 100f, 100f }, between.Hits.ConvertAll(h => h.Damage));
        Assert.Equal(100f / 2.5f, Assert.Single(beyond.Hits).Damage, 4);

        // A barrel that has exploded ignores further damage, which also keeps two barrels in reach
        // of each other from triggering without end.
        first.TakeDamage(10f, Vector3.Zero);
        Assert.Equal(2, HapticsLayer.CountOf(HapticImpact.Heavy));
    }
}
