using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Ui;

namespace RopeRescue.Game.Weapons;

/// <summary>
/// The scene's crosshair: a widget on a screen canvas, so its position is a screen position in
/// pixels. It follows drags only once the level has started, and from then on for good.
/// </summary>
public sealed class Crosshair : SingleMono
{
    [Get] private Transform _transform = null!;

    [RuntimeState] private bool _canShoot;

    /// <summary>The crosshair's own transform; the weapons aim through its position.</summary>
    public new Transform Transform => _transform;

    /// <summary>Whether drags move the crosshair (the level has started).</summary>
    public bool CanShoot => _canShoot;

    public override void OnSyncStart() => _signalBus.Sub<StartMenu.OnStartLevel>(OnStartLevel);

    /// <summary>Adds <paramref name="pos"/> to the position once the level has started; before that, does nothing. No scaling, no clamping.</summary>
    public void ChangePosition(Vector3 pos)
    {
        if (!_canShoot) return;
        _transform.Position += pos;
    }

    private void OnStartLevel(StartMenu.OnStartLevel _) => _canShoot = true;
}
