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
    // Made with the scene: the tap that starts the level allocates nothing for it.
    [RuntimeState] private SquashRoutine? _squashRoutine;

    public override void OnSyncStart() => _squashRoutine = new SquashRoutine(this);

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
        _squash = StartRoutine(_squashRoutine ??= new SquashRoutine(this));
    }

    private void StartStep()
    {
        _signalBus.Fire(new OnStartLevel());
        _view.SetActive(false);
        SceneObject.SetActive(false);
    }

    // A quick press-in and spring-back of the start object, then the start; at once without one.
    private sealed class SquashRoutine(StartMenu menu) : ReusableRoutine
    {
        private Transform? _target;
        private Vector3 _rest;
        private float _time;
        private bool _begun;

        protected override void Rewind()
        {
            _target = null;
            _begun = false;
        }

        public override bool MoveNext()
        {
            if (!_begun)
            {
                _begun = true;
                if (menu._squashObject.IsAlive())
                {
                    _target = menu._squashObject!;
                    _rest = _target.LocalScale;
                    _time = 0f;
                }
            }
            else if (_target is not null) _time += GameTime.DeltaTime;
            if (_target is not null)
            {
                if (_time < SquashSeconds)
                {
                    var k = 1f - SquashDepth * MathF.Sin(MathF.PI * _time / SquashSeconds);
                    _target.LocalScale = new Vector3(_rest.X / k, _rest.Y * k, _rest.Z);
                    Current = null;
                    return true;
                }
                _target.LocalScale = _rest;
            }
            menu.StartStep();
            return false;
        }
    }
}
