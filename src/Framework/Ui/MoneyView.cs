/*
 * Toggles one scene object from two signals subscribed in OnSyncStart, and holds no amount of
 * money itself.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Framework.Di;

namespace RopeRescue.Framework.Ui;

/// <summary>Shows the money panel only while the level is played.</summary>
public sealed class MoneyView : InjectedMono
{
    private SceneObject _root = null!;

    public override void OnSyncStart()
    {
        // Hides the panel whatever active state it was set up with, so it stays off until the
        // start signal arrives.
        _root.SetActive(false);
        _signalBus.Sub<StartMenu.OnStartLevel>(OnStart);
        _signalBus.Sub<FinishLevelHandler.FinishSignal>(OnFinishLevel);
    }

    public void OnStart(StartMenu.OnStartLevel signal) => _root.SetActive(true);

    public void OnFinishLevel(FinishLevelHandler.FinishSignal signal) => _root.SetActive(false);
}
