using RopeRescue.Engine.Core;

namespace RopeRescue.Framework.Utils;

/// <summary>
/// A component of which one instance is found or made on demand: the first active
/// <typeparamref name="T"/> of the scene, or a new object "(singleton) " + the type's full name that
/// survives scene loads.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    /// <summary>
    /// The instance. When the scene holds more than one <typeparamref name="T"/>, the one found first
    /// is returned and nothing is made.
    /// </summary>
    public static T? Instance
    {
        get
        {
            lock (_lock)
            {
                var scene = World.Current.ActiveScene;
                // A destroyed instance, or one of a world that has been dropped, counts as absent.
                if (!_instance.IsAlive() || !ReferenceEquals(_instance!.SceneObject.Scene, scene))
                    _instance = scene.FindObjectOfType<T>();
                if (scene.FindObjectsOfType<T>().Count > 1) return _instance;
                if (_instance is null)
                {
                    var holder = new SceneObject("(singleton) " + typeof(T).FullName);
                    _instance = holder.AddComponent<T>();
                    EngineObject.DontDestroyOnLoad(holder);
                }
                return _instance;
            }
        }
    }

    /// <summary>True once a <typeparamref name="T"/> singleton has been destroyed (typically as the application quits).</summary>
    public static bool IsDestroy() => applicationIsQuitting;

    protected override void OnDestroy() => applicationIsQuitting = true;
}
