/*
 * Tests the breaking of a wall piece and the life of the fragment that takes its place. TakeDamage
 * wears down a WallPiece; at zero health it puts a fragment in its pose, taken from the pool or
 * else from a clone kept ready, and fires a glass signal. The fragment then falls, may freeze on a
 * resting surface, and goes back to the pool when it leaves the view or its schedule runs out. The
 * constructor builds the scene, tests add to it, and only then does Begin load it, because pooling
 * and the ready clones are set up during loading.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Physics;
using RopeRescue.Engine.Rendering;
using RopeRescue.Framework.Pools;
using RopeRescue.Framework.Signal;
using RopeRescue.Game.Destruction;
using RopeRescue.Game.Tests.Weapons;

namespace RopeRescue.Game.Tests.Destruction;

/// <summary>A glass wall piece 6 m in front of the camera, a resting surface under it, and a fragment template.</summary>
public sealed class WallTests
{
    private readonly Arena _arena = new(frameTime: 0.02f);
    private readonly WallPiece _piece;
    private readonly SceneObject _floor;
    private readonly WallPoolObject _template;
    private readonly Material _glass = new() { Name = "Test glass" };
    private readonly List<Vector3> _glassBursts = new();

    /// <summary>
    /// The pane is turned by 20 degrees and has a material of its own, so that a fragment which
    /// fails to copy pose or look is caught.
    /// </summary>
    public WallTests()
    {
        var pane = _arena.Add("Pane", position: new Vector3(0.5f, 1f, 6f));
        pane.Transform.LocalEulerAngles = new Vector3(0, 20, 0);
        pane.AddComponent<MeshRenderer>().SharedMaterial = _glass;
        pane.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.1f);
        _piece = pane.AddComponent<WallPiece>();
        // The health that the hit values in the tests are chosen against.
        Arena.Set(_piece, "_health", 30f);

        _template = Fragment(SceneObject.CreateTemplate("Fragment template"));
        Arena.Set(_piece, "_poolObjects", new[] { _template });

        _floor = _arena.Add("Floor", position: new Vector3(0, -0.5f, 6f));
        _floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        // The layer decides whether a landed fragment freezes; one test changes it before loading.
        _floor.Layer = WallPoolObject.RestLayer;
    }

    /// <summary>
    /// Serves both templates and fragments placed in the scene. RagdollObject's counterpart here,
    /// WallPoolObject, is likewise added after the parts it works with.
    /// </summary>
    private static WallPoolObject Fragment(SceneObject o)
    {
        o.AddComponent<MeshRenderer>().Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.1f);
        o.AddComponent<Rigidbody>();
        o.AddComponent<BoxCollider>();
        return o.AddComponent<WallPoolObject>();
    }

    /// <summary>
    /// Bursts are recorded only from here on, so the list holds just those of the breaks a test
    /// causes.
    /// </summary>
    private void Begin()
    {
        _arena.Load();
        _arena.Host.Step();
        _arena.Bus.Sub<TriggerGlassBreakParticle>(s => _glassBursts.Add(s.Position));
    }

    /// <summary>
    /// Inactive fragments count too. A piece that has not broken still gives a count of 0, so
    /// clones kept ready are not part of the active scene until they are used.
    /// </summary>
    private List<WallPoolObject> Fragments => World.Current.ActiveScene.FindObjectsOfType<WallPoolObject>(includeInactive: true);

    [Fact]
    public void A_break_served_by_a_pooled_fragment_allocates_nothing()
    {
        var second = _arena.Add("Second pane", position: new Vector3(-1.5f, 1f, 6f));
        second.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.1f);
        var piece = second.AddComponent<WallPiece>();
        Arena.Set(piece, "_poolObjects", new[] { _template });
        // Two fragments, one for the warm-up break and one for the measured break, which leaves
        // the pool empty at the end.
        for (int i = 0; i < 2; i++)
            Arena.Set(Fragment(_arena.Add("Placed fragment " + i, position: new Vector3(3 + i, 3, 3))), "_instantiatedInScene", true);
        Begin();
        _piece.TakeDamage(100f, Vector3.Zero); // the first break also runs its code for the first time
        _arena.Host.Step(2);

        // Only the break itself is measured, not the frames after it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        piece.TakeDamage(100f, Vector3.Zero);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, Pool<WallPoolObject>.Count);
        Assert.Equal(2, _glassBursts.Count);
    }

    [Fact]
    public void A_break_that_finds_the_pool_empty_takes_the_pieces_own_clone_and_allocates_nothing()
    {
        // No fragment is placed here, so both breaks find the pool empty.
        var second = _arena.Add("Second pane", position: new Vector3(-1.5f, 1f, 6f));
        second.AddComponent<MeshRenderer>().SharedMaterial = _glass;
        second.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.1f);
        var piece = second.AddComponent<WallPiece>();
        Arena.Set(piece, "_poolObjects", new[] { _template });
        Begin();
        _piece.TakeDamage(100f, Vector3.Zero); // the first break also runs its code for the first time
        _arena.Host.Step(2);
        Assert.Equal(0, Pool<WallPoolObject>.Count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        piece.TakeDamage(100f, Vector3.Zero);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The first pane's fragment is in the scene as well, so the right one is picked by its
        // position, which still matches because no frame has run since the break.
        var fragment = Assert.Single(Fragments, f => f.Transform.Position == second.Transform.Position);
        // The clone must have joined the active scene, or it would not be simulated and unloaded
        // with the level.
        Assert.Same(World.Current.ActiveScene, fragment.SceneObject.Scene);
        Assert.Same(_glass, fragment.GetComponent<MeshRenderer>()!.SharedMaterial);
        _arena.Host.Step(10);
        Assert.True(fragment.Transform.Position.Y < second.Transform.Position.Y, "the fragment falls");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void A_break_that_finds_the_pool_empty_picks_its_template_at_random_as_before(int seed)
    {
        var other = Fragment(SceneObject.CreateTemplate("Other fragment template"));
        var templates = new[] { _template, other };
        Arena.Set(_piece, "_poolObjects", templates);
        Begin();
        // Seeded after loading, so that random numbers drawn during the load do not matter. The
        // test draws the index and the number after it, then seeds again so that the break starts
        // from the same place in the sequence.
        GameRandom.Seed(seed);
        var expected = templates[GameRandom.Range(0, templates.Length)].Name;
        float next = GameRandom.Value;
        GameRandom.Seed(seed);

        _piece.TakeDamage(100f, Vector3.Zero);

        // Clones are told apart by name, which they share with their template.
        Assert.Equal(expected, Assert.Single(Fragments).Name);
        Assert.Equal(next, GameRandom.Value); // one number drawn, as a clone made then drew
    }

    [Theory]
    [InlineData(new[] { 10f, 10f }, false)]
    [InlineData(new[] { 10f, 19.99f }, false)]
    [InlineData(new[] { 10f, 20f }, true)] // exactly 0 breaks it
    [InlineData(new[] { 45f }, true)]
    public void A_piece_breaks_once_its_health_reaches_zero(float[] hits, bool breaks)
    {
        // With 30 health, hits of 10 and 19.99 leave 0.01 and the piece stands; 10 and 20 leave
        // exactly 0 and it breaks; a single 45 overshoots and still breaks it only once.
        Begin();
        foreach (var h in hits) _piece.TakeDamage(h, Vector3.Zero);
        // The broken piece is gone only after a step, so its life is checked after one.
        _arena.Host.Step();

        Assert.Equal(!breaks, _piece.SceneObject.IsAlive());
        Assert.Equal(breaks ? 1 : 0, Fragments.Count);
        Assert.Equal(breaks ? 1 : 0, _glassBursts.Count);
    }

    [Fact]
    public void A_broken_piece_leaves_a_fragment_with_its_pose_and_look_and_a_glass_burst()
    {
        Begin();
        // Read before the hits, while the piece is certain to be alive.
        var pose = (_piece.Transform.Position, _piece.Transform.Rotation);
        _piece.TakeDamage(30f, Vector3.Zero);
        _piece.TakeDamage(30f, Vector3.Zero); // a second hit in the same frame breaks nothing more

        var fragment = Assert.Single(Fragments);
        Assert.Equal(pose.Position, fragment.Transform.Position);
        Assert.Equal(pose.Rotation, fragment.Transform.Rotation);
        Assert.Same(_glass, fragment.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(new[] { pose.Position }, _glassBursts);
        // The piece still exists until the frame ends, but it must already have stopped casting a
        // shadow beside its fragment.
        Assert.False(_piece.GetComponent<MeshRenderer>()!.CastShadows);
    }

    [Fact]
    public void A_pre_placed_fragment_serves_the_first_break()
    {
        var placed = Fragment(_arena.Add("Placed fragment", position: new Vector3(3, 3, 3)));
        Arena.Set(placed, "_instantiatedInScene", true);
        Begin();
        Assert.False(placed.SceneObject.ActiveSelf);
        Assert.Equal(1, Pool<WallPoolObject>.Count);

        // Single and Same together show that the stored fragment was used and that no clone was
        // added to the scene.
        _piece.TakeDamage(100f, Vector3.Zero);

        Assert.Same(placed, Assert.Single(Fragments));
        Assert.True(placed.SceneObject.ActiveSelf);
        Assert.Equal(0, Pool<WallPoolObject>.Count);
    }

    [Theory]
    [InlineData(WallPoolObject.RestLayer, true)]
    [InlineData(0, false)]
    public void A_fragment_freezes_only_where_it_lands_on_a_resting_surface(int floorLayer, bool freezes)
    {
        // Must be set before the fragment lands. With layer 0 the floor still holds the fragment
        // up, but it does not freeze.
        _floor.Layer = floorLayer;
        Begin();
        _piece.TakeDamage(100f, Vector3.Zero);
        var fragment = Assert.Single(Fragments);
        // Time enough to fall from y = 1 to the floor, whose top is at y = 0.
        _arena.Host.RunSeconds(1.5f);

        Assert.Equal(freezes, fragment.IsFrozen);
        // A frozen fragment's collider becomes a trigger, so it no longer blocks anything.
        Assert.Equal(freezes, fragment.GetComponent<Collider>()!.IsTrigger);
        Assert.True(fragment.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_fragment_out_of_every_camera_view_goes_back_to_its_pool()
    {
        Begin();
        _piece.TakeDamage(100f, Vector3.Zero);
        var fragment = Assert.Single(Fragments);
        _arena.Host.Step(5);
        Assert.True(fragment.SceneObject.ActiveSelf);

        // The camera turns away and the fragment stays, so only the loss of view can cause the
        // return.
        _arena.Camera.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        _arena.Host.Step();

        Assert.False(fragment.SceneObject.ActiveSelf);
        Assert.Equal(1, Pool<WallPoolObject>.Count);
        // A stored fragment must carry nothing over to its next use: no speed and no frozen state.
        Assert.Equal(Vector3.Zero, fragment.GetComponent<Rigidbody>()!.Velocity);
        Assert.False(fragment.IsFrozen);
    }

    [Fact]
    public void A_reused_fragment_is_put_back_by_the_schedule_of_its_earlier_life()
    {
        // Placed low above the floor and in front of the camera, so it stays in view and only the
        // schedule can end its life.
        var placed = Fragment(_arena.Add("Placed fragment", position: new Vector3(0, 0.3f, 6)));
        Arena.Set(placed, "_instantiatedInScene", true);
        Begin();

        Assert.Same(placed, Pool<WallPoolObject>.GetFromPool(() => throw new InvalidOperationException("pool empty")));
        _arena.Host.RunSeconds(10f);
        // Stored at 10 s and taken again at 20 s; the 30 s counted from the first take run on
        // regardless, so the fragment leaves about 10 s into its second life.
        Pool<WallPoolObject>.SetInPool(placed);
        _arena.Host.RunSeconds(10f);
        Pool<WallPoolObject>.GetFromPool(() => throw new InvalidOperationException("pool empty"));
        _arena.Host.RunSeconds(9.9f); // 29.9 s after the first take
        Assert.True(placed.SceneObject.ActiveSelf);

        _arena.Host.RunSeconds(0.2f);
        Assert.False(placed.SceneObject.ActiveSelf);
        Assert.Equal(1, Pool<WallPoolObject>.Count);
    }
}
