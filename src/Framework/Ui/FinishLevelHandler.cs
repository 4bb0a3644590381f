using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Levels;
using RopeRescue.Framework.Monetization;
using RopeRescue.Framework.Runtime;
using RopeRescue.Framework.Signal;

namespace RopeRescue.Framework.Ui;

/// <summary>
/// The end of a level: after a short delay a win credits the earned points and shows the win
/// screen, a loss is reported and shows the loss screen. The screens' buttons lead to the next
/// level or a replay. Only the first finish of a scene counts.
/// </summary>
public sealed class FinishLevelHandler : InjectedMono
{
    /// <summary>The level is over.</summary>
    public struct FinishSignal : ISignal
    {
        /// <summary>The level is won.</summary>
        public bool IsWin;

        /// <summary>Points earned.</summary>
        public int AmountOfPoints;

        /// <summary>Show the earned amount on the result screen.</summary>
        public bool ShowPoints;
    }

    [In] private AnalyticsHandler _analytics = null!;
    [In] private SceneProgression _progression = null!;
    [In] private MoneySystem _money = null!;
    [In] private WaitSystem _wait = null!;

    private FinishView _success = null!;
    private FinishView _fail = null!;
    private float _delayOnWin = 2f;
    private float _delayOnLose = 2f;

    [RuntimeState] private bool _wasCalled;
    [RuntimeState] private FinishSignal _finish;
    private readonly Action _showWin;
    private readonly Action _showLoss;

    // Made with the component, so that the finish hands the wait system no new callback.
    public FinishLevelHandler()
    {
        _showWin = ShowWin;
        _showLoss = ShowLoss;
    }

    public override void OnSyncStart() => _signalBus.Sub<FinishSignal>(OnFinishLevel);

    /// <summary>Takes the first finish of the scene; later ones are ignored with a warning.</summary>
    public void OnFinishLevel(FinishSignal obj)
    {
        if (_wasCalled)
        {
            IgnoreSecondCall();
            return;
        }
        _wasCalled = true;
        _finish = obj;
        if (obj.IsWin) _wait.WaitRoutine(_delayOnWin, _showWin);
        else _wait.WaitRoutine(_delayOnLose, _showLoss);
    }

    // Apart from the finish, whose first run in a process would otherwise make this text in play.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void IgnoreSecondCall() => Log.Warning("Ignore second time call");

    private void ShowWin()
    {
        _money.Add(_finish.AmountOfPoints);
        _success.Show(_finish.ShowPoints, _finish.AmountOfPoints);
        SoundLayer.Play(GameSound.Win);
    }

    private void ShowLoss()
    {
        _analytics.LevelFail(_progression.CurrentScene);
        _fail.Show(false, _finish.AmountOfPoints);
        SoundLayer.Play(GameSound.Lose);
    }

    /// <summary>The level counts as finished; the next level (a random one after the last) loads.</summary>
    public void OnPressNext() => _sceneProgression.LoadNextScene(true);

    /// <summary>The stored level loads again.</summary>
    public void OnPressReplay() => _sceneProgression.ReloadScene();
}
