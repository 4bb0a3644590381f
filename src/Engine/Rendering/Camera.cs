using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Rendering;

/// <summary>A perspective camera. The first enabled camera of the scene marked main (or the first enabled one) is <see cref="Main"/>.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public Color ClearColor = new(0.45f, 0.62f, 0.8f);
    public bool IsMain = true;

    /// <summary>The scene's main camera, or null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in World.Current.ActiveScene.FindObjectsOfType<Camera>())
            {
                if (!c.Enabled) continue;
                if (c.IsMain) return c;
                first ??= c;
            }
            return first;
        }
    }
}
