using System.Numerics;
using RopeRescue.Engine.Animation;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Runtime;
using RopeRescue.Framework.Signal;

namespace RopeRescue.Framework.Ui;

/// <summary>
/// A tap hint: shown at once when asked, its animated hand half a second later. It answers two
/// signals, one with a screen position to move to.
/// </summary>
public sealed class ClickTutoralUi : InjectedMono
{
    /// <summary>Show (true) or hide the hint.</summary>
    public struct ClickTutorialSignal : ISignal
    {
        public bool IsActive;
    }

    /// <summary>Move the hint to a position, then show or hide it.</summary>
    public struct ClickTutorialAnchorPositionSignal : ISignal
    {
        public bool IsActive;

        /// <summary>The hint's anchored position; z is not used.</summary>
        public Vector3 Position;
    }

    private const float HandDelay = 0.5f;

    private RectTransform _view = null!;

    private Animator _animator1 = null!;

    [In] private WaitSystem _waitSystem = null!;

    [RuntimeState] private WaitRoutineHandle _delayRoutine;
    private readonly Action _showHand;

    // Made with the component: the hint shows at the start of a level, which must allocate nothing.
    public ClickTutoralUi() => _showHand = ShowHand;

    public override void OnSyncStart()
    {
        StopAnimation();
        _signalBus.Sub<ClickTutorialSignal>(OnTutorialSignal);
        _signalBus.Sub<ClickTutorialAnchorPositionSignal>(OnTutorialPos);
    }

    public void OnTutorialSignal(ClickTutorialSignal s)
    {
        if (s.IsActive) StartAnimation();
        else StopAnimation();
    }

    public void OnTutorialPos(ClickTutorialAnchorPositionSignal s)
    {
        _view.AnchoredPosition = new Vector2(s.Position.X, s.Position.Y);
        if (s.IsActive) StartAnimation();
        else StopAnimation();
    }

    private void Show(bool value)
    {
        if (value) StartAnimation();
        else StopAnimation();
    }

    private void StartAnimation()
    {
        _view.SceneObject.SetActive(true);
        _waitSystem.CancelWait(_delayRoutine);
        _delayRoutine = _waitSystem.WaitRoutine(HandDelay, _showHand);
    }

    private void ShowHand()
    {
        _animator1.SceneObject.SetActive(true);
        _animator1.Enabled = true;
    }

    // A pending hand step is left to run: the hand may appear under a hidden hint.
    private void StopAnimation()
    {
        _view.SceneObject.SetActive(false);
        _animator1.Enabled = false;
        _animator1.SceneObject.SetActive(false);
    }
}
