/*
 * Follows one bazooka shot from the button click through raising, turning, launch and return to
 * the end of the reload, and checks what blocks or skips a shot. The constructor wires the private
 * fields, loads the scene, runs one frame and only then starts recording OnShowWeapon signals.
 * Press sets the zero of the clock and RunTo steps the host to a moment on it, so the times in a
 * test must rise. Expected moments are bracketed by a check shortly before and one shortly after.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Signal;
using RopeRescue.Game.Weapons;

namespace RopeRescue.Game.Tests.Weapons;

/// <summary>
/// The bazooka button, the bazooka and the default gun with the crosshair aiming straight ahead at
/// a wall 10 m away; a damageable box stands just before the wall.
/// </summary>
public sealed class BazookaTests
{
    private const float Cooldown = 0.2f;   // the bazooka turns for 0.4 s
    private const float ShootDelay = 2f;

    /// <summary>
    /// A frame lasts 0.02 s, which limits how tightly a moment can be bracketed.
    /// </summary>
    private readonly Arena _arena = new(frameTime: 0.02f);
    private readonly SceneObject _crosshair;
    private readonly TriggerBazooka _trigger;
    private readonly Button _button;
    private readonly Image _fill;
    private readonly Bazooka _bazooka;
    private readonly DefaultWeapon _gun;
    private readonly Target _target;
    private readonly Vector3 _pose = new(0, -0.5f, 0.5f);
    private readonly List<(bool Show, float Time)> _signals = new();

    public BazookaTests()
    {
        _crosshair = _arena.Add("Crosshair", position: new Vector3(540, 960, 0));
        _crosshair.AddComponent<Crosshair>();
        // The wall is 0.2 thick and centred at z = 10, so its front face, where the aim lands, is
        // at z = 9.9.
        _arena.Add("Wall", position: new Vector3(0, 0, 10)).AddComponent<BoxCollider>().Size = new Vector3(6, 6, 0.2f);
        // The box starts at x = 0.65, clear of the line of aim, but its centre is about 0.9 m from
        // the point of impact, inside the blast radius of 1.5. Only the explosion can damage it.
        var box = _arena.Add("Box", position: new Vector3(0.8f, 0, 9.5f));
        box.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        _target = box.AddComponent<Target>();

        var rig = _arena.Add("Rig");
        var pose = _arena.Add("Holding pose", rig, _pose);

        var ui = _arena.Add("UI");
        ui.AddComponent<Canvas>();
        var buttonObject = _arena.Add("Bazooka button", ui);
        var rect = buttonObject.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 200);
        rect.AnchoredPosition = new Vector2(900, 200);
        _fill = buttonObject.AddComponent<Image>();
        _button = buttonObject.AddComponent<Button>();
        _trigger = buttonObject.AddComponent<TriggerBazooka>();
        Arena.Set(_trigger, "_defaultWeaponPosition", pose.Transform);
        Arena.Set(_trigger, "_shootDelay", ShootDelay);

        // The template is never added to the arena's roots, so the Rockets count sees launched
        // rockets only.
        var rocket = SceneObject.CreateTemplate("Rocket");
        rocket.AddComponent<Rigidbody>();
        rocket.AddComponent<SphereCollider>().Radius = 0.1f;
        var r = rocket.AddComponent<Rocket>();
        Arena.Set(r, "_explosionRadius", 1.5f);
        Arena.Set(r, "_damage", 100f);
        Arena.Set(r, "_speed", 25f);

        // The rest pose is 0.7 m to the side of the holding pose and pitched by 50 degrees; the
        // tests expect the bazooka to return to exactly this.
        var bazooka = _arena.Add("Bazooka", rig, _pose + new Vector3(0.7f, 0, 0));
        bazooka.Transform.LocalEulerAngles = new Vector3(50, 0, 0);
        _bazooka = bazooka.AddComponent<Bazooka>();
        var muzzle = _arena.Add("Muzzle", bazooka, new Vector3(0, 0, 0.6f));
        Arena.Set(_bazooka, "_cooldown", Cooldown);
        Arena.Set(_bazooka, "_shootPosition", muzzle.Transform);
        Arena.Set(_bazooka, "_rocketTemplate", rocket);

        var gun = _arena.Add("Gun", rig, _pose);
        _gun = gun.AddComponent<DefaultWeapon>();
        Arena.Set(_gun, "_cooldown", 0.1f);
        Arena.Set(_gun, "_shootPosition", gun.Transform);

        _arena.Load();
        _arena.Host.Step();
        // Signals are stored with their time since the last press, so the timeline can be checked
        // after the fact.
        _arena.Bus.Sub<OnShowWeapon>(s => _signals.Add((s.Show, Elapsed)));
    }

    private float _pressedAt;
    private float Elapsed => GameTime.TimeSinceStart - _pressedAt;
    private int Rockets => World.Current.ActiveScene.FindObjectsOfType<Rocket>().Count;

    private void Press()
    {
        // The time is taken before the click, so a signal fired within the click itself is
        // recorded at 0.
        _pressedAt = GameTime.TimeSinceStart;
        _button.Click();
    }

    private void RunTo(float secondsAfterPress)
    {
        while (Elapsed < secondsAfterPress - 1e-4f) _arena.Host.Step();
    }

    [Fact]
    public void One_press_runs_the_raise_turn_launch_and_put_away_timeline()
    {
        Press();
        Assert.False(_trigger.CanShoot);
        Assert.False(_gun.CanUse);
        Assert.Equal((false, 0f), _signals[0]);

        RunTo(0.3f);
        Assert.True(Vector3.Distance(_pose, _bazooka.Transform.LocalPosition) < 1e-3f, $"bazooka at {_bazooka.Transform.LocalPosition}");
        Assert.Equal(0, Rockets);

        RunTo(0.5f);
        Assert.Equal(0f, _fill.FillAmount, 3);
        RunTo(0.66f);
        Assert.Equal(0, Rockets); // still turning (0.4 s from 0.3 s)
        RunTo(0.74f);
        Assert.Equal(1, Rockets);
        // A dot product above 0.999 allows an error of about 2.5 degrees between the barrel and
        // the line to the impact point.
        Assert.True(Vector3.Dot(_bazooka.Transform.Forward, Vector3.Normalize(new Vector3(0, 0, 9.9f) - _bazooka.Transform.Position)) > 0.999f);

        // The muzzle is near z = 1.1, so at speed 25 the 8.8 m to the wall take about 0.35 s after
        // a launch near 0.7 s.
        RunTo(1.25f);
        Assert.Single(_signals);
        Assert.Equal(0, Rockets); // the rocket has hit the wall by now
        // The bound is the damage divided by the blast radius, about 66.7; the box must also be
        // hit exactly once.
        Assert.True(Assert.Single(_target.Hits).Damage >= 100f / 1.5f); // the blast reached the box by the wall
        Assert.Equal(1, HapticsLayer.CountOf(HapticImpact.Heavy));

        RunTo(1.34f);
        Assert.Equal(2, _signals.Count);
        Assert.True(_signals[1].Show);
        Assert.InRange(_signals[1].Time, 1.3f, 1.34f);
        // The signal that brings the gun back comes at about 1.3 s, but the gun is usable only
        // once its move is over, between 1.5 s and 1.66 s.
        RunTo(1.5f);
        Assert.False(_gun.CanUse);
        RunTo(1.66f);
        Assert.True(_gun.CanUse);
        Assert.True(Vector3.Distance(_pose + new Vector3(0.7f, 0, 0), _bazooka.Transform.LocalPosition) < 1e-3f);
        Assert.Equal(50f, _bazooka.Transform.LocalEulerAngles.X, 1);

        // The reload is counted from the press, not from the launch or the return.
        RunTo(ShootDelay - 0.05f);
        Assert.False(_trigger.CanShoot);
        RunTo(ShootDelay + 0.04f);
        Assert.True(_trigger.CanShoot);
        Assert.Equal(1f, _fill.FillAmount, 3);
    }

    [Fact]
    public void A_press_while_reloading_does_nothing()
    {
        Press();
        RunTo(1.8f);
        // At 1.8 s both weapons are back in place but the 2 s reload still runs. Clicking
        // directly, not through Press, keeps the clock on the first press.
        _button.Click();
        RunTo(1.95f);
        Assert.Equal(new[] { false, true }, _signals.ConvertAll(s => s.Show));
        Assert.Equal(1, HapticsLayer.CountOf(HapticImpact.Heavy));
    }

    [Fact]
    public void A_miss_launches_nothing_but_the_bazooka_still_comes_and_goes_and_the_button_reloads()
    {
        // This high on the screen the ray passes over the wall, whose top is at y = 3, so there is
        // no point to aim at.
        _crosshair.Transform.Position = new Vector3(540, 1900, 0);
        Press();
        RunTo(1.7f);
        Assert.Equal(0, Rockets);
        Assert.Equal(new[] { false, true }, _signals.ConvertAll(s => s.Show));
        Assert.True(Vector3.Distance(_pose + new Vector3(0.7f, 0, 0), _bazooka.Transform.LocalPosition) < 1e-3f);
        Assert.True(_gun.CanUse);
        RunTo(ShootDelay + 0.04f);
        Assert.True(_trigger.CanShoot);
    }

    [Fact]
    public void The_bazooka_never_fires_from_the_pointer()
    {
        // The pointer is held well away from the button for 0.6 s; a cooldown still at zero shows
        // that the bazooka did not even try to shoot.
        _arena.Host.Input.Press(300, 300);
        _arena.Host.Step(30);
        Assert.Equal(0, Rockets);
        Assert.Equal(0f, _bazooka.CooldownRemain);
    }
}
