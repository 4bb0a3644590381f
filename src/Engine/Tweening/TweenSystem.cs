using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Tweening;

/// <summary>
/// Advances every tween and sequence once per frame with scaled time, after routines. A tween made
/// during a frame first moves in the next frame's update, so its elapsed time is the game time since
/// it was made; one made by a completion callback inside the update starts at once with the time the
/// finished one left over, so a chain of tweens lasts exactly the sum of its durations. Finished
/// tweens go back to a pool: running tweens allocate nothing per frame.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    /// <summary>
    /// Tween cores made up front, more than a busy level runs at once: a moment with more tweens
    /// than any before (a crowd of climbing bots while the gun recoils) then allocates nothing.
    /// </summary>
    private const int Prepared = 256;

    private readonly List<TweenCore> _active = new(Prepared);
    private readonly List<Sequence> _sequences = new(Prepared);
    private readonly Stack<TweenCore> _pool = new(Prepared);
    private readonly List<TweenCore> _carried = new(Prepared);
    private int _frame = -1;

    public TweenSystem()
    {
        for (int i = 0; i < Prepared; i++) _pool.Push(new TweenCore(this));
    }

    /// <summary>While a completion callback runs inside the update: the time left over after that tween ended; else -1.</summary>
    internal float CallbackCarry = -1f;

    /// <summary>Tweens run first among the frame's systems.</summary>
    public int FrameOrder => 100;

    /// <summary>Tweens running on their own (not counting those inside sequences).</summary>
    public int ActiveTweenCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++)
                if (_active[i] is { Running: true, Owner: null }) n++;
            return n;
        }
    }

    /// <summary>Sequences with steps still to play.</summary>
    public int PlayingSequenceCount => _sequences.Count;

    /// <summary>Tween cores made so far and not in use (for benchmarks of the pool).</summary>
    public int PooledCount => _pool.Count;

    /// <inheritdoc />
    public void Advance(float scaledDt)
    {
        _frame = GameTime.FrameCount;
        // Tweens made during this loop (by callbacks) carry this frame's number and wait for the next frame.
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!c.Running || c.Owner is not null || c.CreatedFrame == _frame) continue;
            c.Step(scaledDt);
        }
        for (int i = 0; i < _sequences.Count; i++)
        {
            var s = _sequences[i];
            if (s.Playing && s.ResumedFrame != _frame) s.Advance(scaledDt);
        }
        // Tweens made by completion callbacks run the time their predecessor left over (and may chain further).
        for (int i = 0; i < _carried.Count; i++)
        {
            var c = _carried[i];
            if (c.Running && c.Owner is null) c.Step(c.Carry);
        }
        _carried.Clear();
        Compact();
    }

    internal TweenCore Create(TweenKind kind, Engine.Core.EngineObject? target)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore(this);
        c.Id++;
        c.Kind = kind;
        c.Target = target;
        c.Ease = Tweens.DefaultEase;
        c.Running = true;
        c.CreatedFrame = GameTime.FrameCount;
        c.InActiveList = true;
        _active.Add(c);
        if (CallbackCarry >= 0f)
        {
            c.Carry = CallbackCarry;
            _carried.Add(c);
        }
        return c;
    }

    internal void Kill(TweenCore c)
    {
        c.Running = false;
        c.Completed = null;
        if (!c.InActiveList) Recycle(c);
    }

    /// <summary>Kills every tween running on its own whose target is <paramref name="target"/>.</summary>
    public int KillTweensOf(Engine.Core.EngineObject target)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.Running && c.Owner is null && ReferenceEquals(c.Target, target))
            {
                Kill(c);
                n++;
            }
        }
        return n;
    }

    internal void Recycle(TweenCore c)
    {
        if (c.InActiveList) return;
        c.Id++; // stale handles stop here
        c.Reset();
        _pool.Push(c);
    }

    // The sequence's own flag, not a search of the list: a search makes the list's equality comparer
    // at its first use in a process, which is in play.
    internal void StartPlaying(Sequence s)
    {
        if (s.Listed) return;
        s.Listed = true;
        _sequences.Add(s);
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var c = _active[r];
            if (c.Running && c.Owner is null) { _active[w++] = c; continue; }
            c.InActiveList = false;
            // A tween handed to a sequence lives on there (the sequence recycles it); the rest are done.
            if (c.Owner is null) Recycle(c);
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);

        w = 0;
        for (int r = 0; r < _sequences.Count; r++)
        {
            var s = _sequences[r];
            if (s.Playing) _sequences[w++] = s;
            else s.Listed = false;
        }
        if (w < _sequences.Count) _sequences.RemoveRange(w, _sequences.Count - w);
    }
}
