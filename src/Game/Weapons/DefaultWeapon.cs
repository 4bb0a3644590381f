using System.Numerics;
using RopeRescue.Engine.Tweening;
using RopeRescue.Framework.Signal;

namespace RopeRescue.Game.Weapons;

/// <summary>The default gun: lowered while the bazooka is out, raised to the holding pose when it is put away.</summary>
public sealed class DefaultWeapon : WeaponBlueprint
{
    private readonly Action _onRaised;

    // Made with the component, so that handing the callback to a tween or a wait in play allocates nothing.
    public DefaultWeapon() => _onRaised = OnRaised;

    public override void OnSyncStart()
    {
        base.OnSyncStart();
        _signalBus.Sub<OnShowWeapon>(OnShowWeapon);
    }

    private void OnShowWeapon(OnShowWeapon signal)
    {
        var pose = signal.WeaponPosition;
        if (!signal.Show)
        {
            _canUse = false;
            var lowered = pose.LocalPosition - new Vector3(0f, 0.7f, 0f);
            Transform.MoveLocalTo(lowered, 1f).SetEase(Ease.Linear);
            Transform.RotateLocalEulerTo(pose.LocalEulerAngles + new Vector3(50f, 0f, 0f), 0.5f).SetEase(Ease.Linear);
        }
        else
        {
            Transform.MoveLocalTo(pose.LocalPosition, 0.3f).OnComplete(_onRaised);
            Transform.RotateLocalEulerTo(pose.LocalEulerAngles, 0.3f);
        }
    }

    private void OnRaised() => _canUse = true;
}
