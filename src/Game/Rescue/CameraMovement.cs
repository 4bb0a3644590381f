using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;
using RopeRescue.Engine.Tweening;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Ui;

namespace RopeRescue.Game.Rescue;

/// <summary>
/// Flies the main camera from the start-screen view to the playing view when the level starts,
/// one leg per path point below this object, each leg as long as its point says.
/// </summary>
public sealed class CameraMovement : SingleMono
{
    [RuntimeState] private List<CameraPathPoint> _helicopterPath = new();
    private Transform? _cameraTransform;

    [RuntimeState] private bool _legDone;
    // Made with the scene: the start of the level allocates nothing for the flight.
    [RuntimeState] private FlyRoutine _fly = null!;
    [RuntimeState] private WaitUntil _untilLegDone = null!;
    [RuntimeState] private Action _markLegDone = null!;

    public override void OnSyncStart()
    {
        _cameraTransform = Camera.Main?.Transform;
        _fly = new FlyRoutine(this);
        _untilLegDone = new WaitUntil(() => _legDone);
        _markLegDone = () => _legDone = true;
        _signalBus.Sub<StartMenu.OnStartLevel>(_ => StartRoutine(_fly));
        _helicopterPath = GetComponentsInChildren<CameraPathPoint>();
    }

    /// <summary>The path's positions in order and the flight's total seconds.</summary>
    public (Vector3[] Points, float Duration) ObtainCameraPath()
    {
        var points = new Vector3[_helicopterPath.Count];
        float duration = 0f;
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = _helicopterPath[i].Transform.Position;
            duration += _helicopterPath[i].ReturnTranslateDuration();
        }
        return (points, duration);
    }

    /// <summary>The flight: a move and a turn to each path point in order, each leg begun when the one before has ended.</summary>
    private sealed class FlyRoutine(CameraMovement owner) : ReusableRoutine
    {
        private Transform? _camera;
        private int _next;

        protected override void Rewind()
        {
            _camera = owner._cameraTransform;
            _next = 0;
        }

        public override bool MoveNext()
        {
            var path = owner._helicopterPath;
            if (_camera is null || _next >= path.Count) return false;
            var point = path[_next++];
            float seconds = point.ReturnTranslateDuration();
            owner._legDone = false;
            _camera.MoveTo(point.Transform.Position, seconds).SetEase(Ease.Linear).OnComplete(owner._markLegDone);
            _camera.RotateTo(point.Transform.Rotation, seconds).SetEase(Ease.Linear);
            Current = owner._untilLegDone;
            return true;
        }
    }
}
