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

/// <summary>An entry of the world's timed work: a routine or a delayed call, advanced in start order.</summary>
public abstract class Scheduled
{
    private protected Scheduled(Behaviour owner) => Owner = owner;
    /// <summary>The behaviour whose routine or delayed call this is.</summary>
    public Behaviour Owner { get; }
    internal bool Done { get; private protected set; }
    internal abstract void Tick();
    internal void Cancel() => Done = true;
}

/// <summary>A delayed method call made with <see cref="Behaviour.Invoke"/>.</summary>
internal sealed class DelayedCall(Behaviour owner, Action action, double due) : Scheduled(owner)
{
    internal override void Tick()
    {
        if (Owner.IsDestroyed) { Done = true; return; }
        if (GameTime.TimeExact + 1e-6 < due) return;
        Done = true;
        action();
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
    private readonly List<Scheduled> _items = new();

    public int Count => _items.Count;

    public void Add(Scheduled item) => _items.Add(item);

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
            if (!item.Done && kept is not null && kept.Contains(item.Owner.SceneObject.Transform.Root.SceneObject)) _items[w++] = item;
            else item.Cancel();
        }
        _items.RemoveRange(w, _items.Count - w);
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var item = _items[r];
            if (item.Done) continue;
            _items[w++] = item;
        }
        if (w < _items.Count) _items.RemoveRange(w, _items.Count - w);
    }
}
