namespace RopeRescue.Engine.Physics;

/// <summary>
/// The pairs that touched in the last step and in this one: which are new (enter), still there
/// (stay) and gone (exit). Pairs are pooled, so steady state allocates nothing.
/// </summary>
internal sealed class PairTracker
{
    /// <summary>Pairs made up front: more than a level has touching at once, so that a busier moment than any before allocates nothing.</summary>
    private const int Prepared = 256;

    private readonly Dictionary<long, ContactPair> _byKey = new(Prepared);
    private List<ContactPair> _live = new(Prepared);
    private List<ContactPair> _next = new(Prepared);
    private readonly List<ContactPair> _exits = new(Prepared);
    private readonly Stack<ContactPair> _pool = new(Prepared);
    private int _step;

    public PairTracker()
    {
        for (int i = 0; i < Prepared; i++) _pool.Push(new ContactPair());
    }

    /// <summary>Pairs seen in the current step, in the order they were first marked.</summary>
    public List<ContactPair> Current => _next;

    /// <summary>Pairs that were touching in the previous step (before <see cref="End"/>).</summary>
    public List<ContactPair> Previous => _live;

    /// <summary>Pairs that stopped touching in the current step (after <see cref="End"/>).</summary>
    public List<ContactPair> Exits => _exits;

    public void Begin(int step)
    {
        _step = step;
        _next.Clear();
        for (int i = 0; i < _exits.Count; i++)
        {
            var p = _exits[i];
            p.A = p.B = null!;
            _pool.Push(p);
        }
        _exits.Clear();
    }

    /// <summary>Notes that <paramref name="a"/> and <paramref name="b"/> touch in this step.</summary>
    public ContactPair Mark(Collider a, Collider b)
    {
        var key = ContactPair.KeyOf(a, b);
        if (_byKey.TryGetValue(key, out var pair))
        {
            if (pair.Step == _step) return pair;
            pair.IsNew = false;
        }
        else
        {
            pair = _pool.Count > 0 ? _pool.Pop() : new ContactPair();
            if (a.Id < b.Id) { pair.A = a; pair.B = b; } else { pair.A = b; pair.B = a; }
            pair.Key = key;
            pair.IsNew = true;
            _byKey.Add(key, pair);
        }
        pair.Step = _step;
        _next.Add(pair);
        return pair;
    }

    public bool SeenThisStep(ContactPair pair) => pair.Step == _step;

    /// <summary>Closes the step: pairs of the previous step not seen again become exits.</summary>
    public void End()
    {
        for (int i = 0; i < _live.Count; i++)
        {
            var p = _live[i];
            if (p.Step == _step) continue;
            _byKey.Remove(p.Key);
            _exits.Add(p);
        }
        (_live, _next) = (_next, _live);
    }

    /// <summary>Pairs touching after <see cref="End"/>.</summary>
    public List<ContactPair> Live => _live;
}
