using System.Collections;
using RopeRescue.Engine.Physics;

namespace RopeRescue.Engine.Core;

/// <summary>
/// A component with an enabled flag and the engine's callbacks. Override only what you need: the
/// loop calls Update, LateUpdate and FixedUpdate only on types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    /// <summary>OnEnable has run and OnDisable has not run since.</summary>
    internal bool LiveEnabled;
    internal bool Registered;

    /// <summary>Whether the behaviour takes part in the loop. Changing it sends OnEnable/OnDisable while its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAttached || !SceneObject.IsLive) return;
            if (value) Lifecycle.Enable(this);
            else Lifecycle.Disable(this, stopRoutines: false);
        }
    }

    /// <summary>Enabled, and its object is active in the loaded scene.</summary>
    public bool IsActiveAndEnabled => LiveEnabled;

    /// <summary>Once, when the object is first active in the world (creation, load or first activation).</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    /// <summary>Once, before the first Update (and FixedUpdate) of this behaviour.</summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDestroy() { }

    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }

    protected virtual void OnBecameVisible() { }
    protected virtual void OnBecameInvisible() { }
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>
    /// Starts a routine owned by this behaviour. Its first step runs inside this call. It ends when the
    /// owner's object is deactivated or destroyed. A <see cref="ReusableRoutine"/> starts again from its
    /// beginning in the handle of its earlier runs, once the last has ended.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAttached || !SceneObject.IsLive)
            throw new InvalidOperationException($"Cannot start a routine on {GetType().Name} of '{Name}': its object is not active in the scene.");
        RoutineHandle handle;
        if (routine is ReusableRoutine reusable)
        {
            handle = reusable.Handle;
            if (!handle.IsDone)
                throw new InvalidOperationException($"{routine.GetType().Name} is still running: a reusable routine runs once at a time; stop it before starting it on {GetType().Name} of '{Name}' again.");
            reusable.Reset();
            handle.Restart(this, routine);
        }
        else handle = new RoutineHandle(this, routine);
        World.Current.Scheduler.Add(handle);
        handle.Begin();
        return handle;
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is not null && ReferenceEquals(handle.Owner, this)) handle.Stop();
    }

    public void StopAllRoutines() => World.Current.Scheduler.StopRoutinesOf(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time. Survives deactivation; dropped at destroy.</summary>
    public void Invoke(Action action, float seconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        World.Current.Scheduler.Call(this, action, GameTime.TimeExact + Math.Max(0, seconds));
    }

    /// <summary>Drops every pending <see cref="Invoke"/> of this behaviour.</summary>
    public void CancelInvoke() => World.Current.Scheduler.CancelInvokesOf(this);

    // The engine calls the callbacks through these, so that derived classes in any assembly override plain protected members.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallOnCollisionStay(Collision collision) => OnCollisionStay(collision);
    internal void CallOnCollisionExit(Collision collision) => OnCollisionExit(collision);
    internal void CallOnBecameVisible() => OnBecameVisible();
    internal void CallOnBecameInvisible() => OnBecameInvisible();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
}
