using System.Collections;
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Input;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Signal;

namespace RopeRescue.Framework.Ui;

/// <summary>
/// The start screen of a level: shown from the scene's second frame, and on the first release of
/// the pointer anywhere (or a call of <see cref="OnClick"/>) it announces the start of the level
/// and takes itself away.
/// </summary>
public sealed class StartMenu : InjectedMono
{
    /// <summary>Fired once per scene when the player starts the level.</summary>
    public struct OnStartLevel : ISignal;

    private const float SquashSeconds = 0.12f;
    private const float SquashDepth = 0.15f;

    private SceneObject _view = null!;

    /// <summary>True: a tap anywhere starts the level. False: only <see cref="OnClick"/> does.</summary>
    public bool IsTap = true;

    private Transform? _squashObject;

    [RuntimeState] private RoutineHandle? _squash;

    protected override void Start() => StartRoutine(ShowView());

    private IEnumerator ShowView()
    {
        yield return null;
        _view.SetActive(true);
    }

    protected override void Update()
    {
        if (IsTap && GameInput.GetPointerUp()) OnClick();
    }

    /// <summary>Starts the level (after the squash of the start object, when there is one).</summary>
    public void OnClick()
    {
        // A second tap while the squash plays must not start the level twice.
        if (_squash is { IsDone: false }) return;
        _squash = StartRoutine(Squash(StartStep));
    }

    private void StartStep()
    {
        _signalBus.Fire(new OnStartLevel());
        _view.SetActive(false);
        SceneObject.SetActive(false);
    }

    // A quick press-in and spring-back of the start object, then the callback; at once without one.
    private IEnumerator Squash(Action callBack)
    {
        if (_squashObject.IsAlive())
        {
            var t = _squashObject!;
            var rest = t.LocalScale;
            for (float time = 0; time < SquashSeconds; time += GameTime.DeltaTime)
            {
                var k = 1f - SquashDepth * MathF.Sin(MathF.PI * time / SquashSeconds);
                t.LocalScale = new Vector3(rest.X / k, rest.Y * k, rest.Z);
                yield return null;
            }
            t.LocalScale = rest;
        }
        callBack();
    }
}
