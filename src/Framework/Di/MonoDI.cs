using RopeRescue.Engine.Core;
using RopeRescue.Framework.Signal;

namespace RopeRescue.Framework.Di;

/// <summary>
/// The injection root of a scene, on its system object. It fixes the scene's injection sources and
/// signal bus at the first registration, injects every <see cref="InjectedMono"/> as it is created
/// and, when it first runs, starts all of them in registration order in two passes.
/// </summary>
public sealed class MonoDI : Behaviour
{
    private static MonoDI? _cached;

    [RuntimeState] private readonly List<object> _toInject = new();
    [RuntimeState] private readonly GeneralInstaller _generalInstaller = new();
    [RuntimeState] private readonly List<InjectedMono> _injectOnStart = new();
    [RuntimeState] private bool _wasStart;
    [RuntimeState] private bool _initialized;
    [RuntimeState] private SignalBus? _signalBus;

    /// <summary>
    /// The root of the active scene: the cached one while it lives in the active scene, otherwise the
    /// first active <see cref="MonoDI"/> of the scene, initialised on the way. Null when the scene has none.
    /// </summary>
    public static MonoDI? Instance
    {
        get
        {
            var scene = World.Current.ActiveScene;
            if (_cached.IsAlive() && ReferenceEquals(_cached!.SceneObject.Scene, scene)) return _cached;
            _cached = scene.FindObjectOfType<MonoDI>();
            _cached?.Initialize();
            return _cached;
        }
    }

    /// <summary>The scene's bus, created with the injection sources.</summary>
    public SignalBus? SignalBus => _signalBus;

    /// <summary>True once the two start passes have run.</summary>
    public bool WasStarted => _wasStart;

    /// <summary>The injection sources, fixed at the first registration of the scene.</summary>
    public IReadOnlyList<object> InjectionSources => _toInject;

    /// <summary>
    /// Registers a component: fills its marked fields, then queues it for the start passes, or, once
    /// they have run, starts it at once (both hooks) before returning.
    /// </summary>
    public void FixDependencies(InjectedMono injectedMono)
    {
        ArgumentNullException.ThrowIfNull(injectedMono);
        Initialize();
        _generalInstaller.Inject(injectedMono, _toInject);
        if (!_wasStart)
        {
            _injectOnStart.Add(injectedMono);
            return;
        }
        injectedMono.OnSyncStart();
        injectedMono.OnSyncStartInternal();
    }

    protected override void Start()
    {
        Initialize();
        // Walked by index over the live list: a component that registers from inside a hook joins
        // the passes that are running.
        for (int i = 0; i < _injectOnStart.Count; i++) _injectOnStart[i].OnSyncStart();
        for (int i = 0; i < _injectOnStart.Count; i++) _injectOnStart[i].OnSyncStartInternal();
        _wasStart = true;
        _injectOnStart.Clear();
    }

    private void Initialize()
    {
        if (_initialized) return;
        _initialized = true;

        foreach (var script in SceneObject.GetComponentsInChildren<Behaviour>())
        {
            _toInject.Add(script);
            if (script is not SingleMono single) continue;
            Log.Error($"{single.GetType().Name} on '{single.SceneObject.Path}' is a single component inside the system object '{SceneObject.Path}': " +
                      "single components must not be placed in the system object; use a plain component there instead.");
        }
        foreach (var single in SceneObjectUtils.Find<SingleMono>()) _toInject.Add(single);
        _signalBus = new SignalBus();
        _toInject.Add(_signalBus);
    }
}
