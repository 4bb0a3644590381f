using System.Collections;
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

    public override void OnSyncStart()
    {
        _cameraTransform = Camera.Main?.Transform;
        _signalBus.Sub<StartMenu.OnStartLevel>(_ => StartRoutine(Fly()));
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

    private IEnumerator Fly()
    {
        var camera = _cameraTransform;
        if (camera is null) yield break;
        var legDone = new WaitUntil(() => _legDone);
        Action markDone = () => _legDone = true;
        foreach (var point in _helicopterPath)
        {
            float seconds = point.ReturnTranslateDuration();
            _legDone = false;
            camera.MoveTo(point.Transform.Position, seconds).SetEase(Ease.Linear).OnComplete(markDone);
            camera.RotateTo(point.Transform.Rotation, seconds).SetEase(Ease.Linear);
            yield return legDone;
        }
    }
}
