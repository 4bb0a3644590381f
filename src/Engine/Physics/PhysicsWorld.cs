using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace RopeRescue.Engine.Physics;

/// <summary>
/// The physics of the current world, over a Jitter2 world. Colliders, bodies and joints register
/// themselves while they are enabled on active objects. Each fixed step it pushes transforms to the
/// simulation (static colliders that moved, kinematic bodies, teleported dynamic bodies), steps
/// Jitter, writes the dynamic bodies' poses back to their transforms and then sends trigger and
/// contact callbacks. Obtain it with <c>World.Current.GetSystem&lt;PhysicsWorld&gt;()</c> or
/// <see cref="Current"/>.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem, IDisposable
{
    private readonly JWorld _jitter;
    // Both sized past a busy level (90 colliders and 67 bodies at once): a crowd of bots spawned
    // while a blast's bodies fly grows neither in play.
    private readonly List<Collider> _colliders = new(PreparedMembers);
    // Parents before children: a child body's world pose is written after its parent's.
    private readonly List<Rigidbody> _bodies = new(PreparedMembers);
    private readonly List<CharacterJoint> _joints = new(PreparedJoints);
    private readonly List<Collider> _scratch = new();
    private readonly ContactEvents _events;
    // With a comparer of its own: a tuple's own equality asks the runtime's default comparer of its
    // items, which is made the first time a lookup finds a pair (88 B, when two parts of a ragdoll
    // first touch in play).
    private readonly HashSet<(ulong, ulong)> _jointedPairs = new(PreparedJoints, BodyPairComparer.Instance);
    private PhysicsSettings _settings = null!;
    private int _nextColliderId = 1;
    private int _detachedCount;

    public PhysicsWorld()
    {
        _jitter = new JWorld();
        var filter = new JitterFilters(this);
        _jitter.BroadPhaseFilter = filter;
        _jitter.NarrowPhaseFilter = filter;
        _jitter.DynamicTree.Filter = JitterFilters.KeepPair;
        // Runs repeat exactly: Jitter's regular solver orders its work by object hashes, which change from run to run.
        _jitter.SolveMode = Jitter2.SolveMode.Deterministic;
        PresizeContactTables(_jitter);
        PresizeStepBuffers(_jitter);
        RunFirstContactOnce();
        _events = new ContactEvents(this);
        Settings = LoadContentSettings();
        PhysicsQuery.Prepare();
    }

    /// <summary>Contacts each of Jitter's contact tables holds before it has to grow.</summary>
    internal const int PreparedContactsPerTable = 256;

    /// <summary>
    /// Jitter files its contacts in several dictionaries picked by a key hash that is seeded anew in
    /// every process, and makes them empty. Which one grows at a busy moment, and so whether that frame
    /// allocates, would change from run to run; sized up front, none grows in play. Jitter offers no
    /// setting for it, so its fields are reached by name, and a later version without them is left as it is.
    /// </summary>
    private static void PresizeContactTables(JWorld jitter)
    {
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        var arbiters = typeof(JWorld).GetField("arbiters", Private)?.GetValue(jitter);
        if (arbiters?.GetType().GetField("dictionaries", Private)?.GetValue(arbiters) is not Array tables) return;
        foreach (var table in tables)
            table?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(table, [PreparedContactsPerTable]);

        // In its deterministic mode Jitter sorts each step's contacts, constraints and islands into lists
        // that start empty and grow with the busiest step so far.
        foreach (var name in (string[])["sortedContacts", "sortedSmallConstraints", "sortedConstraints", "islandRanges", "dispatchArbiters", "retiredArbiters"])
        {
            var list = typeof(JWorld).GetField(name, Private)?.GetValue(jitter);
            list?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(list, [PreparedArbiters]);
        }

        // A new contact takes its record from a pool that starts empty, and bodies that touch join an
        // island taken from another: filled up front, a busier moment than any before makes none.
        if (typeof(JWorld).GetField("arbiterPool", Private)?.GetValue(jitter) is Stack<Jitter2.Dynamics.Arbiter> spare)
            for (int i = 0; i < PreparedArbiters; i++) spare.Push(new Jitter2.Dynamics.Arbiter());
        if (typeof(JWorld).GetField("islandPool", Private)?.GetValue(jitter) is Stack<Jitter2.Collision.Island> islands)
        {
            var bodies = typeof(Jitter2.Collision.Island).GetField("InternalBodies", Private | System.Reflection.BindingFlags.Public);
            for (int i = 0; i < PreparedIslandPool; i++)
            {
                if (Activator.CreateInstance(typeof(Jitter2.Collision.Island), nonPublic: true) is not Jitter2.Collision.Island island) break;
                (bodies?.GetValue(island) as HashSet<JBody>)?.EnsureCapacity(PreparedBodiesPerIsland);
                islands.Push(island);
            }
        }
    }

    /// <summary>
    /// More of what Jitter's step grows as it goes, each made small or on first use: the bags of
    /// contacts made and broken in a step and of shapes that moved, the lookup of each body's island,
    /// the lists and queries of fast bodies swept for contacts (a rocket), and what each thread makes
    /// the first time it walks the tree of shapes, splits an island or measures a deep contact (a test
    /// runner makes worlds on more than one thread). A body thrown loose (a dropped bot, a fragment)
    /// brings these into play at once; made here, on the thread that makes and steps the world, they
    /// do not grow in play. Reached by name like the contact tables; what a later version no longer
    /// has is left as it is.
    /// </summary>
    private static void PresizeStepBuffers(JWorld jitter)
    {
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        GrowBag(typeof(JWorld).GetField("brokenArbiters", Private)?.GetValue(jitter), PreparedArbiters);
        GrowBag(typeof(JWorld).GetField("deferredArbiters", Private)?.GetValue(jitter), PreparedArbiters);
        GrowBag(typeof(Jitter2.Collision.DynamicTree).GetField("movedProxies", Private)?.GetValue(jitter.DynamicTree), PreparedArbiters);
        Reserve(typeof(JWorld).GetField("handleToIsland", Private)?.GetValue(jitter), 2 * PreparedArbiters);
        foreach (var name in (string[])["ccdBodies", "ccdBodySet", "ccdShapes", "ccdContacts", "ccdPairs"])
            Reserve(typeof(JWorld).GetField(name, Private)?.GetValue(jitter), PreparedSweeps);
        if (typeof(JWorld).GetField("ccdQueries", Private)?.GetValue(jitter) is System.Collections.IList queries
            && typeof(JWorld).GetNestedType("CcdQuery", System.Reflection.BindingFlags.NonPublic) is { } queryType)
        {
            var hits = queryType.GetField("Hits");
            for (int i = queries.Count; i < PreparedSweeps; i++)
            {
                var query = Activator.CreateInstance(queryType, jitter);
                Reserve(hits?.GetValue(query), PreparedSweeps);
                queries.Add(query);
            }
        }

        const System.Reflection.BindingFlags Static = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic;
        var islandHelper = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (var name in (string[])["leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight"])
        {
            if (islandHelper?.GetField(name, Static) is not { } field) continue;
            var made = field.GetValue(null) ?? Activator.CreateInstance(field.FieldType);
            Reserve(made, PreparedIslands);
            field.SetValue(null, made);
        }
        if (typeof(Jitter2.Collision.DynamicTree).GetField("_stack", Static) is { } walk)
        {
            var stack = walk.GetValue(null) as Stack<int> ?? new Stack<int>(PreparedIslands);
            stack.EnsureCapacity(PreparedIslands);
            walk.SetValue(null, stack);
        }
        // Two boxes that overlap deeply make the solver run its expanding search, which sets up its buffers.
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        Jitter2.Collision.NarrowPhase.MprEpa(a, b, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, new JVector(0.1f, 0f, 0f),
            out _, out _, out _, out _);

        MakeLambdas();

        static void Reserve(object? collection, int capacity) =>
            collection?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(collection, [capacity]);

        static void GrowBag(object? bag, int capacity)
        {
            if (bag?.GetType().GetField("array", Private) is not { } field || field.GetValue(bag) is not Array array || array.Length >= capacity) return;
            var grown = Array.CreateInstance(array.GetType().GetElementType()!, capacity);
            Array.Copy(array, grown, array.Length);
            field.SetValue(bag, grown);
        }
    }

    /// <summary>
    /// The world's lambdas that capture nothing (the sort of a fast body's shapes, the sorts for
    /// islands) are made at their first use and kept, as the compiler does it: a process's first
    /// rocket would make one in the middle of play. Made here the same way, from the method each
    /// stands for; a field without its method in a later version is left for Jitter to fill.
    /// </summary>
    private static void MakeLambdas()
    {
        const System.Reflection.BindingFlags All = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        if (typeof(JWorld).GetNestedType("<>c", System.Reflection.BindingFlags.NonPublic) is not { } lambdas
            || lambdas.GetField("<>9", All)?.GetValue(null) is not { } target) return;
        foreach (var field in lambdas.GetFields(All))
        {
            const string Cached = "<>9__";
            if (!field.IsStatic || !field.Name.StartsWith(Cached, StringComparison.Ordinal) || field.GetValue(null) is not null
                || !typeof(Delegate).IsAssignableFrom(field.FieldType)) continue;
            string suffix = ">b__" + field.Name[Cached.Length..];
            foreach (var method in lambdas.GetMethods(All))
            {
                if (method.IsStatic || !method.Name.EndsWith(suffix, StringComparison.Ordinal)) continue;
                if (Delegate.CreateDelegate(field.FieldType, target, method, throwOnBindFailure: false) is { } made) field.SetValue(null, made);
                break;
            }
        }
    }

    private static bool _firstContactRun;

    /// <summary>
    /// What Jitter and the runtime do once per process, the first time two shapes touch and a body
    /// that touches something leaves the world: the contact builder's tables (a static constructor),
    /// the comparers of the contact and pair lookups, made at their first use, and the text constants
    /// of those paths. The first blast, break or collapse of a process would otherwise do it in the
    /// middle of play. Run here, in a world of its own, so the game's world and its numbering of
    /// bodies are as they were.
    /// </summary>
    private static void RunFirstContactOnce()
    {
        lock (WarmUpGate)
        {
            if (_firstContactRun) return;
            FirstContact();
            _firstContactRun = true;
        }
    }

    /// <summary>Held by the once-per-process warm-ups, so a world made while one runs ahead waits for it.</summary>
    internal static readonly object WarmUpGate = new();

    /// <summary>
    /// Starts the once-per-process warm-ups (first contact, joints) on a thread of their own, so that
    /// they run while the program reads its command line and content instead of in the first load.
    /// The first world waits for them if they have not finished; they touch no world of the game's.
    /// </summary>
    public static void WarmUpAhead()
    {
        var thread = new Thread(() =>
        {
            // Only a head start: whatever fails here is done again, and reported, by the first world.
            try
            {
                RunFirstContactOnce();
                JointWarmUp.Run();
            }
            catch (Exception) { }
        }) { IsBackground = true, Name = "Physics warm-up" };
        thread.Start();
    }

    private static void FirstContact()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Jitter2.Collision.CollisionManifold).TypeHandle);
        _ = EqualityComparer<ArbiterKey>.Default;
        _ = EqualityComparer<long>.Default;
        using var scratch = new JWorld();
        scratch.SolveMode = Jitter2.SolveMode.Deterministic;
        var ground = scratch.CreateRigidBody();
        ground.AddShape(new BoxShape(10f, 1f, 10f));
        ground.MotionType = MotionType.Static;
        var box = scratch.CreateRigidBody();
        box.AddShape(new BoxShape(1f));
        box.Position = new JVector(0f, 0.9f, 0f);
        for (int i = 0; i < 3; i++) scratch.Step(0.02f, multiThread: false);
        scratch.Remove(ground);
        scratch.Remove(box);
    }

    /// <summary>Colliders and bodies the world's own lists hold before they have to grow.</summary>
    private const int PreparedMembers = 256;

    /// <summary>Fast bodies swept in one step that the sweep's lists hold before they have to grow.</summary>
    private const int PreparedSweeps = 16;

    /// <summary>Contact records made when the world is, and the room of the lists that walk islands.</summary>
    private const int PreparedArbiters = 512, PreparedIslands = 256;

    // Sized from what the shipped levels reach (the most in a minute of autoplay on each of the twelve,
    // three seeds each): up to 73 bodies that move in a world, an island of 36 bodies (ragdolls, bots
    // and fragments in a heap), 33 contacts on one static body (a floor under a blast's debris) and 13
    // on one that moves, 20 bodies touching or jointed to one. Each is about twice that, but for the
    // contacts of a body that moves, which stay at 16: every bot's first life makes its body in play.

    /// <summary>Islands made when the world is: every body that moves has one, and no level has more than 73 such bodies.</summary>
    private const int PreparedIslandPool = 128;

    /// <summary>Bodies an island holds before it has to grow: fallen ragdolls' parts and what lies on or against them.</summary>
    private const int PreparedBodiesPerIsland = 64;

    /// <summary>Contacts the set of a body that moves holds before it has to grow.</summary>
    internal const int PreparedContactsPerBody = 16;

    /// <summary>Contacts the set of a static collider's body holds before it has to grow: what lands on a floor touches it.</summary>
    private const int PreparedContactsPerStatic = 64;

    /// <summary>Contacts the set of a static surface on <see cref="PhysicsLayers.FragmentRest"/> holds before it has to grow: the parts of five ragdolls and the fragments of a wall.</summary>
    private const int PreparedContactsPerRestingSurface = 128;

    /// <summary>Bodies touching or jointed to one that each body's own list holds before it has to grow.</summary>
    private const int PreparedConnectionsPerBody = 40;

    private static readonly System.Reflection.FieldInfo? BodyContacts = typeof(JBody).GetField("InternalContacts", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
    private static readonly System.Reflection.FieldInfo? BodyConnections = typeof(JBody).GetField("InternalConnections", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);

    /// <summary>
    /// Jitter keeps each body's contacts and touching bodies in a set and a list of its own, made
    /// empty: the first contact of every new body (a spawned bot, a thrown fragment, a rocket) would
    /// grow them in the middle of play. Sized when the body is made, a new contact allocates nothing.
    /// Reached by name like the contact tables; a later version without these fields is left as it is.
    /// </summary>
    private static JBody Prepared(JBody body, int contacts = PreparedContactsPerBody)
    {
        (BodyContacts?.GetValue(body) as HashSet<Jitter2.Dynamics.Arbiter>)?.EnsureCapacity(contacts);
        (BodyConnections?.GetValue(body) as List<JBody>)?.EnsureCapacity(PreparedConnectionsPerBody);
        return body;
    }

    /// <summary>The physics of <see cref="World.Current"/>, created on first use.</summary>
    public static PhysicsWorld Current => World.Current.GetSystem<PhysicsWorld>();

    /// <summary>Gravity, layer names and the collision matrix in force; setting it applies its gravity.</summary>
    public PhysicsSettings Settings
    {
        get => _settings;
        set
        {
            _settings = value ?? throw new ArgumentNullException(nameof(value));
            _jitter.Gravity = Conv.ToJitter(value.Gravity);
            _jitter.SubstepCount = value.Substeps;
            _jitter.SolverIterations = (value.SolverIterations, value.RelaxationIterations);
        }
    }

    /// <summary>Acceleration of bodies that use gravity (shortcut to <see cref="PhysicsSettings.Gravity"/>).</summary>
    public Vector3 Gravity
    {
        get => _settings.Gravity;
        set
        {
            _settings.Gravity = value;
            _jitter.Gravity = Conv.ToJitter(value);
        }
    }

    /// <summary>Colliders in the world (enabled, on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Rigid bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Physics steps run so far.</summary>
    public int StepCount { get; private set; }

    internal JWorld Jitter => _jitter;
    internal IReadOnlyList<Collider> Colliders => _colliders;
    internal IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>Runs one physics step of <paramref name="dt"/> seconds; the loop calls it after every FixedUpdate.</summary>
    public void FixedStep(float dt)
    {
        if (!(dt > 0)) return;
        SyncColliders();
        // Bodies first: a joint takes its frame from the bodies' poses, and a body placed by code since
        // the last step (a pooled ragdoll put where it is needed) only gets there here.
        SyncBodiesBeforeStep(dt);
        SyncJoints();
        _events.BeginStep();
        _jitter.Step(dt, multiThread: false);
        WriteBackBodies();
        StepCount++;
        _events.EndStep();
    }

    /// <summary>
    /// Brings colliders that lost their body (its object went inactive or it was disabled) back into
    /// the world as part of the next body up, or as static. Queries call this before they run.
    /// </summary>
    internal void EnsureAttached()
    {
        if (_detachedCount == 0) return;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Shape is null) Attach(c, NearestBody(c));
        }
        _detachedCount = 0;
    }

    public void Dispose() => _jitter.Dispose();

    // ---------------------------------------------------------------- membership

    internal void AddCollider(Collider c)
    {
        if (c.Index >= 0 && ReferenceEquals(c.Owner, this)) return;
        ResetState(c);
        c.Owner = this;
        if (c.Id == 0) c.Id = _nextColliderId++;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        Attach(c, NearestBody(c));
        // Which behaviour types listen for contacts is worked out once per type, by reflection; asked
        // here, as the scene's colliders join the world, it is known before the first contact in play.
        ContactInterest.Of(c.SceneObject);
        if (c.Body is { } body) ContactInterest.Of(body.SceneObject);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!ReferenceEquals(c.Owner, this) || c.Index < 0) return;
        if (c.Shape is null) _detachedCount = Math.Max(0, _detachedCount - 1);
        else Detach(c);
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.Index] = moved;
        moved.Index = c.Index;
        _colliders.RemoveAt(last);
        c.Index = -1;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Body is not null && ReferenceEquals(rb.Owner, this)) return;
        rb.Owner = this;
        rb.Body = null;
        rb.Colliders.Clear();
        var t = rb.Transform;
        var b = Revived(rb) ?? Prepared(_jitter.CreateRigidBody());
        b.Tag = rb;
        b.Position = Conv.ToJitter(t.Position);
        b.Orientation = Conv.ToJitter(t.Rotation);
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = rb.UseGravity;
        rb.Body = b;
        rb.KinematicApplied = rb.IsKinematic;
        rb.GravityApplied = rb.UseGravity;
        rb.DragApplied = rb.AngularDragApplied = -1;
        rb.CcdApplied = false;
        rb.Depth = DepthOf(t);
        InsertByDepth(rb);

        // Colliders already in the world below this body (down to the next body) become part of it.
        _scratch.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratch);
        foreach (var c in _scratch)
        {
            if (c.Index < 0 || !ReferenceEquals(c.Owner, this) || ReferenceEquals(c.Body, rb)) continue;
            if (!ReferenceEquals(NearestBody(c), rb)) continue;
            if (c.Shape is not null) Detach(c);
            else _detachedCount = Math.Max(0, _detachedCount - 1);
            Attach(c, rb);
        }
        _scratch.Clear();
        ApplyMass(rb);
        if (!rb.IsKinematic)
        {
            b.Velocity = Conv.ToJitter(rb.StoredVelocity);
            b.AngularVelocity = Conv.ToJitter(rb.StoredAngularVelocity);
        }
        rb.SeenVersion = t.Version;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!ReferenceEquals(rb.Owner, this) || rb.Body is not { } b) return;
        rb.StoredVelocity = Conv.ToNumerics(b.Velocity);
        rb.StoredAngularVelocity = Conv.ToNumerics(b.AngularVelocity);
        // Jitter drops the shapes with the body; the colliders find a new home at the next step, and keep
        // their shapes for when they join a body again.
        _jitter.Remove(b);
        rb.Removed = b;
        foreach (var c in rb.Colliders)
        {
            Spare(c);
            c.Shape = null;
            c.Body = null;
            _detachedCount++;
        }
        rb.Colliders.Clear();
        rb.Body = null;
        rb.PendingVelocityChange = rb.PendingAngularChange = Vector3.Zero;
        rb.HasMovePosition = rb.HasMoveRotation = false;
        _bodies.Remove(rb);
        rb.Index = -1;
    }

    /// <summary>
    /// Gives <paramref name="rb"/>, on an object kept out of the scene for later, the Jitter body and the
    /// shapes of its colliders now, out of the world: when it joins, they are taken again as a body and
    /// shapes that were in the world before are, and its joining allocates nothing.
    /// </summary>
    internal void Park(Rigidbody rb)
    {
        if (!JitterBodyReuse.Available || rb.Body is not null) return;
        var b = Prepared(_jitter.CreateRigidBody());
        _jitter.Remove(b);
        JitterBodyReuse.Rehearse(_jitter, b);
        rb.Removed = b;
        _scratch.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratch, includeInactive: true);
        int shapes = 0;
        foreach (var c in _scratch)
        {
            if (c.Spare is not null || !ReferenceEquals(StockBody(c), rb)) continue;
            var scale = c.Transform.LossyScale;
            RelativePose(c, rb, c.AxisRotation, out var offset, out var rotation);
            c.Spare = Placed(c, c.CreatePrimitive(scale), offset, rotation);
            c.SpareSource = c.CurrentSource(scale);
            ContactInterest.Of(c.SceneObject);
            shapes++;
        }
        _scratch.Clear();
        // Worked out now, as for the scene's colliders joining the world: the first of its kind in a process
        // would otherwise look its listeners up in play.
        ContactInterest.Of(rb.SceneObject);
        JitterBodyReuse.ReserveShapes(b, shapes);
        rb.Colliders.EnsureCapacity(shapes);
    }

    // The nearest body on the collider's object or an ancestor, in or out of the world.
    private static Rigidbody? StockBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Rigidbody>() is { } rb) return rb;
        return null;
    }

    /// <summary>
    /// The Jitter body <paramref name="rb"/> had before it left this world, back in it as a new body; null
    /// when it has none. A pooled object (a bot spawned again, a ragdoll) so comes back allocating nothing.
    /// </summary>
    private JBody? Revived(Rigidbody rb)
    {
        var b = rb.Removed;
        rb.Removed = null;
        if (b is null || !ReferenceEquals(b.World, _jitter) || !JitterBodyReuse.Available) return null;
        JitterBodyReuse.Revive(_jitter, b);
        return b;
    }

    internal void AddJoint(CharacterJoint joint)
    {
        if (!_joints.Contains(joint)) _joints.Add(joint);
        PrepareJoint(joint);
    }

    /// <summary>
    /// Makes the constraints of <paramref name="joint"/> now, outside the world, and room for them in its
    /// bodies' sets: a joint that joins the world in play (a ragdoll placed from the pool or a stock) so
    /// takes them allocating nothing. Called as the joint is enabled (with its scene, most often) and for
    /// a joint kept out of the scene for later.
    /// </summary>
    internal void PrepareJoint(CharacterJoint joint)
    {
        if (!JitterConstraintReuse.Available) return;
        JointWarmUp.Run();
        joint.Socket ??= new Jitter2.Dynamics.Constraints.BallSocket();
        joint.Cone ??= new Jitter2.Dynamics.Constraints.ConeLimit();
        joint.Twist ??= new Jitter2.Dynamics.Constraints.TwistAngle();
        ReserveConstraints(joint.OwnBody);
        ReserveConstraints(joint.ConnectedBody);

        static void ReserveConstraints(Rigidbody? rb)
        {
            if ((rb?.Body ?? rb?.Removed) is { } b)
                JitterConstraintReuse.Reserve(b, PreparedConstraintsPerBody, PreparedConstraintsPerBody + PreparedContactsPerBody);
        }
    }

    /// <summary>Constraints each jointed body's own set holds before it has to grow: a limb's joint and those of three limbs hung from it.</summary>
    private const int PreparedConstraintsPerBody = 16;

    internal void RemoveJoint(CharacterJoint joint)
    {
        if (_joints.Remove(joint)) DropJointConstraints(joint);
    }

    /// <summary>The nearest enabled body on the collider's object or an ancestor, or null.</summary>
    internal Rigidbody? NearestBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { Body: not null } rb && ReferenceEquals(rb.Owner, this)) return rb;
        }
        return null;
    }

    private void Attach(Collider c, Rigidbody? rb)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        c.Source = c.CurrentSource(scale);
        c.TriggerCached = c.IsTrigger;
        c.LayerCached = c.SceneObject.Layer;
        c.SeenVersion = t.Version;
        var axis = c.AxisRotation;
        if (rb is null)
        {
            var offset = Conv.ToJitter(c.Center * scale);
            var sb = c.RemovedStatic;
            c.RemovedStatic = null;
            RigidBodyShape shape;
            if (sb is not null && ReferenceEquals(sb.World, _jitter) && JitterBodyReuse.Available && FromSpare(c, offset, axis, renumber: false) is { } spare)
            {
                // A static collider back in the world (a platform's trigger switched on) takes its body and
                // shape again, numbered in the order a new one makes them: its primitive, its body, the
                // shape that places the primitive.
                ShapeNumber(spare is TransformedShape { OriginalShape: var inner } ? inner : spare) = Jitter2.World.RequestId();
                JitterBodyReuse.Revive(_jitter, sb);
                if (spare is TransformedShape) ShapeNumber(spare) = Jitter2.World.RequestId();
                shape = spare;
            }
            else
            {
                var primitive = c.CreatePrimitive(scale);
                // The ground where fragments and fallen ragdolls come to rest touches many bodies at once.
                sb = Prepared(_jitter.CreateRigidBody(), c.SceneObject.Layer == PhysicsLayers.FragmentRest ? PreparedContactsPerRestingSurface : PreparedContactsPerStatic);
                shape = Placed(c, primitive, offset, axis);
            }
            sb.Tag = c;
            sb.Position = Conv.ToJitter(t.Position);
            sb.Orientation = Conv.ToJitter(t.Rotation);
            sb.MotionType = MotionType.Static;
            c.Shape = shape;
            sb.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.StaticBody = sb;
            c.Body = null;
        }
        else
        {
            RelativePose(c, rb, axis, out var offset, out var rotation);
            c.Shape = FromSpare(c, offset, rotation) ?? Placed(c, c.CreatePrimitive(scale), offset, rotation);
            rb.Body!.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
            rb.Colliders.Add(c);
            rb.MassDirty = true;
            c.Body = rb;
            c.StaticBody = null;
        }
    }

    private void Detach(Collider c)
    {
        if (c.Body is { } rb)
        {
            if (rb.Body is { } b && c.Shape is { } s && ReferenceEquals(s.RigidBody, b)) b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            Spare(c);
            rb.Colliders.Remove(c);
            rb.MassDirty = true;
        }
        else if (c.StaticBody is { } sb)
        {
            // Jitter drops the shape with the body; both are kept for the collider's return.
            _jitter.Remove(sb);
            c.RemovedStatic = sb;
            Spare(c);
        }
        c.StaticBody = null;
        c.Shape = null;
        c.Body = null;
    }

    /// <summary>
    /// Keeps the shape of a collider leaving its body, to be put back when it joins a body again
    /// unchanged: a pooled object (a bot spawned again) would otherwise make new shapes each time.
    /// </summary>
    private static void Spare(Collider c)
    {
        if (c.Shape is not { RigidBody: null } shape) return;
        c.Spare = shape;
        c.SpareSource = c.Source;
    }

    /// <summary>The collider's kept shape placed at <paramref name="offset"/> and <paramref name="rotation"/>, or null when it no longer fits.</summary>
    private static RigidBodyShape? FromSpare(Collider c, JVector offset, Quaternion rotation, bool renumber = true)
    {
        if (c.Spare is not { RigidBody: null } spare || c.SpareSource != c.Source) return null;
        bool placed = offset != JVector.Zero || rotation != Quaternion.Identity;
        if (spare is ColliderOffsetShape offsetShape)
        {
            if (!placed) return null;
            offsetShape.Translation = offset;
            offsetShape.Transformation = Rotation(rotation);
        }
        else if (placed) return null;
        c.Spare = null;
        if (!renumber) return spare;
        // Jitter's deterministic solve orders contacts by shape number, and new shapes get the next numbers:
        // numbered afresh, in the order they were made, a kept shape is solved where a new one would be.
        if (spare is TransformedShape { OriginalShape: var inner }) ShapeNumber(inner) = Jitter2.World.RequestId();
        ShapeNumber(spare) = Jitter2.World.RequestId();
        return spare;
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = nameof(Shape.ShapeId))]
    private static extern ref ulong ShapeNumber(Shape shape);

    private static void ResetState(Collider c)
    {
        c.Shape = null;
        c.Body = null;
        c.StaticBody = null;
        c.Index = -1;
    }

    private void InsertByDepth(Rigidbody rb)
    {
        int i = _bodies.Count;
        while (i > 0 && _bodies[i - 1].Depth > rb.Depth) i--;
        _bodies.Insert(i, rb);
    }

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    /// <summary>The primitive itself at the body's origin, else wrapped in an offset shape.</summary>
    private static RigidBodyShape Placed(Collider c, RigidBodyShape primitive, JVector offset, Quaternion rotation) =>
        offset == JVector.Zero && rotation == Quaternion.Identity ? primitive : new ColliderOffsetShape(c, primitive, offset, Rotation(rotation));

    private static void RelativePose(Collider c, Rigidbody rb, Quaternion axis, out JVector offset, out Quaternion rotation)
    {
        var ct = c.Transform;
        var bt = rb.Transform;
        if (ReferenceEquals(ct, bt))
        {
            offset = Conv.ToJitter(c.Center * ct.LossyScale);
            rotation = axis;
            return;
        }
        var inv = Quaternion.Inverse(bt.Rotation);
        offset = Conv.ToJitter(Vector3.Transform(ct.TransformPoint(c.Center) - bt.Position, inv));
        rotation = Quaternion.Normalize(inv * ct.Rotation * axis);
    }

    private static JMatrix Rotation(Quaternion q) => q == Quaternion.Identity ? JMatrix.Identity : JMatrix.CreateFromQuaternion(Conv.ToJitter(q));

    private void ApplyMass(Rigidbody rb)
    {
        if (rb.Body is not { } b) return;
        if (!(rb.Mass > 0) && !rb.MassWarned)
        {
            rb.MassWarned = true;
            Log.Warning($"Rigidbody on '{rb.SceneObject.Path}' has mass {rb.Mass}; using {Rigidbody.MinMass} kg.");
        }
        b.SetMassInertia(rb.EffectiveMass);
        rb.MassApplied = rb.Mass;
        rb.MassDirty = false;
    }

    // ---------------------------------------------------------------- step

    /// <summary>Picks up edits of collider fields, layers and transforms of colliders since the last step.</summary>
    private void SyncColliders()
    {
        EnsureAttached();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var shape = c.Shape!;
            if (c.TriggerCached != c.IsTrigger)
            {
                c.TriggerCached = c.IsTrigger;
                shape.RigidBody?.ClearContactCache();
            }
            c.LayerCached = c.SceneObject.Layer;
            var t = c.Transform;
            bool moved = t.Version != c.SeenVersion;
            if (!moved && c.SizeFields == c.Source.Size && c.Center == c.Source.Center) continue;
            c.SeenVersion = t.Version;
            var source = c.CurrentSource(moved ? t.LossyScale : c.Source.Scale);
            // Moving under another parent can put the collider under another body (or none).
            if (source != c.Source || (moved && !ReferenceEquals(NearestBody(c), c.Body)))
            {
                var body = NearestBody(c);
                Detach(c);
                Attach(c, body);
                continue;
            }
            if (c.Body is null)
            {
                var sb = c.StaticBody!;
                var p = Conv.ToJitter(t.Position);
                var q = Conv.ToJitter(t.Rotation);
                if (sb.Position != p) sb.Position = p;
                if (sb.Orientation != q) sb.Orientation = q;
            }
            else if (!ReferenceEquals(t, c.Body.Transform))
            {
                // A collider on a child object that moved relative to its body (an animated part).
                RelativePose(c, c.Body, c.AxisRotation, out var offset, out var rotation);
                if (shape is ColliderOffsetShape placed)
                {
                    var matrix = Rotation(rotation);
                    if (placed.Translation != offset || !SameMatrix(placed.Transformation, matrix))
                    {
                        placed.Translation = offset;
                        placed.Transformation = matrix;
                        c.Body.MassDirty = true;
                    }
                }
                else if (offset != JVector.Zero || rotation != Quaternion.Identity)
                {
                    var rb = c.Body;
                    Detach(c);
                    Attach(c, rb);
                }
            }
        }
    }

    private static bool SameMatrix(in JMatrix a, in JMatrix b) =>
        a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13 &&
        a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23 &&
        a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33;

    private void SyncBodiesBeforeStep(float dt)
    {
        float invDt = 1f / dt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body!;
            bool turnedDynamic = false;
            if (rb.IsKinematic != rb.KinematicApplied)
            {
                rb.KinematicApplied = rb.IsKinematic;
                b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
                rb.MassDirty = true;
                if (!rb.IsKinematic)
                {
                    rb.SeenVersion = -1; // take the transform's pose as the starting pose
                    turnedDynamic = true;
                }
            }
            if (rb.UseGravity != rb.GravityApplied)
            {
                rb.GravityApplied = rb.UseGravity;
                b.AffectedByGravity = rb.UseGravity;
                b.SetActivationState(true);
            }
            if (rb.MassDirty || rb.Mass != rb.MassApplied) ApplyMass(rb);
            if (rb.ContinuousCollision != rb.CcdApplied)
            {
                rb.CcdApplied = rb.ContinuousCollision;
                b.EnableCcd = rb.ContinuousCollision;
            }
            if (rb.Drag != rb.DragApplied || rb.AngularDrag != rb.AngularDragApplied)
            {
                rb.DragApplied = rb.Drag;
                rb.AngularDragApplied = rb.AngularDrag;
                b.Damping = (Math.Clamp(rb.Drag * dt, 0, 1), Math.Clamp(rb.AngularDrag * dt, 0, 1));
            }

            var t = rb.Transform;
            if (rb.KinematicApplied)
            {
                // Reach the target pose at the end of the step by velocity, so the body pushes what it meets.
                var targetPos = rb.HasMovePosition ? rb.MoveTargetPosition : t.Position;
                var targetRot = rb.HasMoveRotation ? rb.MoveTargetRotation : t.Rotation;
                var v = (targetPos - Conv.ToNumerics(b.Position)) * invDt;
                var w = AngularVelocityBetween(Conv.ToNumerics(b.Orientation), targetRot, invDt);
                if (v.LengthSquared() < KinematicRestSq * invDt * invDt) v = Vector3.Zero;
                if (w.LengthSquared() < KinematicRestSq * invDt * invDt) w = Vector3.Zero;
                var jv = Conv.ToJitter(v);
                var jw = Conv.ToJitter(w);
                if (b.Velocity != jv) b.Velocity = jv;
                if (b.AngularVelocity != jw) b.AngularVelocity = jw;
                if (!b.IsActive && (v != Vector3.Zero || w != Vector3.Zero)) b.SetActivationState(true);
            }
            else
            {
                if (rb.HasMovePosition || rb.HasMoveRotation)
                {
                    // A dynamic body told to move goes there at once.
                    b.Position = Conv.ToJitter(rb.HasMovePosition ? rb.MoveTargetPosition : t.Position);
                    b.Orientation = Conv.ToJitter(rb.HasMoveRotation ? rb.MoveTargetRotation : t.Rotation);
                    rb.HasMovePosition = rb.HasMoveRotation = false;
                }
                else if (t.Version != rb.SeenVersion)
                {
                    // Something other than the simulation moved the transform: the body jumps there.
                    var p = Conv.ToJitter(t.Position);
                    var q = Conv.ToJitter(t.Rotation);
                    if (b.Position != p) b.Position = p;
                    if (b.Orientation != q) b.Orientation = q;
                }
                if (rb.PendingVelocityChange != Vector3.Zero || rb.PendingAngularChange != Vector3.Zero)
                {
                    b.Velocity += Conv.ToJitter(rb.PendingVelocityChange);
                    b.AngularVelocity += Conv.ToJitter(rb.PendingAngularChange);
                    rb.PendingVelocityChange = rb.PendingAngularChange = Vector3.Zero;
                    b.SetActivationState(true);
                }
            }
            // Jitter's tree keeps no pairs between shapes of which none is dynamic (see JitterFilters.KeepPair):
            // placed anew where it stands, a body that turned dynamic finds the pairs it now has.
            if (turnedDynamic)
                foreach (var c in rb.Colliders)
                    if (c.Shape is { } shape) _jitter.DynamicTree.Update(shape, dt);
        }
    }

    /// <summary>Kinematic moves smaller than this (metres or radians per step) count as standing still, so bodies can sleep.</summary>
    private const float KinematicRestSq = 1e-12f;

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float invDt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0) d = -d;
        var s = MathF.Sqrt(MathF.Max(0, 1 - d.W * d.W));
        if (s < 1e-7f) return Vector3.Zero;
        var angle = 2 * MathF.Atan2(s, d.W);
        return new Vector3(d.X, d.Y, d.Z) / s * (angle * invDt);
    }

    private void WriteBackBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body!;
            var t = rb.Transform;
            if (rb.KinematicApplied)
            {
                if (rb.HasMovePosition || rb.HasMoveRotation)
                {
                    WritePose(t, rb.HasMovePosition ? rb.MoveTargetPosition : t.Position, rb.HasMoveRotation ? rb.MoveTargetRotation : t.Rotation);
                    rb.HasMovePosition = rb.HasMoveRotation = false;
                }
            }
            else if (b.IsActive || t.Version != rb.SeenVersion)
            {
                WritePose(t, Conv.ToNumerics(b.Position), Conv.ToNumerics(b.Orientation));
            }
            rb.SeenVersion = t.Version;
            // Colliders on the body's own object moved with it; that is not an edit to pick up.
            foreach (var c in rb.Colliders)
                if (ReferenceEquals(c.Transform, t)) c.SeenVersion = t.Version;
        }
    }

    private static void WritePose(Transform t, Vector3 position, Quaternion rotation)
    {
        if (t.Parent is not { } parent)
        {
            if (t.LocalPosition != position || t.LocalRotation != rotation) t.SetLocalPoseRaw(position, rotation, t.LocalScale);
            return;
        }
        var local = parent.InverseTransformPoint(position);
        var localRot = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        if (t.LocalPosition != local || t.LocalRotation != localRot) t.SetLocalPoseRaw(local, localRot, t.LocalScale);
    }

    // ---------------------------------------------------------------- joints

    private void SyncJoints()
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            var own = j.OwnBody;
            var b2 = own?.Body;
            var b1 = j.ConnectedBody is { } cb ? cb.Body : _jitter.NullBody;
            if (b2 is null || b1 is null || (j.ConnectedBody is { } c && !ReferenceEquals(c.Owner, this)))
            {
                DropJointConstraints(j);
                continue;
            }
            if (ReferenceEquals(j.Built1, b1) && ReferenceEquals(j.Built2, b2) && j.BuiltValid) continue;
            DropJointConstraints(j);
            BuildJoint(j, own!, b1, b2);
        }
    }

    private void BuildJoint(CharacterJoint j, Rigidbody own, JBody b1, JBody b2)
    {
        var t = own.Transform;
        // Bodies are at their transforms' poses here; take the joint frame from the transform.
        var anchor = t.TransformPoint(j.Anchor);
        var twistAxis = SafeAxis(t.TransformDirection(j.Axis));
        var socket = Joined(j.Socket, b1, b2);
        socket.Initialize(Conv.ToJitter(anchor));
        var swing = Math.Clamp(j.SwingLimit, 0.5f, 179.5f);
        var cone = Joined(j.Cone, b1, b2);
        cone.Initialize(Conv.ToJitter(twistAxis), Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(0, swing));
        var twist = Math.Clamp(j.TwistLimit, 0.5f, 179.5f);
        var twistLimit = Joined(j.Twist, b1, b2);
        twistLimit.Initialize(Conv.ToJitter(twistAxis), Conv.ToJitter(twistAxis), Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(-twist, twist));
        j.Socket = socket;
        j.Cone = cone;
        j.Twist = twistLimit;
        j.Built1 = b1;
        j.Built2 = b2;
        if (!ReferenceEquals(b1, _jitter.NullBody))
        {
            j.BuiltPair = PairKey(b1, b2);
            _jointedPairs.Add(j.BuiltPair);
            if (j.ConnectedBody is { } cb) cb.JointCount++;
            own.JointCount++;
            j.CountedBodies = true;
        }
    }

    private void DropJointConstraints(CharacterJoint j)
    {
        if (j.Built2 is null) return;
        if (j.Socket is { IsValid: true } s) _jitter.Remove(s);
        if (j.Cone is { IsValid: true } c) _jitter.Remove(c);
        if (j.Twist is { IsValid: true } tw) _jitter.Remove(tw);
        if (j.CountedBodies)
        {
            // By the numbers the bodies had when it was built: a body that came back since has a new one.
            _jointedPairs.Remove(j.BuiltPair);
            if (j.Built1!.Tag is Rigidbody r1) r1.JointCount--;
            if (j.Built2.Tag is Rigidbody r2) r2.JointCount--;
            j.CountedBodies = false;
        }
        // The constraints are kept for the joint's return (see Joined), unless they cannot come back.
        if (!JitterConstraintReuse.Available)
        {
            j.Socket = null;
            j.Cone = null;
            j.Twist = null;
        }
        j.Built1 = j.Built2 = null;
    }

    /// <summary>
    /// <paramref name="kept"/>, out of the world, back in it between <paramref name="b1"/> and
    /// <paramref name="b2"/> as a new constraint; a new one when there is none to take.
    /// </summary>
    private T Joined<T>(T? kept, JBody b1, JBody b2) where T : Jitter2.Dynamics.Constraints.Constraint, new()
    {
        if (kept is null || kept.IsValid || !JitterConstraintReuse.Available) return _jitter.CreateConstraint<T>(b1, b2);
        JitterConstraintReuse.Revive(_jitter, kept, b1, b2);
        return kept;
    }

    private static (ulong, ulong) PairKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    internal bool AreJointed(JBody a, JBody b) => _jointedPairs.Contains(PairKey(a, b));

    private sealed class BodyPairComparer : IEqualityComparer<(ulong, ulong)>
    {
        public static readonly BodyPairComparer Instance = new();

        public bool Equals((ulong, ulong) x, (ulong, ulong) y) => x.Item1 == y.Item1 && x.Item2 == y.Item2;

        public int GetHashCode((ulong, ulong) pair) => HashCode.Combine(pair.Item1, pair.Item2);
    }

    /// <summary>Joints in the world (and jointed pairs) that the world's lists hold before they have to grow: the ragdolls of a busy level.</summary>
    private const int PreparedJoints = 128;

    private static Vector3 SafeAxis(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;

    // ---------------------------------------------------------------- settings

    private static PhysicsSettings LoadContentSettings()
    {
        string path;
        try { path = ContentPaths.Resolve(PhysicsSettings.FileName); }
        catch (DirectoryNotFoundException) { return new PhysicsSettings(); }
        return File.Exists(path) ? PhysicsSettings.Load(path) : new PhysicsSettings();
    }

    internal ContactEvents Events => _events;
}
