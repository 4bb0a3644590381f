using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;

namespace RopeRescue.Game.Rescue;

/// <summary>A camera pose of the intro flight (its object's position and rotation) and the seconds of the leg that ends here.</summary>
public sealed class CameraPathPoint : Behaviour
{
    private float _translateDuration;

    public float ReturnTranslateDuration() => _translateDuration;

    /// <summary>Editor aid: puts a camera on the point to look through it.</summary>
    public void LookAt()
    {
        if (GetComponent<Camera>() is null) SceneObject.AddComponent<Camera>().IsMain = false;
    }

    /// <summary>Editor aid: removes the camera that <see cref="LookAt"/> added.</summary>
    public void SavePoint()
    {
        var camera = GetComponent<Camera>();
        if (camera is not null) Destroy(camera);
    }
}
