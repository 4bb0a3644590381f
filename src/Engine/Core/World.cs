namespace RopeRescue.Engine.Core;

/// <summary>
/// Everything the engine runs: the active scene, the registered behaviours, timed work and the
/// engine's subsystems. There is one current world per process; tests start a fresh one with
/// <see cref="Reset"/>.
/// </summary>
public sealed class World
{
    private static World? _current;

    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _fixedUpdaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _allBehaviours = new();
    private readonly List<Behaviour> _pausedUpdaters = new();
    private readonly List<Behaviour> _pausedLateUpdaters = new();
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _pendingStartSwap = new();
    // Room for the objects of a busy frame's destroys: a first destroy in play grows nothing.
    private readonly List<EngineObject> _destroyQueue = new(64);
    private readonly List<EngineObject> _destroyBatch = new(64);
    private readonly Dictionary<Type, object> _systems = new();
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<IFrameSystem> _frameSystems = new();
    private readonly List<ILateFrameSystem> _lateSystems = new();
    private bool _behavioursDirty;

    private World()
    {
        ActiveScene = new Scene("Untitled");
        // The sound and haptics counters are made with the engine, not at a process's first shot.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Platform.SoundLayer).TypeHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Platform.HapticsLayer).TypeHandle);
    }

    /// <summary>The world the engine runs now.</summary>
    public static World Current => _current ??= new World();

    /// <summary>Drops the current world without callbacks and starts an empty one: time, scene and systems anew.</summary>
    public static World Reset()
    {
        if (_current is not null)
            foreach (var system in _current._systems.Values)
                (system as IDisposable)?.Dispose();
        _current = new World();
        GameTime.Reset();
        Input.GameInput.Reset();
        return _current;
    }

    /// <summary>Raised right after a new scene has been loaded and woken.</summary>
    public event Action<Scene>? SceneLoaded;

    public Scene ActiveScene { get; private set; }

    internal Scheduler Scheduler { get; } = new();

    /// <summary>Number of behaviours registered in the loop (for diagnostics and benchmarks).</summary>
    public int BehaviourCount => _allBehaviours.Count;

    /// <summary>The world's one instance of an engine subsystem, created on first use.</summary>
    public T GetSystem<T>() where T : class, new()
    {
        if (_systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var system = new T();
        _systems[typeof(T)] = system;
        if (system is IFixedStepSystem f) _fixedSystems.Add(f);
        if (system is IFrameSystem fr)
        {
            _frameSystems.Add(fr);
            _frameSystems.Sort((a, b) => a.FrameOrder.CompareTo(b.FrameOrder));
        }
        if (system is ILateFrameSystem l) _lateSystems.Add(l);
        return system;
    }

    /// <summary>The subsystem if it has been created, else null.</summary>
    public T? FindSystem<T>() where T : class => _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal void Register(Behaviour b)
    {
        if (b.Registered) return;
        b.Registered = true;
        _allBehaviours.Add(b);
        var overrides = CallbackPlan.For(b.GetType());
        if (overrides.Update) _updaters.Add(b);
        if (overrides.FixedUpdate) _fixedUpdaters.Add(b);
        if (overrides.LateUpdate) _lateUpdaters.Add(b);
        if (overrides.RunsWhilePaused && overrides.Update) _pausedUpdaters.Add(b);
        if (overrides.RunsWhilePaused && overrides.LateUpdate) _pausedLateUpdaters.Add(b);
        _pendingStart.Add(b);
    }

    // Behaviours that may wait for their Start at once: those of a few clones placed in one frame.
    private const int PendingStartRoom = 64;

    /// <summary>Makes room for <paramref name="count"/> more behaviours, so that registering them later grows no list.</summary>
    internal void ReserveBehaviours(int count)
    {
        _pendingStart.EnsureCapacity(PendingStartRoom);
        _pendingStartSwap.EnsureCapacity(PendingStartRoom);
        _allBehaviours.EnsureCapacity(_allBehaviours.Count + count);
        _updaters.EnsureCapacity(_updaters.Count + count);
        _fixedUpdaters.EnsureCapacity(_fixedUpdaters.Count + count);
        _lateUpdaters.EnsureCapacity(_lateUpdaters.Count + count);
    }

    // Behaviours of the clones made ahead since the scene loaded (EngineObject.Prepare, CloneStock): none is
    // registered until its clone is placed, so each reservation counts them all, not only its own clone's.
    // The room is kept again once the loading scene's own behaviours have joined, which a clone made in an
    // Awake comes before.
    private int _behavioursAhead;

    /// <summary>Makes room for the <paramref name="count"/> behaviours of a clone made ahead, besides those of the clones made ahead before it.</summary>
    internal void ReserveBehavioursAhead(int count)
    {
        _behavioursAhead += count;
        ReserveBehaviours(_behavioursAhead);
    }

    private void KeepRoomAhead()
    {
        if (_behavioursAhead > 0) ReserveBehaviours(_behavioursAhead);
    }

    internal void QueueDestroy(EngineObject target) => _destroyQueue.Add(target);

    // ---- frame steps, called by EngineLoop in this order ----

    internal void RunFixedStep(float dt)
    {
        RunPendingStarts();
        int n = _fixedUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _fixedUpdaters[i];
            if (b.LiveEnabled && b.Started) b.CallFixedUpdate();
        }
        for (int i = 0; i < _fixedSystems.Count; i++) _fixedSystems[i].FixedStep(dt);
    }

    internal void RunUpdate()
    {
        RunPendingStarts();
        int n = _updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _updaters[i];
            if (b.LiveEnabled && b.Started) b.CallUpdate();
        }
    }

    internal void RunScheduler() => Scheduler.Advance();

    internal void RunFrameSystems(float dt)
    {
        for (int i = 0; i < _frameSystems.Count; i++) _frameSystems[i].Advance(dt);
    }

    internal void RunLateUpdate()
    {
        int n = _lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _lateUpdaters[i];
            if (b.LiveEnabled && b.Started) b.CallLateUpdate();
        }
        for (int i = 0; i < _lateSystems.Count; i++) _lateSystems[i].AfterLateUpdate();
    }

    /// <summary>
    /// A frame of a paused game: the pending starts, Update and LateUpdate of the behaviours that run
    /// while paused, and the frame and late systems that do (the user interface). Game time does not move.
    /// </summary>
    internal void RunPausedFrame()
    {
        RunPendingStarts(pausedOnly: true);
        for (int i = 0; i < _pausedUpdaters.Count; i++)
        {
            var b = _pausedUpdaters[i];
            if (b.LiveEnabled && b.Started && !b.IsDestroyed) b.CallUpdate();
        }
        for (int i = 0; i < _frameSystems.Count; i++)
            if (_frameSystems[i].RunsWhilePaused) _frameSystems[i].Advance(0f);
        for (int i = 0; i < _pausedLateUpdaters.Count; i++)
        {
            var b = _pausedLateUpdaters[i];
            if (b.LiveEnabled && b.Started && !b.IsDestroyed) b.CallLateUpdate();
        }
        for (int i = 0; i < _lateSystems.Count; i++)
            if (_lateSystems[i].RunsWhilePaused) _lateSystems[i].AfterLateUpdate();
    }

    /// <summary>Runs pending destroys, then a pending scene load.</summary>
    internal void EndFrame()
    {
        ProcessDestroys();
        if (_pendingLoad is { } prepare)
        {
            _pendingLoad = null;
            LoadScene(prepare());
        }
        if (_behavioursDirty) CompactBehaviours();
    }

    private Func<ScenePlan>? _pendingLoad;

    /// <summary>
    /// Asks for the scene to be replaced at the end of this frame. <paramref name="prepare"/> runs
    /// first and builds the new scene's objects outside the world; if it throws, the old scene stays.
    /// </summary>
    public void RequestSceneLoad(Func<ScenePlan> prepare) => _pendingLoad = prepare;

    /// <summary>True while a scene load waits for the end of the frame.</summary>
    public bool SceneLoadPending => _pendingLoad is not null;

    /// <summary>Replaces the active scene now with a prepared one (hosts use this for the first scene).</summary>
    public void LoadScene(ScenePlan plan)
    {
        UnloadActiveScene();
        ActiveScene = plan.Scene;
        AdoptKept(plan.Scene);
        plan.Scene.PlaceAndWake(plan.Roots);
        KeepRoomAhead();
        SceneLoaded?.Invoke(ActiveScene);
    }

    /// <summary>
    /// Replaces the active scene now with an empty one named <paramref name="name"/>, then runs
    /// <paramref name="build"/>, whose new objects join it and wake as they are made.
    /// </summary>
    public Scene ReplaceScene(string name, Action? build = null)
    {
        UnloadActiveScene();
        ActiveScene = new Scene(name);
        AdoptKept(ActiveScene);
        build?.Invoke();
        KeepRoomAhead();
        SceneLoaded?.Invoke(ActiveScene);
        return ActiveScene;
    }

    private readonly List<SceneObject> _kept = new();

    private void UnloadActiveScene()
    {
        _behavioursAhead = 0;
        _kept.Clear();
        foreach (var root in ActiveScene.Roots.ToArray())
        {
            if (root.KeptAcrossLoads && !root.IsDestroyed) _kept.Add(root);
            else Lifecycle.DestroyNow(root);
        }
        ProcessDestroys();
        Scheduler.Clear(_kept);
        CompactBehaviours();
    }

    // Objects kept across loads join the new scene before its own objects wake, so those can find them.
    private void AdoptKept(Scene scene)
    {
        foreach (var kept in _kept)
        {
            scene.AddRootQuiet(kept);
            SceneObject.SetSceneRecursive(kept, scene);
        }
        _kept.Clear();
    }

    private void ProcessDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var target in _destroyBatch)
            {
                if (target is SceneObject o) Lifecycle.DestroyNow(o);
                else if (target is Component c) Lifecycle.DestroyNow(c);
            }
            _destroyBatch.Clear();
            _behavioursDirty = true;
        }
    }

    private void CompactBehaviours()
    {
        _behavioursDirty = false;
        RemoveDead(_updaters);
        RemoveDead(_fixedUpdaters);
        RemoveDead(_lateUpdaters);
        RemoveDead(_pausedUpdaters);
        RemoveDead(_pausedLateUpdaters);
        RemoveDead(_allBehaviours);
        RemoveDead(_pendingStart);

        static void RemoveDead(List<Behaviour> list)
        {
            int w = 0;
            for (int r = 0; r < list.Count; r++)
                if (!list[r].IsDestroyed) list[w++] = list[r];
            if (w < list.Count) list.RemoveRange(w, list.Count - w);
        }
    }

    // While paused only the behaviours that run while paused start; the others wait for the game to go on.
    private void RunPendingStarts(bool pausedOnly = false)
    {
        if (_pendingStart.Count == 0) return;
        // Starts may create objects that register more pending starts; they run in this same pass.
        var list = _pendingStart;
        _pendingStart = _pendingStartSwap;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsDestroyed || b.Started) continue;
            if (!b.LiveEnabled || (pausedOnly && !CallbackPlan.For(b.GetType()).RunsWhilePaused)) { _pendingStart.Add(b); continue; }
            b.Started = true;
            b.CallStart();
        }
        list.Clear();
        _pendingStartSwap = list;
        if (_pendingStart.Count > 0 && HasReadyStart(pausedOnly)) RunPendingStarts(pausedOnly);
    }

    private bool HasReadyStart(bool pausedOnly)
    {
        foreach (var b in _pendingStart)
            if (b.LiveEnabled && !b.Started && !b.IsDestroyed && (!pausedOnly || CallbackPlan.For(b.GetType()).RunsWhilePaused)) return true;
        return false;
    }

    /// <summary>Tells every live behaviour that the application was paused or resumed.</summary>
    public void SendApplicationPause(bool paused)
    {
        for (int i = 0; i < _allBehaviours.Count; i++)
        {
            var b = _allBehaviours[i];
            if (b.LiveEnabled) b.CallOnApplicationPause(paused);
        }
    }
}
