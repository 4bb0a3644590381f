using RopeRescue.Engine.UI;

namespace RopeRescue.Framework.Di;

/// <summary>Gives the canvas on its object the scene's camera when the scene starts.</summary>
public sealed class InjectCameraInCanvas : InjectedMono
{
    [In] private CameraHandler _cameraHandler = null!;
    [Get] private Canvas _canvas = null!;

    public override void OnSyncStart() => _canvas.WorldCamera = _cameraHandler.Camera;
}
