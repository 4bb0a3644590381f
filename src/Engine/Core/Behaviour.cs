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
        else { AllocProbe.Begin(); handle = new RoutineHandle(this, routine); AllocProbe.End("StartRoutine-handle", routine.GetType()); }
        AllocProbe.Begin(); World.Current.Scheduler.Add(handle); AllocProbe.End("StartRoutine-add", routine.GetType());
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
    internal void CallAwake() { AllocProbe.Begin(); Awake(); AllocProbe.End("CallAwake", GetType()); }
    internal void CallOnEnable() { AllocProbe.Begin(); OnEnable(); AllocProbe.End("CallOnEnable", GetType()); }
    internal void CallOnDisable() { AllocProbe.Begin(); OnDisable(); AllocProbe.End("CallOnDisable", GetType()); }
    internal void CallStart() { AllocProbe.Begin(); Start(); AllocProbe.End("CallStart", GetType()); }
    internal void CallUpdate() { AllocProbe.Begin(); Update(); AllocProbe.End("CallUpdate", GetType()); }
    internal void CallLateUpdate() { AllocProbe.Begin(); LateUpdate(); AllocProbe.End("CallLateUpdate", GetType()); }
    internal void CallFixedUpdate() { AllocProbe.Begin(); FixedUpdate(); AllocProbe.End("CallFixedUpdate", GetType()); }
    internal void CallOnDestroy() { AllocProbe.Begin(); OnDestroy(); AllocProbe.End("CallOnDestroy", GetType()); }
    internal void CallOnTriggerEnter(Collider other) { AllocProbe.Begin(); OnTriggerEnter(other); AllocProbe.End("CallOnTriggerEnter", GetType()); }
    internal void CallOnTriggerStay(Collider other) { AllocProbe.Begin(); OnTriggerStay(other); AllocProbe.End("CallOnTriggerStay", GetType()); }
    internal void CallOnTriggerExit(Collider other) { AllocProbe.Begin(); OnTriggerExit(other); AllocProbe.End("CallOnTriggerExit", GetType()); }
    internal void CallOnCollisionEnter(Collision collision) { AllocProbe.Begin(); OnCollisionEnter(collision); AllocProbe.End("CallOnCollisionEnter", GetType()); }
    internal void CallOnCollisionStay(Collision collision) { AllocProbe.Begin(); OnCollisionStay(collision); AllocProbe.End("CallOnCollisionStay", GetType()); }
    internal void CallOnCollisionExit(Collision collision) { AllocProbe.Begin(); OnCollisionExit(collision); AllocProbe.End("CallOnCollisionExit", GetType()); }
    internal void CallOnBecameVisible() { AllocProbe.Begin(); OnBecameVisible(); AllocProbe.End("CallOnBecameVisible", GetType()); }
    internal void CallOnBecameInvisible() { AllocProbe.Begin(); OnBecameInvisible(); AllocProbe.End("CallOnBecameInvisible", GetType()); }
    internal void CallOnApplicationPause(bool paused) { AllocProbe.Begin(); OnApplicationPause(paused); AllocProbe.End("CallOnApplicationPause", GetType()); }
}
