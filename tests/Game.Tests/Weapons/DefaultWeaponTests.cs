/*
 * Checks when the default gun fires while the pointer is held, what a shot does around the point
 * it hits, and what holds it back. The constructor only adds objects, so each test can still
 * change layers, fields or the crosshair, or add the tracer, before it calls Load itself. Hold
 * then presses the pointer and steps the host. The Target components record each hit with its
 * frame, damage and impulse, and the tests read the gun's behaviour from those records.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Effects;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Signal;
using RopeRescue.Game.Weapons;

namespace RopeRescue.Game.Tests.Weapons;

/// <summary>
/// The default gun 0.5 m below the camera; the crosshair in the middle of the screen aims straight
/// ahead at a plain wall 10 m away, with damageable boxes around the point the ray hits.
/// </summary>
public sealed class DefaultWeaponTests
{
    private const float Cooldown = 0.1f;
    private const float Recoil = 0.05f;

    // One physics step per frame, so frame numbers count steps.
    private readonly Arena _arena = new(frameTime: 0.02f);
    private readonly SceneObject _wall;
    private readonly Target _near;
    private readonly Target _twoColliders;
    private readonly Target _far;
    private readonly DefaultWeapon _gun;
    private readonly SceneObject _gunObject;
    private ParticleSystem? _tracer;
    private readonly SceneObject _crosshair;
    private readonly SceneObject _pose;

    public DefaultWeaponTests()
    {
        _crosshair = _arena.Add("Crosshair", position: new Vector3(540, 960, 0));
        _crosshair.AddComponent<Crosshair>();

        _wall = _arena.Add("Wall", position: new Vector3(0, 0, 10));
        _wall.AddComponent<BoxCollider>().Size = new Vector3(6, 6, 0.2f);

        // The aim lands at (0, 0, 9.9). This box and the next are centred about 0.7 m from there,
        // inside the hit radius of 1; the far one is 2.5 m off to the side.
        _near = Box("Near", new Vector3(0.5f, 0.3f, 9.5f));
        _twoColliders = Box("Two colliders", new Vector3(-0.5f, -0.3f, 9.5f));
        // A second collider on the same object makes one shot count twice for this target.
        _twoColliders.SceneObject.AddComponent<BoxCollider>().Center = new Vector3(0, 0.1f, 0);
        _far = Box("Far", new Vector3(2.5f, 0, 9.5f));

        var gun = _arena.Add("Gun", position: new Vector3(0, -0.5f, 0.5f));
        _gun = gun.AddComponent<DefaultWeapon>();
        var muzzle = _arena.Add("Muzzle", gun, new Vector3(0, 0, 0.4f));
        _gunObject = gun;
        Arena.Set(_gun, "_hitRadius", 1f);
        Arena.Set(_gun, "_damage", 10f);
        Arena.Set(_gun, "_weaponImpulse", 5f);
        Arena.Set(_gun, "_cooldown", Cooldown);
        Arena.Set(_gun, "_recoil", Recoil);
        Arena.Set(_gun, "_shootPosition", muzzle.Transform);

        // Coincides with the gun's starting position and is handed over with the OnShowWeapon
        // signals as the pose to return to.
        _pose = _arena.Add("Holding pose", position: new Vector3(0, -0.5f, 0.5f));
    }

    /// <summary>
    /// The tracer hangs on the gun at the muzzle's position; the field stays null in tests that do
    /// not call this.
    /// </summary>
    private ParticleSystem AddTracer() => _tracer = _arena.Add("Tracer", _gunObject, new Vector3(0, 0, 0.4f)).AddComponent<ParticleSystem>();

    private Target Box(string name, Vector3 position)
    {
        var o = _arena.Add(name, position: position);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        return o.AddComponent<Target>();
    }

    private void Hold(int frames)
    {
        // The pointer is never released, so later steps go on holding it. It is also away from the
        // crosshair at (540, 960), which alone decides the aim.
        _arena.Host.Input.Press(900, 300);
        _arena.Host.Step(frames);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the tracer is optional
    public void Holding_fires_once_per_cooldown_and_damages_every_collider_in_the_hit_radius(bool tracer)
    {
        if (tracer) AddTracer();
        _arena.Load();
        Hold(40);

        Assert.True(_near.Hits.Count >= 5, $"{_near.Hits.Count} shots");
        for (int i = 1; i < _near.Hits.Count; i++)
        {
            int steps = _near.Hits[i].Frame - _near.Hits[i - 1].Frame;
            // Each gap must equal the first one, so the rate of fire may not drift.
            Assert.Equal(_near.Hits[1].Frame - _near.Hits[0].Frame, steps);
            // The gap must be just long enough: 5 steps make 0.1 s and reach the cooldown, while 4
            // make only 0.08 s. The small margin covers float rounding.
            Assert.True(steps * 0.02f >= Cooldown - 1e-5f && (steps - 1) * 0.02f < Cooldown, $"{steps} steps between shots");
        }
        Assert.Equal(1, _near.Hits[0].Frame); // the first step in which the pointer is held
        Assert.All(_near.Hits, h => Assert.Equal(10f, h.Damage));
        // The impulse points straight along +Z for each hit. The gun's own direction, rising 0.5 m
        // over 9.4 m, would add about 0.27 in Y and fail.
        Assert.All(_near.Hits, h => Assert.True(Vector3.Distance(new Vector3(0, 0, 5), h.Impulse) < 1e-3f, $"impulse {h.Impulse}"));
        Assert.Equal(2 * _near.Hits.Count, _twoColliders.Hits.Count); // once per collider in the sphere
        Assert.Empty(_far.Hits);
        // One light haptic per shot, however many colliders the shot touched.
        Assert.Equal(_near.Hits.Count, HapticsLayer.CountOf(HapticImpact.Light));

        // Recoil shifts the gun by at most 0.05 on each axis from its starting position, and must
        // have shifted it at all.
        var offset = _gun.Transform.LocalPosition - new Vector3(0, -0.5f, 0.5f);
        Assert.True(MathF.Abs(offset.X) <= Recoil + 1e-5f && MathF.Abs(offset.Y) <= Recoil + 1e-5f && MathF.Abs(offset.Z) <= Recoil + 1e-5f, $"recoil {offset}");
        Assert.NotEqual(Vector3.Zero, offset);
        // The direction is measured from where recoil has left the gun, since the gun has to point
        // at the impact from there.
        var toHit = Vector3.Normalize(new Vector3(0, 0, 9.9f) - _gun.Transform.Position);
        Assert.True(Vector3.Dot(_gun.Transform.Forward, toHit) > 0.999f, $"forward {_gun.Transform.Forward}");
        if (tracer) Assert.True(_tracer!.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shot_that_hits_nothing_aimable_only_restarts_the_cooldown(bool wallIgnoresAim)
    {
        if (wallIgnoresAim) _wall.Layer = 6;
        else _crosshair.Transform.Position = new Vector3(540, 1900, 0); // up into the empty sky
        // The boxes go on the same layer as the ignored wall, so that none of them can stop the
        // aiming ray instead.
        foreach (var t in new[] { _near, _twoColliders, _far }) t.SceneObject.Layer = 6;
        var tracer = AddTracer();
        _arena.Load();
        // Read before any frame runs, so the comparison below catches even a small recoil or turn.
        var rest = _gun.Transform.LocalPosition;
        var rotation = _gun.Transform.Rotation;

        Hold(1);
        // After a single frame the full cooldown is set, which shows that the miss was still
        // treated as a shot.
        Assert.Equal(Cooldown, _gun.CooldownRemain, 4);
        Hold(20);

        Assert.Empty(_near.Hits);
        Assert.Equal(0, HapticsLayer.TotalCount);
        Assert.Equal(rest, _gun.Transform.LocalPosition);
        Assert.Equal(rotation, _gun.Transform.Rotation);
        Assert.False(tracer.IsPlaying);
    }

    [Fact]
    public void The_gun_does_not_fire_while_the_pointer_is_over_the_interface_but_the_cooldown_runs_down()
    {
        var ui = _arena.Add("UI");
        ui.AddComponent<Canvas>();
        var button = _arena.Add("Bazooka button", ui);
        var rect = button.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 200);
        // The button is centred on (900, 300), the very point that Hold presses.
        rect.AnchoredPosition = new Vector2(900, 300);
        button.AddComponent<Image>();
        Arena.Set(_gun, "_cooldownRemain", 0.5f);
        _arena.Load();

        Hold(10);

        Assert.Empty(_near.Hits);
        // Ten frames take 0.2 s off, leaving about 0.3; the bound of 0.35 leaves room for a frame
        // or two.
        Assert.True(_gun.CooldownRemain < 0.5f - 0.15f, $"cooldown {_gun.CooldownRemain}");
    }

    [Fact]
    public void The_gun_holds_fire_from_the_bazooka_call_until_its_return_move_is_over()
    {
        _arena.Load();
        _arena.Host.Step();
        // After this call the gun has 60 frames, 1.2 s, to sink by 0.7 to y = -1.2 and pitch by 50
        // degrees, with the pointer held throughout.
        _arena.Bus.Fire(new OnShowWeapon(false, _pose.Transform));
        Hold(60);
        Assert.Empty(_near.Hits);
        Assert.False(_gun.CanUse);
        var lowered = _gun.Transform.LocalPosition;
        Assert.Equal(-1.2f, lowered.Y, 3);
        Assert.Equal(50f, _gun.Transform.LocalEulerAngles.X, 1);

        // The pointer is still down, so the first shot after the return needs no new press. The
        // return must take more than 0.2 s and be over by 0.4 s.
        _arena.Bus.Fire(new OnShowWeapon(true, _pose.Transform));
        _arena.Host.Step(10); // 0.2 s: still on its way up
        Assert.Empty(_near.Hits);
        _arena.Host.Step(10);
        Assert.True(_gun.CanUse);
        Assert.NotEmpty(_near.Hits);
    }
}
