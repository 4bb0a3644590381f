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

    /// <summary>
    /// Jitter never pairs two kinematic bodies; their touches are found here through its tree and
    /// reported, never solved. Spheres and capsules, what characters are made of, meet in closed form.
    /// </summary>
    private void FindKinematicTouches()
    {
        var bodies = world.Bodies;
        var tree = world.Jitter.DynamicTree;
        var settings = world.Settings;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.KinematicApplied) continue;
            for (int j = 0; j < rb.Colliders.Count; j++)
            {
                var c = rb.Colliders[j];
                if (c.TriggerCached || c.Shape is not { RigidBody: { } cb } cs) continue;
                bool round = RoundContact.TryGetSegment(cs, cb, out var a0, out var a1, out var ar);
                cs.CalculateBoundingBox(cb.Orientation, cb.Position, out var box);
                _candidates.Clear();
                var sink = new CandidateSink(_candidates);
                tree.Query(ref sink, box);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not RigidBodyShape s || Collider.Of(s) is not { } o) continue;
                    if (o.Id <= c.Id || o.TriggerCached || !ReferenceEquals(o.Shape, s)) continue;
                    if (o.Body is not { KinematicApplied: true } orb || ReferenceEquals(orb, rb) || s.RigidBody is not { } ob) continue;
                    if (!c.WantsContacts && !o.WantsContacts) continue;
                    if ((settings.CollisionRow(c.LayerCached) & (1u << o.LayerCached)) == 0) continue;
                    JVector pa, pb, normal;
                    if (round && RoundContact.TryGetSegment(s, ob, out var b0, out var b1, out var br))
                    {
                        if (!RoundContact.Touch(a0, a1, ar, b0, b1, br, out pa, out pb, out normal)) continue;
                    }
                    else if (!NarrowPhase.MprEpa(cs, s, cb.Orientation, ob.Orientation, cb.Position, ob.Position,
                            out pa, out pb, out normal, out _)) continue;
                    _touches.Add(new Touch
                    {
                        A = cs, B = s, OwnerA = c, OwnerB = o, Point = Conv.ToNumerics((pa + pb) * 0.5f), Normal = Conv.ToNumerics(normal),
                        RelativeVelocity = VelocityOf(c) - VelocityOf(o),
                    });
                }
            }
        }
        _candidates.Clear();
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
            var phase = p.IsNew ? Phase.Enter : Phase.Stay;
            Fill(p.ForA, p.B, p.Point, -p.Normal, p.RelativeVelocity);
            Fill(p.ForB, p.A, p.Point, p.Normal, -p.RelativeVelocity);
            SendCollision(p.A, p.ForA, phase);
            SendCollision(p.B, p.ForB, phase);
        }
        exits = _contacts.Exits;
        for (int i = 0; i < exits.Count; i++)
        {
            var p = exits[i];
            Fill(p.ForA, p.B, p.Point, -p.Normal, p.RelativeVelocity);
            Fill(p.ForB, p.A, p.Point, p.Normal, -p.RelativeVelocity);
            SendCollision(p.A, p.ForA, Phase.Exit);
            SendCollision(p.B, p.ForB, Phase.Exit);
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
