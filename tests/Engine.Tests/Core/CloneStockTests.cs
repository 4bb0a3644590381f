/*
 * Checks a stock of clones made ahead from a template: they wait outside the scene, wake when
 * placed, start with fresh run-time state and cost no managed allocation to place. The constructor
 * clears the world and the journal before each test, because both are reached statically and would
 * carry over. Each test creates a host, builds a template with one of the two helpers, fills a
 * stock, places from it and steps the host to see the clones live.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Effects;
using RopeRescue.Engine.Physics;

namespace RopeRescue.Engine.Tests.Core;

public sealed class CloneStockTests
{
    public CloneStockTests()
    {
        World.Reset();
        Recorder.Journal.Clear();
    }

    /// <summary>Counts its own frames: run-time state that a clone must not inherit from another.</summary>
    private sealed class StockedTicker : Behaviour
    {
        [RuntimeState] public int Frames;
        /// <summary>
        /// Carries no run-time mark, so the template's 7 is expected to reach every clone, while
        /// Frames must begin at zero.
        /// </summary>
        public int Setting;
        protected override void Update() => Frames++;
    }

    private static SceneObject Template(bool journal = true)
    {
        var template = SceneObject.CreateTemplate("Spark");
        // The allocation test passes false, so no recorder writes to the journal while bytes are
        // being counted.
        if (journal) template.AddComponent<Recorder>().Tag = "spark";
        template.AddComponent<StockedTicker>().Setting = 7;
        SceneObject.CreateTemplate("Glow").Transform.SetParent(template.Transform, worldPositionStays: false);
        return template;
    }

    [Fact]
    public void Stocked_clones_stay_out_of_the_scene_until_placed_then_wake_at_the_root_where_they_are_put()
    {
        var host = new HeadlessHost();
        var other = new SceneObject("Other");
        var stock = new CloneStock(Template(), 2);
        var scene = World.Current.ActiveScene;

        Assert.Equal(2, stock.Count);
        // Only Other is a root: neither the template nor the two stocked clones have joined, and
        // the search below misses them even with inactive objects included.
        Assert.Equal(new[] { other }, scene.Roots);
        Assert.Empty(scene.FindObjectsOfType<StockedTicker>(includeInactive: true));
        Assert.Empty(Recorder.Journal);

        var placed = stock.Place(new Vector3(1, 2, 3), Transform.FromEuler(new Vector3(0, 90, 0)));
        // Waking happens inside Place, before any step; Start has to wait for the host's next
        // frame.
        Assert.Equal(new[] { "spark.Awake", "spark.OnEnable" }, Recorder.Journal);
        Assert.Equal(new[] { other, placed }, scene.Roots);
        Assert.Same(scene, placed.Transform.GetChild(0).SceneObject.Scene);
        Assert.Equal(new Vector3(1, 2, 3), placed.Transform.Position);
        // Yaw 90 turns forward from +Z to +X; the tolerance absorbs the rounding of the rotation.
        Assert.True(Vector3.Distance(Vector3.UnitX, placed.Transform.Forward) < 1e-5f);
        Assert.Equal(7, placed.GetComponent<StockedTicker>()!.Setting);
        host.Step();
        Assert.Equal(new[] { "spark.Awake", "spark.OnEnable", "spark.Start", "spark.Update" }, Recorder.Journal);
        Assert.Equal(1, stock.Count);
    }

    [Fact]
    public void Each_placed_clone_starts_fresh_and_an_empty_stock_clones_anew()
    {
        var host = new HeadlessHost();
        var stock = new CloneStock(Template(), 1);
        var first = stock.Place(Vector3.Zero, Quaternion.Identity).GetComponent<StockedTicker>()!;
        // Five frames age the first clone, so any count copied from it or shared with it would
        // show up in the second.
        host.Step(5);
        var second = stock.Place(Vector3.One, Quaternion.Identity).GetComponent<StockedTicker>()!;

        // The first placing took the only stocked clone, so the second found the stock empty and
        // still got a new object.
        Assert.Equal(0, stock.Count);
        Assert.NotSame(first, second);
        Assert.Equal((5, 0), (first.Frames, second.Frames));
        host.Step();
        Assert.Equal((6, 1), (first.Frames, second.Frames));
        Assert.Equal(2, World.Current.ActiveScene.FindObjectsOfType<StockedTicker>().Count);
    }

    [Fact]
    public void Placing_a_stocked_clone_allocates_nothing()
    {
        var host = new HeadlessHost();
        // The clones join a scene that already runs forty tickers, so placing is measured in a
        // populated world.
        for (int i = 0; i < 40; i++) new SceneObject("Filler " + i).AddComponent<StockedTicker>();
        // One clone for the warm-up and two for the measurement; a smaller stock would run empty
        // and have to clone anew while measured.
        var stock = new CloneStock(Template(journal: false), 3);
        stock.Place(Vector3.Zero, Quaternion.Identity); // the first also runs code for the first time
        host.Step();

        // The counter covers this thread only and keeps rising, so the difference is exactly what
        // the two placings allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        stock.Place(Vector3.One, Quaternion.Identity);
        stock.Place(Vector3.UnitX, Quaternion.Identity);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // A rocket's make-up: a body with a turned capsule, an effect that plays on waking and one that waits.
    private static SceneObject BodyTemplate()
    {
        var template = SceneObject.CreateTemplate("Shell");
        // Without gravity, the push given later is what moves the body.
        template.AddComponent<Rigidbody>().UseGravity = false;
        template.AddComponent<CapsuleCollider>().Direction = 2;
        // Flame comes first and so becomes child 0, whose particles the flight test counts.
        foreach (var (name, onWake) in new[] { ("Flame", true), ("Blast", false) })
        {
            var effect = SceneObject.CreateTemplate(name);
            effect.Transform.SetParent(template.Transform, worldPositionStays: false);
            var particles = effect.AddComponent<ParticleSystem>();
            particles.PlayOnAwake = onWake;
            particles.MaxParticles = 60;
            particles.EmissionRate = 90f;
        }
        return template;
    }

    [Fact]
    public void Placing_a_stocked_clone_with_a_body_colliders_and_particles_allocates_nothing_and_it_flies_and_emits()
    {
        var host = new HeadlessHost();
        var stock = new CloneStock(BodyTemplate(), 3);
        // The first two also run code for the first time and give the world's lists their first room.
        for (int i = 0; i < 2; i++)
        {
            // The warm-up clones go to Z -50 and -40, well away from the measured one at the
            // origin.
            stock.Place(new Vector3(0, 0, -50 + 10 * i), Quaternion.Identity);
            host.Step(2);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        var placed = stock.Place(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        placed.GetComponent<Rigidbody>()!.AddForce(Vector3.UnitZ * 10f, ForceMode.VelocityChange);
        host.Step(2);

        // Ten units a second over two sixtieth-second frames is about 0.33, and the range leaves
        // room for how many fixed steps fall within them.
        Assert.InRange(placed.Transform.Position.Z, 0.1f, 1f);
        Assert.True(placed.Transform.GetChild(0).SceneObject.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        Assert.Equal(3, PhysicsWorld.Current.BodyCount);
    }
}
