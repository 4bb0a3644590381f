using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Tweening;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Runtime;
using RopeRescue.Framework.Ui;

namespace RopeRescue.Game.Rescue;

/// <summary>The helicopter the rope hangs from: its rotors spin all level; once the level is over it turns and flies off.</summary>
public sealed class Helicopter : SingleMono
{
    private const float MoveDelay = 2f;
    private const float Degrees = MathF.PI / 180f;

    [In] private WaitSystem _wait = null!;

    private Transform _mainRotor = null!;
    private Transform _backRotor = null!;
    /// <summary>The pose flown to at the end.</summary>
    private Transform _flyPosition = null!;
    /// <summary>Seconds of the turn and of the move.</summary>
    private float _finishFlyDuration;
    /// <summary>Degrees added to the main rotor's angle per frame (the back rotor turns at half that).</summary>
    private float _rotorSpeedRotate;

    private readonly Action _speedOff;

    // Made with the component, so that the finish hands the wait system no new callback.
    public Helicopter() => _speedOff = SpeedOff;

    public override void OnSyncStart() => _signalBus.Sub<FinishLevelHandler.FinishSignal>(_ => FlyAway());

    protected override void Update()
    {
        // A step per frame, not per second. Turning about the rotor's own axis (rather than writing its
        // Euler angles back) keeps a rotor spinning through angles where the Euler read-back flips.
        if (_mainRotor is not null)
            _mainRotor.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, _rotorSpeedRotate * Degrees);
        if (_backRotor is not null)
            _backRotor.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, _rotorSpeedRotate * 0.5f * Degrees);
    }

    /// <summary>Turns to the fly-away pose at once and, 2 s later, speeds off to it.</summary>
    private void FlyAway()
    {
        if (_flyPosition is null)
        {
            ReportNoPose();
            return;
        }
        Transform.RotateTo(_flyPosition.Rotation, _finishFlyDuration);
        _wait.WaitRoutine(MoveDelay, _speedOff);
    }

    // Apart from the finish, whose first run in a process would otherwise make this text in play.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void ReportNoPose() =>
        Log.Error($"Helicopter on '{SceneObject.Path}' has no pose to fly to (_flyPosition); it stays where it is.");

    private void SpeedOff() => Transform.MoveTo(_flyPosition.Position, _finishFlyDuration).SetEase(Ease.InCubic);
}
