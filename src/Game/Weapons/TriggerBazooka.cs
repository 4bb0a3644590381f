using RopeRescue.Engine.Core;
using RopeRescue.Engine.Tweening;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Signal;

namespace RopeRescue.Game.Weapons;

/// <summary>
/// The bazooka button: a press puts the default gun away for one rocket, then the button empties
/// and refills over the reload time before it can be pressed again.
/// </summary>
public sealed class TriggerBazooka : SingleMono
{
    /// <summary>Seconds the button takes to empty after a press; the rest of the reload refills it.</summary>
    public const float EmptySeconds = 0.5f;

    private Transform _defaultWeaponPosition = null!;
    private float _shootDelay;
    [Get] private Button _button = null!;
    [Get] private Image _image = null!;

    [RuntimeState] private bool _canShoot = true;
    private readonly Action _onEmptied;
    private readonly Action _onRefilled;

    // Made with the component, so that handing the callbacks to tweens and waits in play allocates nothing.
    public TriggerBazooka()
    {
        _onEmptied = OnEmptied;
        _onRefilled = OnRefilled;
    }

    /// <summary>Whether a press fires (the button is not reloading).</summary>
    public bool CanShoot => _canShoot;

    public override void OnSyncStart() => _button.OnClick.AddListener(Shoot);

    private void Shoot()
    {
        if (!_canShoot) return;
        _signalBus.Fire(new OnShowWeapon(false, _defaultWeaponPosition));
        _canShoot = false;
        _image.FillTo(0f, EmptySeconds).SetEase(Ease.Linear).OnComplete(_onEmptied);
    }

    private void OnEmptied()
    {
        // A reload shorter than the emptying refills at once.
        var refill = MathF.Max(0f, _shootDelay - EmptySeconds);
        _image.FillTo(1f, refill).SetEase(Ease.Linear).OnComplete(_onRefilled);
    }

    private void OnRefilled() => _canShoot = true;
}
