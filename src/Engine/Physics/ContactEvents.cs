using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Physics;

/// <summary>
/// Finds which triggers overlap what and which solid colliders touch, step by step, and sends the
/// enter, stay and exit callbacks to the behaviours of both objects (and of each side's body object
/// when it differs from the collider's).
/// </summary>
internal sealed class ContactEvents(PhysicsWorld world)
{
    private readonly PairTracker _triggers = new();
    private readonly PairTracker _contacts = new();
    // Sized up front like the pair pools: more touches or overlap candidates in one step than ever
    // before allocate nothing.
    private readonly List<Touch> _touches = new(256);
    private readonly List<IDynamicTreeProxy> _candidates = new(256);
    private int _step;

    private struct Touch
    {
        public RigidBodyShape A, B;
        public Collider OwnerA, OwnerB;
        public Vector3 Point, Normal, RelativeVelocity;
    }

    private struct CandidateSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>Called by Jitter's narrow phase for every contact it keeps during the step.</summary>
    public void NoteContact(RigidBodyShape a, Collider ownerA, RigidBodyShape b, Collider ownerB, in JVector point, in JVector normal) =>
        _touches.Add(new Touch
        {
            A = a, B = b, OwnerA = ownerA, OwnerB = ownerB, Point = Conv.ToNumerics(point), Normal = Conv.ToNumerics(normal),
            // Taken before the solver runs: the speed at which the two met.
            RelativeVelocity = VelocityOf(ownerA) - VelocityOf(ownerB),
        });

    /// <summary>Pairs of solid colliders touching after the last step (for diagnostics and benchmarks).</summary>
    public int TouchingPairs => _contacts.Live.Count;

    public void BeginStep()
    {
        _step++;
        _touches.Clear();
        _triggers.Begin(_step);
        _contacts.Begin(_step);
    }

    public void EndStep()
    {
        FindTriggerOverlaps();
        FindKinematicTouches();
        MarkContacts();
        KeepRestingContacts();
        _triggers.End();
        _contacts.End();
        Dispatch();
    }

    private void FindTriggerOverlaps()
    {
        var colliders = world.Colliders;
        var tree = world.Jitter.DynamicTree;
        var settings = world.Settings;
        for (int i = 0; i < colliders.Count; i++)
        {
            var t = colliders[i];
            if (!t.TriggerCached || t.Shape is not { RigidBody: { } tb } ts) continue;
            ts.CalculateBoundingBox(tb.Orientation, tb.Position, out var box);
            _candidates.Clear();
            var sink = new CandidateSink(_candidates);
            tree.Query(ref sink, box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not RigidBodyShape s || ReferenceEquals(s, ts) || Collider.Of(s) is not { } o) continue;
                if (!ReferenceEquals(o.Shape, s) || s.RigidBody is not { } ob || ReferenceEquals(ob, tb)) continue;
                if (t.Body is null && o.Body is null) continue;           // two static colliders never meet
                if (o.TriggerCached && o.Id < t.Id) continue;             // the other trigger reports this pair
                if ((settings.CollisionRow(t.LayerCached) & (1u << o.LayerCached)) == 0) continue;
                if (!NarrowPhase.Overlap(ts, s, tb.Orientation, ob.Orientation, tb.Position, ob.Position)) continue;
                _triggers.Mark(t, o);
            }
        }
        _candidates.Clear();
    }

    /// <summary>A kinematic solid collider of this step, with what the touch pass asks of it.</summary>
    private struct Member
    {
        public Collider Collider;
        public RigidBodyShape Shape;
        public JQuaternion Orientation;
        public JVector Position;
        public JVector From, To;
        public float Radius;
        public int Id, Layer;
        public bool Round, Wants;
        public Rigidbody Body;
        public Vector3 Velocity;
    }

    private Member[] _members = new Member[256];
    private int _memberCount;
    private readonly BoxPairGrid _grid = new();
    // Pairs of members whose boxes overlap and that may touch: the member of the lower collider id
    // first. Sorted by that member, then by the other.
    private int[] _pairFirst = new int[1024], _pairOther = new int[1024];
    private int[] _sortedFirst = new int[1024], _sortedOther = new int[1024];
    private int[] _groupStart = new int[257];
    private int _pairCount;

    private struct PairSink(ContactEvents events) : BoxPairGrid.ISink
    {
        public readonly void Pair(int lower, int higher) => events.Consider(lower, higher);
    }

    /// <summary>
    /// Jitter never pairs two kinematic bodies (its tree does not even keep them); their touches are
    /// found here and reported, never solved. The kinematic colliders are filed in a grid once per
    /// step, so a crowd costs in proportion to the characters and their neighbours, not to every
    /// pair. Spheres and capsules, what characters are made of, meet in closed form; any other shape
    /// goes through Jitter's convex solver. The touches come in the order of the world's bodies: a
    /// pair where its collider of the lower id stands, then by where the other stands.
    /// </summary>
    private void FindKinematicTouches()
    {
        GatherMembers();
        _pairCount = 0;
        var sink = new PairSink(this);
        _grid.FindPairs(ref sink);
        SortPairs();

        for (int k = 0; k < _pairCount; k++)
        {
            ref readonly var a = ref _members[_sortedFirst[k]];
            ref readonly var b = ref _members[_sortedOther[k]];
            JVector pa, pb, normal;
            if (a.Round && b.Round)
            {
                if (!RoundContact.Touch(a.From, a.To, a.Radius, b.From, b.To, b.Radius, out pa, out pb, out normal)) continue;
            }
            else if (!NarrowPhase.MprEpa(a.Shape, b.Shape, a.Orientation, b.Orientation, a.Position, b.Position,
                    out pa, out pb, out normal, out _)) continue;
            _touches.Add(new Touch
            {
                A = a.Shape, B = b.Shape, OwnerA = a.Collider, OwnerB = b.Collider, Point = Conv.ToNumerics((pa + pb) * 0.5f), Normal = Conv.ToNumerics(normal),
                RelativeVelocity = a.Velocity - b.Velocity,
            });
        }
        // Let go of colliders that may leave the world before the next step.
        Array.Clear(_members, 0, _memberCount);
    }

    private void GatherMembers()
    {
        var bodies = world.Bodies;
        _memberCount = 0;
        _grid.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.KinematicApplied) continue;
            for (int j = 0; j < rb.Colliders.Count; j++)
            {
                var c = rb.Colliders[j];
                if (c.TriggerCached || c.Shape is not { RigidBody: { } body } shape) continue;
                if (_memberCount == _members.Length) Array.Resize(ref _members, _memberCount * 2);
                ref var m = ref _members[_memberCount++];
                m.Collider = c;
                m.Shape = shape;
                m.Body = rb;
                m.Orientation = body.Orientation;
                m.Position = body.Position;
                m.Round = RoundContact.TryGetSegment(shape, body, out m.From, out m.To, out m.Radius);
                m.Wants = c.WantsContacts;
                m.Id = c.Id;
                m.Layer = c.LayerCached;
                m.Velocity = Conv.ToNumerics(body.Velocity);
                shape.CalculateBoundingBox(m.Orientation, m.Position, out var box);
                _grid.Add(box);
            }
        }
    }

    /// <summary>Keeps a pair of members whose boxes overlap if the two may touch at all: other bodies, someone listening, layers that meet.</summary>
    private void Consider(int i, int j)
    {
        ref readonly var a = ref _members[i];
        ref readonly var b = ref _members[j];
        if (ReferenceEquals(a.Body, b.Body) || !a.Wants && !b.Wants) return;
        if (b.Id < a.Id) (i, j) = (j, i);
        if ((world.Settings.CollisionRow(_members[i].Layer) & (1u << _members[j].Layer)) == 0) return;
        if (_pairCount == _pairFirst.Length)
        {
            Array.Resize(ref _pairFirst, _pairCount * 2);
            Array.Resize(ref _pairOther, _pairCount * 2);
        }
        _pairFirst[_pairCount] = i;
        _pairOther[_pairCount++] = j;
    }

    /// <summary>Puts the pairs in member order (a count per first member, then a short insertion sort of each group), whatever order the grid found them in.</summary>
    private void SortPairs()
    {
        if (_groupStart.Length < _memberCount + 1) _groupStart = new int[Math.Max(_memberCount + 1, _groupStart.Length * 2)];
        if (_sortedFirst.Length < _pairCount)
        {
            _sortedFirst = new int[_pairFirst.Length];
            _sortedOther = new int[_pairFirst.Length];
        }
        var start = _groupStart.AsSpan(0, _memberCount + 1);
        start.Clear();
        for (int k = 0; k < _pairCount; k++) start[_pairFirst[k] + 1]++;
        for (int m = 1; m <= _memberCount; m++) start[m] += start[m - 1];
        for (int k = 0; k < _pairCount; k++)
        {
            int at = start[_pairFirst[k]]++;
            _sortedFirst[at] = _pairFirst[k];
            _sortedOther[at] = _pairOther[k];
        }
        // Each group now ends where the next began; order its others.
        int from = 0;
        for (int m = 0; m < _memberCount; m++)
        {
            int to = start[m];
            for (int k = from + 1; k < to; k++)
            {
                int other = _sortedOther[k], at = k;
                for (; at > from && _sortedOther[at - 1] > other; at--) _sortedOther[at] = _sortedOther[at - 1];
                _sortedOther[at] = other;
            }
            from = to;
        }
    }

    private void MarkContacts()
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            var touch = _touches[i];
            var a = touch.OwnerA;
            var b = touch.OwnerB;
            if (!ReferenceEquals(a.Shape, touch.A) || !ReferenceEquals(b.Shape, touch.B)) continue;
            var pair = _contacts.Mark(a, b);
            pair.Point = touch.Point;
            bool same = ReferenceEquals(pair.A, a);
            pair.Normal = same ? touch.Normal : -touch.Normal;
            pair.RelativeVelocity = same ? touch.RelativeVelocity : -touch.RelativeVelocity;
            pair.ShapeA = touch.A.ShapeId;
            pair.ShapeB = touch.B.ShapeId;
        }
    }

    /// <summary>
    /// Jitter skips pairs that sleep and may miss a resting contact for a step; a pair whose contact
    /// Jitter still keeps, or whose bodies sleep, is still touching.
    /// </summary>
    private void KeepRestingContacts()
    {
        var previous = _contacts.Previous;
        var jitter = world.Jitter;
        for (int i = 0; i < previous.Count; i++)
        {
            var p = previous[i];
            if (_contacts.SeenThisStep(p)) continue;
            if (p.A.Shape is not { } sa || p.B.Shape is not { } sb) continue;
            if (sa.ShapeId != p.ShapeA && sa.ShapeId != p.ShapeB) continue;   // rebuilt shapes start afresh
            if (sb.ShapeId != p.ShapeA && sb.ShapeId != p.ShapeB) continue;
            bool dynamicSide = IsDynamic(p.A) || IsDynamic(p.B);
            if (!dynamicSide) continue;
            bool asleep = !IsAwake(p.A) && !IsAwake(p.B);
            bool kept = asleep || jitter.GetArbiter(Math.Min(sa.ShapeId, sb.ShapeId), Math.Max(sa.ShapeId, sb.ShapeId), out _);
            if (kept) _contacts.Mark(p.A, p.B);
        }
    }

    private static bool IsDynamic(Collider c) => c.Body is { KinematicApplied: false };
    private static bool IsAwake(Collider c) => c.Body?.Body is { IsActive: true };

    // ---------------------------------------------------------------- dispatch

    private enum Phase { Enter, Stay, Exit }

    private void Dispatch()
    {
        var live = _triggers.Live;
        for (int i = 0; i < live.Count; i++)
        {
            var p = live[i];
            var phase = p.IsNew ? Phase.Enter : Phase.Stay;
            SendTrigger(p.A, p.B, phase);
            SendTrigger(p.B, p.A, phase);
        }
        var exits = _triggers.Exits;
        for (int i = 0; i < exits.Count; i++)
        {
            SendTrigger(exits[i].A, exits[i].B, Phase.Exit);
            SendTrigger(exits[i].B, exits[i].A, Phase.Exit);
        }

        live = _contacts.Live;
        for (int i = 0; i < live.Count; i++)
        {
            var p = live[i];
            SendCollisions(p, p.IsNew ? Phase.Enter : Phase.Stay);
        }
        exits = _contacts.Exits;
        for (int i = 0; i < exits.Count; i++) SendCollisions(exits[i], Phase.Exit);
    }

    /// <summary>Sends one phase of a contact to both sides, skipping a side where no behaviour overrides that callback.</summary>
    private static void SendCollisions(ContactPair p, Phase phase)
    {
        var bit = phase switch { Phase.Enter => ContactInterest.Phases.Enter, Phase.Stay => ContactInterest.Phases.Stay, _ => ContactInterest.Phases.Exit };
        if ((p.A.ContactPhases & bit) != 0)
        {
            Fill(p.ForA, p.B, p.Point, -p.Normal, p.RelativeVelocity);
            SendCollision(p.A, p.ForA, phase);
        }
        if ((p.B.ContactPhases & bit) != 0)
        {
            Fill(p.ForB, p.A, p.Point, p.Normal, -p.RelativeVelocity);
            SendCollision(p.B, p.ForB, phase);
        }
    }

    private static void Fill(Collision c, Collider other, Vector3 point, Vector3 normalTowardSelf, Vector3 relativeVelocity)
    {
        c.Collider = other;
        c.Point = point;
        c.Normal = normalTowardSelf;
        c.RelativeVelocity = relativeVelocity;
    }

    private static Vector3 VelocityOf(Collider c) => c.Body?.Body is { } b ? Conv.ToNumerics(b.Velocity) : Vector3.Zero;

    private static void SendTrigger(Collider self, Collider other, Phase phase)
    {
        var obj = self.SceneObject;
        DeliverTrigger(obj, other, phase);
        if (self.Body is { } rb && !ReferenceEquals(rb.SceneObject, obj)) DeliverTrigger(rb.SceneObject, other, phase);
    }

    private static void DeliverTrigger(SceneObject obj, Collider other, Phase phase)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { IsActiveAndEnabled: true } b) continue;
            switch (phase)
            {
                case Phase.Enter: b.CallOnTriggerEnter(other); break;
                case Phase.Stay: b.CallOnTriggerStay(other); break;
                default: b.CallOnTriggerExit(other); break;
            }
        }
    }

    private static void SendCollision(Collider self, Collision collision, Phase phase)
    {
        var obj = self.SceneObject;
        DeliverCollision(obj, collision, phase);
        if (self.Body is { } rb && !ReferenceEquals(rb.SceneObject, obj)) DeliverCollision(rb.SceneObject, collision, phase);
    }

    private static void DeliverCollision(SceneObject obj, Collision collision, Phase phase)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { IsActiveAndEnabled: true } b) continue;
            switch (phase)
            {
                case Phase.Enter: b.CallOnCollisionEnter(collision); break;
                case Phase.Stay: b.CallOnCollisionStay(collision); break;
                default: b.CallOnCollisionExit(collision); break;
            }
        }
    }
}
