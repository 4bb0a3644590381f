using System.Runtime.CompilerServices;
using RopeRescue.Engine.Core;

namespace RopeRescue.Framework.Runtime;

/// <summary>
/// Runs callbacks after a delay of game time, or on the next frame, in the engine's routine step
/// and in start order, as timed work of this component: they end with its scene object, so a scene
/// change drops every pending wait. A failing callback is logged and affects nothing else.
/// </summary>
/// <remarks>
/// Levels start waits in play (a spawner's start and stop, the bazooka's return, the result
/// screen), so a wait is a spare of this component's own, reused once it has run or been dropped,
/// and the delayed call of the engine that times it comes from the engine's spares: a wait costs
/// nothing new. Its handle names the wait and its use, so a kept handle never cancels a later wait
/// that reuses the same spare.
/// </remarks>
public sealed class WaitSystem : Behaviour
{
    // Sized past the waits a busy level has pending at once.
    private const int PreparedWaits = 64;

    // Each wait system's own, made with it: a clone makes its own rather than share these.
    [RuntimeState] private readonly Stack<PendingWait> _spares = new(PreparedWaits);
    [RuntimeState] private readonly List<PendingWait> _pending = new(PreparedWaits);

    public WaitSystem()
    {
        for (int i = 0; i < PreparedWaits; i++) _spares.Push(new PendingWait(this));
    }

    /// <summary>
    /// Calls <paramref name="callBack"/> in the first frame after this one in which
    /// <paramref name="seconds"/> of scaled game time have passed; never inside this call.
    /// </summary>
    /// <returns>The handle that <see cref="CancelWait"/> takes.</returns>
    public WaitRoutineHandle WaitRoutine(float seconds, Action callBack) => Start(seconds, callBack);

    /// <summary>Calls <paramref name="callBack"/> in the next frame's routine step.</summary>
    /// <returns>The handle that <see cref="CancelWait"/> takes.</returns>
    public WaitRoutineHandle WaitFrameRoutine(Action callBack) => Start(0f, callBack);

    /// <summary>Cancels a pending wait of this wait system: its callback never runs. A finished or foreign handle is ignored.</summary>
    public void CancelWait(WaitRoutineHandle handle)
    {
        if (handle.Wait is { } wait && ReferenceEquals(wait.System, this) && wait.Use == handle.Use) wait.Drop();
    }

    /// <summary>Waits pending now (started, and neither run nor cancelled).</summary>
    public int PendingCount => _pending.Count;

    // Deactivating the object (not merely disabling this component) drops the pending waits, as it
    // ends the routines of its components.
    protected override void OnDisable()
    {
        if (!Enabled) return;
        for (int i = _pending.Count - 1; i >= 0; i--) _pending[i].Drop();
    }

    private WaitRoutineHandle Start(float seconds, Action callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        if (!SceneObject.ActiveInHierarchy || SceneObject.Scene is null)
            throw new InvalidOperationException($"Cannot start a wait on {GetType().Name} of '{Name}': its object is not active in the scene.");
        var wait = _spares.Count > 0 ? _spares.Pop() : new PendingWait(this);
        wait.Arm(callBack, GameTime.FrameCount);
        _pending.Add(wait);
        Invoke(wait.Due, seconds);
        return new WaitRoutineHandle(wait, wait.Use);
    }

    // By reference: the list's own Remove would make the type's default comparer at the first wait
    // that runs in a process, in the middle of play.
    private void Forget(PendingWait wait)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_pending[i], wait))
            {
                _pending.RemoveAt(i);
                return;
            }
    }

    /// <summary>
    /// Calls the callback unless it has no receiving object (or its receiving component is gone);
    /// a failure is logged with its stack text and goes no further.
    /// </summary>
    private static void ValidateAndInvokeCallBack(Action callBack)
    {
        var target = callBack.Target;
        if (target is null || target is EngineObject { IsDestroyed: true }) return;
        try
        {
            callBack();
        }
        catch (Exception e)
        {
            ReportFailure(e);
        }
    }

    // Apart, and never inlined: the text would otherwise be made when the first wait of a process
    // comes due, in the middle of play.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ReportFailure(Exception e) => Log.Exception(e, "A wait callback failed");

    /// <summary>One wait of a wait system: armed by a start, spare again once it has run or been dropped.</summary>
    internal sealed class PendingWait
    {
        private Action? _callBack;
        private int _startFrame;

        public PendingWait(WaitSystem system)
        {
            System = system;
            Due = OnDue;
        }

        public WaitSystem System { get; }

        /// <summary>Counts the starts of this spare: a handle is good for the use it was given for.</summary>
        public int Use { get; private set; }

        /// <summary>What the engine calls when the delay is over; made once, with the spare.</summary>
        public Action Due { get; }

        /// <summary>True from a start until the callback runs or the wait is dropped.</summary>
        public bool IsArmed => _callBack is not null;

        public void Arm(Action callBack, int startFrame)
        {
            Use++;
            _callBack = callBack;
            _startFrame = startFrame;
        }

        /// <summary>Forgets the callback; the delayed call that is still scheduled finds nothing to do.</summary>
        public void Drop()
        {
            if (_callBack is null) return;
            _callBack = null;
            Use++;
            System.Forget(this);
        }

        private void OnDue()
        {
            var callBack = _callBack;
            if (callBack is null)
            {
                // Dropped before its time: the spare is free again only now that its delayed call has come.
                System._spares.Push(this);
                return;
            }
            // A delay that has already elapsed (0, or negative) still waits for a later frame.
            if (GameTime.FrameCount == _startFrame)
            {
                System.Invoke(Due, 0f);
                return;
            }
            _callBack = null;
            System.Forget(this);
            System._spares.Push(this);
            ValidateAndInvokeCallBack(callBack);
        }
    }
}
