using System.Collections;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Ui;

namespace RopeRescue.Game.Weapons;

/// <summary>Shows the crosshair's visuals (the direct children of this object) while a level is played.</summary>
public sealed class CrosshairCanvas : InjectedMono
{
    public override void OnSyncStart()
    {
        _signalBus.Sub<StartMenu.OnStartLevel>(OnStartLevel);
        _signalBus.Sub<FinishLevelHandler.FinishSignal>(OnFinish);
    }

    public override IEnumerator OnSyncLastCallRoutine()
    {
        yield return null;
        ChangeChildStates(false);
    }

    /// <summary>Sets every direct child of this object active or inactive.</summary>
    public void ChangeChildStates(bool value)
    {
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.SetActive(value);
    }

    private void OnStartLevel(StartMenu.OnStartLevel _) => ChangeChildStates(true);

    private void OnFinish(FinishLevelHandler.FinishSignal _) => ChangeChildStates(false);
}
