using System.Collections;

namespace RopeRescue.Engine.Core;

/// <summary>Yield this from a routine to wait a number of seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to wait until the condition holds; it is checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A routine written as a class and made once, for work that starts again and again in play (each
/// life of a pooled object, say). An iterator method makes a new object at every call; this one is
/// put back at its beginning and run again, and it keeps the handle of its runs, so starting it with
/// <see cref="Behaviour.StartRoutine"/> allocates nothing. A subclass says what a run does in
/// <see cref="MoveNext"/> (setting <see cref="Current"/> to what it yields) and how a run begins in
/// <see cref="Rewind"/>. It runs once at a time, and the handle a start returns is that of its
/// latest run: a holder of an earlier run's handle must not stop it after the next start.
/// </summary>
public abstract class ReusableRoutine : IEnumerator
{
    internal readonly RoutineHandle Handle = new();

    /// <summary>True from a start until that run ends or is stopped.</summary>
    public bool IsRunning => !Handle.IsDone;

    /// <summary>What the last step yielded: null, a wait, or another routine.</summary>
    public object? Current { get; protected set; }

    /// <summary>Runs the next step; false when the run is over.</summary>
    public abstract bool MoveNext();

    /// <summary>Puts the routine back at its beginning, before the first step of a run.</summary>
    protected abstract void Rewind();

    /// <summary>Same as <see cref="Rewind"/>; the engine calls it at every start.</summary>
    public void Reset()
    {
        Current = null;
        Rewind();
    }
}

/// <summary>An entry of the world's timed work: a routine or a delayed call, advanced in start order.</summary>
public abstract class Scheduled
{
    private protected Scheduled(Behaviour owner) => Owner = owner;
    /// <summary>The behaviour whose routine or delayed call this is.</summary>
    public Behaviour Owner { get; private protected set; }
    internal bool Done { get; private protected set; }
    /// <summary>Where the entry stands in the scheduler's list, or -1 while it is in none.</summary>
    internal int Index = -1;
    internal abstract void Tick();
    internal void Cancel() => Done = true;
}

/// <summary>
/// A delayed method call made with <see cref="Behaviour.Invoke"/>. Nothing outside the scheduler holds
/// one, so a finished call goes back to the scheduler's spares and the next <see cref="Behaviour.Invoke"/>
/// reuses it.
/// </summary>
internal sealed class DelayedCall : Scheduled
{
    private Action? _action;
    private double _due;

    internal DelayedCall(Behaviour owner) : base(owner) { }

    internal void Set(Behaviour owner, Action action, double due)
    {
        Owner = owner;
        _action = action;
        _due = due;
        Done = false;
    }

    /// <summary>Lets go of the owner and the action, so that a spare keeps nothing alive.</summary>
    internal void Release()
    {
        Owner = null!;
        _action = null;
    }

    internal override void Tick()
    {
        if (Owner.IsDestroyed) { Done = true; return; }
        if (GameTime.TimeExact + 1e-6 < _due) return;
        Done = true;
        _action!();
    }
}

/// <summary>A running routine. Stop it with <see cref="Stop"/> or through its owner.</summary>
public sealed class RoutineHandle : Scheduled
{
    // The routine running now, and the routines that wait for it to finish (made only when one nests another:
    // most routines never do, and a routine started in play then costs one object less).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _callers;
    private double _resumeAt = double.NegativeInfinity;
    // A wait of one frame started during a frame (in Update, say) resumes in the next frame, not in this frame's routine step.
    private int _resumeFrame;
    private Func<bool>? _until;
    private RoutineHandle? _awaited;

    internal RoutineHandle(Behaviour owner, IEnumerator routine) : base(owner) => _top = routine;

    /// <summary>The idle handle of a <see cref="ReusableRoutine"/>, made with it; each start restarts it.</summary>
    internal RoutineHandle() : base(null!) => Done = true;

    /// <summary>Begins a new run of <paramref name="routine"/> for <paramref name="owner"/> in this finished handle.</summary>
    internal void Restart(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Done = false;
        _top = routine;
        _callers?.Clear();
        _resumeAt = double.NegativeInfinity;
        _resumeFrame = 0;
        _until = null;
        _awaited = null;
    }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone => Done;

    public void Stop()
    {
        Done = true;
        _top = null;
        _callers?.Clear();
    }

    internal void Begin() => Advance();

    internal override void Tick()
    {
        if (Done) return;
        if (Owner.IsDestroyed) { Stop(); return; }
        if (GameTime.TimeExact + 1e-6 < _resumeAt) return;
        if (GameTime.FrameCount < _resumeFrame) return;
        if (_until is not null)
        {
            if (!_until()) return;
            _until = null;
        }
        if (_awaited is not null)
        {
            if (!_awaited.IsDone) return;
            _awaited = null;
        }
        Advance();
    }

    private void Advance()
    {
        _resumeAt = double.NegativeInfinity;
        _resumeFrame = 0;
        while (!Done && _top is { } top)
        {
            if (!top.MoveNext())
            {
                if (Done) return; // its last step stopped it (deactivated its own object, say)
                _top = _callers is { Count: > 0 } ? _callers.Pop() : null;
                continue; // the caller of a finished nested routine carries on at once
            }
            if (Done) return; // stopped from inside its own step
            switch (top.Current)
            {
                case null:
                    _resumeFrame = GameTime.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    _resumeAt = GameTime.TimeExact + w.Seconds;
                    return;
                case WaitUntil u:
                    _until = u.Condition;
                    return;
                case IEnumerator nested:
                    (_callers ??= new Stack<IEnumerator>()).Push(top);
                    _top = nested;
                    continue;
                case RoutineHandle other:
                    if (other.IsDone) continue;
                    _awaited = other;
                    return;
                default:
                    _resumeFrame = GameTime.FrameCount + 1;
                    return; // any other value waits one frame
            }
        }
        if (_top is null) Done = true;
    }
}

/// <summary>Routines and delayed calls of a world, advanced once per frame in the order they were started.</summary>
internal sealed class Scheduler
{
    // Sized past the timed work of a busy level, so that a busier moment than any before grows nothing in play.
    private const int Prepared = 512;

    private readonly List<Scheduled> _items = new(Prepared);
    private readonly Stack<DelayedCall> _spareCalls = new(Prepared);

    public Scheduler()
    {
        for (int i = 0; i < PreparedCalls; i++) _spareCalls.Push(new DelayedCall(null!));
    }

    // Delayed calls made with the world: the fragments of a first break schedule their return with these.
    private const int PreparedCalls = 128;

    // Holds the place in the list of a restarted routine's earlier run (see Add).
    private static readonly Scheduled Vacated = new VacatedPlace();

    private sealed class VacatedPlace : Scheduled
    {
        public VacatedPlace() : base(null!) => Done = true;
        internal override void Tick() { }
    }

    public int Count => _items.Count;

    /// <summary>
    /// Appends <paramref name="item"/>, so that it runs after everything started before it. A reused
    /// routine handle stopped earlier in this frame still holds its old place until the list is next
    /// compacted: that place is vacated, so that the new run keeps the order of a new routine.
    /// </summary>
    public void Add(Scheduled item)
    {
        if (item.Index >= 0) _items[item.Index] = Vacated;
        item.Index = _items.Count;
        _items.Add(item);
    }

    /// <summary>Schedules <paramref name="action"/> of <paramref name="owner"/> at game time <paramref name="due"/>, in a spare call if there is one.</summary>
    public void Call(Behaviour owner, Action action, double due)
    {
        var call = _spareCalls.Count > 0 ? _spareCalls.Pop() : new DelayedCall(owner);
        call.Set(owner, action, due);
        Add(call);
    }

    public void Advance()
    {
        // Items started during this pass already ran their first step; they wait for the next frame.
        int count = _items.Count;
        for (int i = 0; i < count; i++)
        {
            var item = _items[i];
            if (!item.Done) item.Tick();
        }
        Compact();
    }

    public void StopRoutinesOf(Behaviour owner)
    {
        foreach (var item in _items)
            if (item is RoutineHandle r && ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    public void CancelInvokesOf(Behaviour owner)
    {
        foreach (var item in _items)
            if (item is DelayedCall d && ReferenceEquals(d.Owner, owner)) d.Cancel();
    }

    /// <summary>Ends all timed work except that of behaviours under the <paramref name="kept"/> root objects.</summary>
    public void Clear(List<SceneObject>? kept = null)
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var item = _items[r];
            if (!item.Done && kept is not null && kept.Contains(item.Owner.SceneObject.Transform.Root.SceneObject))
            {
                item.Index = w;
                _items[w++] = item;
            }
            else
            {
                item.Cancel();
                Spare(item);
            }
        }
        _items.RemoveRange(w, _items.Count - w);
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var item = _items[r];
            if (item.Done)
            {
                Spare(item);
                continue;
            }
            item.Index = w;
            _items[w++] = item;
        }
        if (w < _items.Count) _items.RemoveRange(w, _items.Count - w);
    }

    private void Spare(Scheduled item)
    {
        if (ReferenceEquals(item, Vacated)) return;
        item.Index = -1;
        if (item is not DelayedCall call) return;
        call.Release();
        _spareCalls.Push(call);
    }
}
