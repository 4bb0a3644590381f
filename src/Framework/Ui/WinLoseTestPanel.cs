using RopeRescue.Engine.Core;
using RopeRescue.Framework.Di;

namespace RopeRescue.Framework.Ui;

/// <summary>
/// A stand-in for the game in a level scene: two buttons that end the level with a win worth a few
/// points or with a loss. Shown only while the level is played.
/// </summary>
public sealed class WinLoseTestPanel : InjectedMono
{
    private SceneObject? _root;
    private int _points = 3;

    public override void OnSyncStart()
    {
        _root?.SetActive(false);
        _signalBus.Sub<StartMenu.OnStartLevel>(_ => _root?.SetActive(true));
        _signalBus.Sub<FinishLevelHandler.FinishSignal>(_ => _root?.SetActive(false));
    }

    /// <summary>Ends the level as won, with the panel's points shown on the result screen.</summary>
    public void Win() => Finish(true, _points);

    /// <summary>Ends the level as lost.</summary>
    public void Lose() => Finish(false, 0);

    private void Finish(bool win, int points) =>
        _signalBus.Fire(new FinishLevelHandler.FinishSignal { IsWin = win, AmountOfPoints = points, ShowPoints = win });
}
