using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Tweening;

/// <summary>
/// Tweens played one step after another. <see cref="Append(Tween)"/> adds a step, <see cref="Join"/>
/// runs a tween alongside the last step; a step ends when all of its tweens have. Time left over when
/// a step ends carries into the next one. A sequence whose steps have all played is idle, not dead:
/// appending to it plays the new step at once (from the next tween update). <see cref="Kill"/> stops
/// it and every tween in it for good, unless its holder <see cref="Renew"/>s it for another use.
/// </summary>
public sealed class Sequence
{
    private struct Item
    {
        public TweenCore? Core;
        public int Id;
        public int Step;
        public float Interval;
        public float Waited;
        public Action? Callback;
        public bool Done;
    }

    // Room for a few steps from the start: a sequence made at load then grows nothing in play.
    private readonly List<Item> _items = new(8);
    private int _cursor;
    private int _lastStep;
    private Action? _completed;

    internal Sequence(TweenSystem system) => System = system;

    internal TweenSystem System { get; }

    /// <summary>Steps remain to be played.</summary>
    internal bool Playing { get; private set; }

    /// <summary>Whether the tween system's list of playing sequences holds it (until its update drops it when idle).</summary>
    internal bool Listed { get; set; }

    /// <summary>The frame in which the sequence last started playing; it waits for the next update.</summary>
    internal int ResumedFrame { get; private set; } = -1;

    /// <summary>False once killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True while it has steps still to play.</summary>
    public bool IsPlaying => IsActive && Playing;

    /// <summary>Adds <paramref name="tween"/> as a new step after everything appended so far.</summary>
    public Sequence Append(Tween tween) => Add(tween, ++_lastStep);

    /// <summary>Runs <paramref name="tween"/> together with the last appended step (or as the first step).</summary>
    public Sequence Join(Tween tween)
    {
        if (_lastStep == 0) _lastStep = 1;
        return Add(tween, _lastStep);
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> as a new step.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!IsActive) return this;
        _items.Add(new Item { Step = ++_lastStep, Interval = Math.Max(0f, seconds) });
        Resume();
        return this;
    }

    /// <summary>Adds a call as a new step; it runs when the steps before it have ended.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!IsActive) return this;
        _items.Add(new Item { Step = ++_lastStep, Callback = callback });
        Resume();
        return this;
    }

    /// <summary>Sets the call made each time the sequence has played all of its steps.</summary>
    public Sequence OnComplete(Action? callback)
    {
        _completed = callback;
        return this;
    }

    /// <summary>Stops the sequence and every tween in it; no completion callback runs.</summary>
    public void Kill()
    {
        if (!IsActive) return;
        IsActive = false;
        Playing = false;
        _completed = null;
        for (int i = 0; i < _items.Count; i++) Release(_items[i].Core, _items[i].Id);
        _items.Clear();
        _cursor = 0;
    }

    /// <summary>
    /// Makes the sequence empty and live again, as <see cref="Tweens.Sequence"/> makes one, killing
    /// whatever it still plays: for a holder that is made once and used again (a pooled object's next
    /// life), so that it need not make a new sequence each time.
    /// </summary>
    public void Renew()
    {
        Kill();
        IsActive = true;
        _lastStep = 0;
    }

    private Sequence Add(Tween tween, int step)
    {
        var core = tween.Core;
        if (core is not { Running: true }) return this;
        if (!IsActive)
        {
            // A dead sequence takes nothing on; what is handed to it stops with it.
            System.Kill(core);
            return this;
        }
        if (core.Owner is not null)
            throw new InvalidOperationException("This tween already belongs to a sequence.");
        core.Owner = this;
        _items.Add(new Item { Core = core, Id = core.Id, Step = step });
        Resume();
        return this;
    }

    private void Resume()
    {
        if (Playing) return;
        Playing = true;
        ResumedFrame = GameTime.FrameCount;
        System.StartPlaying(this);
    }

    /// <summary>Plays the current step for <paramref name="dt"/> and, with the time left over, the steps after it.</summary>
    internal void Advance(float dt)
    {
        var remaining = dt;
        while (_cursor < _items.Count)
        {
            int step = _items[_cursor].Step;
            int end = _cursor;
            while (end < _items.Count && _items[end].Step == step) end++;

            bool stepDone = true;
            var leftover = remaining;
            for (int k = _cursor; k < end; k++)
            {
                var item = _items[k];
                if (item.Done) continue;
                float left;
                if (item.Callback is not null)
                {
                    item.Done = true;
                    _items[k] = item;
                    WithCarry(item.Callback, remaining);
                    if (!IsActive) return;
                    left = remaining;
                }
                else if (item.Core is not null)
                {
                    var c = item.Core;
                    left = c.Id == item.Id && c.Running ? c.Step(remaining) : remaining;
                    if (!IsActive) return;
                }
                else
                {
                    item.Waited += remaining;
                    left = item.Waited >= item.Interval ? item.Waited - item.Interval : -1f;
                }
                if (left < 0f) { stepDone = false; _items[k] = item; continue; }
                item.Done = true;
                _items[k] = item;
                leftover = Math.Min(leftover, left);
            }
            if (!stepDone) return;
            for (int k = _cursor; k < end; k++) Release(_items[k].Core, _items[k].Id);
            _cursor = end;
            remaining = leftover;
        }

        _items.Clear();
        _cursor = 0;
        Playing = false;
        if (_completed is not null) WithCarry(_completed, remaining);
    }

    /// <summary>Runs a callback so that tweens it makes start with the time left over in this update.</summary>
    private void WithCarry(Action callback, float carry)
    {
        var outer = System.CallbackCarry;
        System.CallbackCarry = carry;
        try { callback(); }
        finally { System.CallbackCarry = outer; }
    }

    private void Release(TweenCore? core, int id)
    {
        if (core is null || core.Id != id) return;
        core.Running = false;
        core.Completed = null;
        if (core.InActiveList) core.Owner = null; // the tween list recycles it at the end of this update
        else System.Recycle(core);
    }
}
