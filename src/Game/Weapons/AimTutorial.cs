using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Input;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Ui;
using RopeRescue.Framework.Utils;

namespace RopeRescue.Game.Weapons;

/// <summary>
/// The first level's lesson: when the level starts, the tap hint shows where to put a finger down,
/// drag and hold; it goes away the first time the player holds the pointer in play (which fires the
/// gun), or when the level ends.
/// </summary>
public sealed class AimTutorial : InjectedMono
{
    /// <summary>Where the hint stands, as an anchored position on its canvas.</summary>
    private Vector3 _hintPosition = new(0, -200, 0);

    [In] private Crosshair _crosshair = null!;

    [RuntimeState] private bool _showing;

    /// <summary>Whether the hint is up, waiting for the player's first shot.</summary>
    public bool Showing => _showing;

    public override void OnSyncStart()
    {
        _signalBus.Sub<StartMenu.OnStartLevel>(_ => Show());
        _signalBus.Sub<FinishLevelHandler.FinishSignal>(_ => Hide());
    }

    protected override void Update()
    {
        if (_showing && _crosshair.CanShoot && GameInput.GetPointer() && !UiHelper.IsOnUi()) Hide();
    }

    private void Show()
    {
        _showing = true;
        _signalBus.Fire(new ClickTutoralUi.ClickTutorialAnchorPositionSignal { IsActive = true, Position = _hintPosition });
    }

    private void Hide()
    {
        if (!_showing) return;
        _showing = false;
        _signalBus.Fire(new ClickTutoralUi.ClickTutorialSignal { IsActive = false });
    }
}
