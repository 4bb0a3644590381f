using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Tweening;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Runtime;
using RopeRescue.Framework.Signal;

namespace RopeRescue.Game.Weapons;

/// <summary>
/// The bazooka: raised to the holding pose when the button is pressed, it turns to the point under
/// the crosshair and launches one rocket; a second after the launch command it is put away again.
/// It never fires from the pointer.
/// </summary>
public sealed class Bazooka : WeaponBlueprint
{
    /// <summary>Seconds from the launch command until the default gun is called back.</summary>
    public const float ShowDefaultAfter = 1f;

    /// <summary>Rockets made with the level, more than a level's shots, so that a launch clones nothing.</summary>
    public const int RocketStock = 24;

    private SceneObject _rocketTemplate = null!;
    [In] private WaitSystem _wait = null!;

    [RuntimeState] private Transform? _pose;
    [RuntimeState] private Vector3 _target;
    [RuntimeState] private CloneStock? _rockets;
    private readonly Action _onRaised;
    private readonly Action _onWaitOver;
    private readonly Action _onTurned;

    // Made with the component, so that handing the callbacks to tweens and waits in play allocates nothing.
    public Bazooka()
    {
        _onRaised = OnRaised;
        _onWaitOver = OnWaitOver;
        _onTurned = OnTurned;
    }

    public override void OnSyncStart()
    {
        _signalBus.Sub<OnShowWeapon>(OnShowWeapon);
        if (_rocketTemplate is not null) _rockets = new CloneStock(_rocketTemplate, RocketStock);
    }

    protected override void OnFixedStep() { }

    private void OnShowWeapon(OnShowWeapon signal)
    {
        var pose = signal.WeaponPosition;
        if (!signal.Show)
        {
            _pose = pose;
            Transform.RotateLocalEulerTo(pose.LocalEulerAngles, 0.3f).SetEase(Ease.Linear);
            Transform.MoveLocalTo(pose.LocalPosition, 0.3f).SetEase(Ease.Linear).OnComplete(_onRaised);
        }
        else
        {
            Transform.MoveLocalTo(pose.LocalPosition + new Vector3(0.7f, 0f, 0f), 0.3f);
            Transform.RotateLocalEulerTo(pose.LocalEulerAngles + new Vector3(50f, 0f, 0f), 0.3f);
        }
    }

    private void OnRaised()
    {
        Shoot();
        _wait.WaitRoutine(ShowDefaultAfter, _onWaitOver);
    }

    private void OnWaitOver() => _signalBus.Fire(new OnShowWeapon(true, _pose!));

    /// <summary>Turns to the point under the crosshair and launches a rocket once turned; a miss launches nothing.</summary>
    protected override void Shoot()
    {
        _cooldownRemain = _cooldown;
        if (!AimHit(out _, out var hit)) return;
        _target = hit.Point;
        Transform.TurnToFace(_target, 2f * _cooldown, Vector3.UnitY).OnComplete(_onTurned);
    }

    private void OnTurned()
    {
        (_rockets ??= new CloneStock(_rocketTemplate, 0)).Place(_shootPosition.Position, _shootPosition.Rotation);
        SoundLayer.Play(GameSound.RocketLaunch, 0.8f);
        if (!_particle.IsAlive()) return;
        _particle!.Play();
        SendTracer(_target, _cooldown);
    }
}
