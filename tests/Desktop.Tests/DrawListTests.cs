/*
 * Checks how DrawList sorts a frame's renderers into opaque batches, glass and shadow casters.
 * Each test fills a fresh world through Add, steps the headless host, calls Build with the world's
 * RenderWorld and the eye position, and then reads the lists. Batches follow what the camera sees,
 * while Casters follow the shadow box passed to Build, so one renderer can be in either, both or
 * neither. One DrawList serves all the builds of a test.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;

namespace RopeRescue.Desktop.Tests;

public sealed class DrawListTests
{
    private readonly HeadlessHost _host;
    private readonly Camera _camera;
    private readonly DrawList _list = new();

    public DrawListTests()
    {
        // World is static, so without this reset the renderers of an earlier test could turn up in
        // the counts.
        World.Reset();
        _host = new HeadlessHost();
        _host.Input.ScreenSize = new Vector2(540, 960);
        _camera = new SceneObject("Camera").AddComponent<Camera>(); // at the origin, looking along +Z
        // As the window does: the draw list is culled by every renderer's visibility.
        World.Current.GetSystem<RenderWorld>().TestEveryRenderer();
    }

    /// <summary>
    /// The object has no parent when its position is set, so the position is a world one. With cast
    /// set to false the renderer can still be drawn but must stay out of Casters.
    /// </summary>
    private static MeshRenderer Add(PrimitiveType mesh, Material material, Vector3 at, bool cast = true)
    {
        var o = new SceneObject("R");
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.CastShadows = cast;
        return r;
    }

    /// <summary>
    /// The box of a camera looking along +Z with a 60 degree portrait view, a shadow distance of 10
    /// and a 1024 texel map. The light falls steeply and moves 0.3 forward for each unit down.
    /// </summary>
    private ShadowBox Box(Vector3 around) => ShadowBox.For(new Vector3(0, -1, 0.3f), around, Vector3.UnitZ, Vector3.UnitY, 60f, 540f / 960f, 0.3f, 10f, 1024);

    [Fact]
    public void Visible_renderers_are_batched_by_mesh_and_material_and_glass_is_kept_apart()
    {
        var red = new Material("Red", MaterialKind.Lit, Color.Red);
        var blue = new Material("Blue", MaterialKind.Lit, Color.Blue);
        var glass = new Material("Glass", MaterialKind.Glass, new Color(1, 1, 1, 0.3f));
        for (int i = 0; i < 3; i++) Add(PrimitiveType.Cube, red, new Vector3(i, 0, 10));
        Add(PrimitiveType.Sphere, red, new Vector3(0, 1, 10));
        Add(PrimitiveType.Cube, blue, new Vector3(0, 2, 10));
        Add(PrimitiveType.Cube, red, new Vector3(0, 0, -10)); // behind the camera
        Add(PrimitiveType.Quad, glass, new Vector3(0, 0, 5));
        Add(PrimitiveType.Quad, glass, new Vector3(0, 0, 8));
        _host.Step();

        _list.Build(World.Current.GetSystem<RenderWorld>(), _camera.Transform.Position, shadows: null);
        // Batches without instances are dropped and the rest sorted by label, so the comparison
        // does not depend on batch order. The red cube behind the camera is culled, which leaves 3
        // of the 4.
        var counts = _list.Batches.Where(b => b.Instances.Count > 0)
            .Select(b => ($"{b.Mesh} {b.Material.Name}", b.Instances.Count)).OrderBy(x => x.Item1).ToArray();
        Assert.Equal(new[] { ("Cube Blue", 1), ("Cube Red", 3), ("Sphere Red", 1) }, counts);
        Assert.Equal(2, _list.GlassCount);
        // Sorting glass is a call of its own and has to follow Build. The quad at z 5 must then
        // come before the one at z 8.
        _list.SortGlass();
        Assert.True(_list.Glass[0].Transform.Position.Z < _list.Glass[1].Transform.Position.Z, "nearest glass first");
        // With no shadow box there is nothing to reach, so the caster lists stay empty although
        // each renderer here has CastShadows on.
        Assert.All(_list.Casters, c => Assert.Equal(0, c.Count));
    }

    [Fact]
    public void Batches_and_the_instances_in_each_are_drawn_nearest_first()
    {
        var red = new Material("Red", MaterialKind.Lit, Color.Red);
        var blue = new Material("Blue", MaterialKind.Lit, Color.Blue);
        // Added far to near, so the order of the renderers would draw every red cube behind first.
        foreach (var z in new[] { 30f, 20f, 12f }) Add(PrimitiveType.Cube, red, new Vector3(0, 0, z));
        Add(PrimitiveType.Cube, blue, new Vector3(0, 0, 15));
        Add(PrimitiveType.Cube, blue, new Vector3(1, 0, 9));
        _host.Step();

        _list.Build(World.Current.GetSystem<RenderWorld>(), _camera.Transform.Position, shadows: null);
        var drawn = new List<(string, float)>();
        // Order holds indices into Batches, so the drawing sequence comes from walking Order, not
        // Batches itself.
        foreach (var i in _list.Order.ToArray())
        {
            var b = _list.Batches[i];
            for (int k = 0; k < b.Instances.Count; k++) drawn.Add((b.Material.Name, -b.Instances.Items[k].M43)); // GL looks down -Z
        }
        // A batch is placed by its nearest instance: blue leads because 9 is nearer than red's 12.
        // Its cube at 15 is still drawn before the red one at 12, since a batch is drawn whole.
        Assert.Equal(new[] { ("Blue", 9f), ("Blue", 15f), ("Red", 12f), ("Red", 20f), ("Red", 30f) }, drawn);
    }

    [Fact]
    public void Shadow_casters_are_those_that_cast_and_reach_the_shadow_box_seen_or_not()
    {
        var grey = new Material("Grey", MaterialKind.Lit, Color.Gray);
        Add(PrimitiveType.Cube, grey, new Vector3(0, 0, 10));
        Add(PrimitiveType.Cube, grey, new Vector3(1, 0, 10), cast: false);
        // From height 3 and z -0.9 the light comes down 3 and forward 0.9, so the shadow passes
        // the camera's height at z 0 and goes on in front of it.
        Add(PrimitiveType.Cube, grey, new Vector3(0, 3, -0.9f)); // behind and above the camera, yet its shadow falls in view
        Add(PrimitiveType.Cube, grey, new Vector3(0, 0, -3f)); // behind the camera, its shadow falls behind it too
        Add(PrimitiveType.Cube, grey, new Vector3(0, 0, 400)); // far outside the shadow box
        _host.Step();

        _list.Build(World.Current.GetSystem<RenderWorld>(), _camera.Transform.Position, Box(_camera.Transform.Position));
        // The two are the first cube and the one above and behind the camera. The cube at x 1 does
        // not cast, and the last two miss the box.
        Assert.Equal(2, _list.Casters[(int)PrimitiveType.Cube].Count);
        Assert.Equal(3, _list.Batches.Sum(b => b.Instances.Count)); // in view: the two near cubes and the far one
    }

    [Fact]
    public void Rebuilding_a_frame_starts_from_empty_lists()
    {
        var grey = new Material("Grey", MaterialKind.Lit, Color.Gray);
        var r = Add(PrimitiveType.Cube, grey, new Vector3(0, 0, 10));
        _host.Step();
        var world = World.Current.GetSystem<RenderWorld>();
        _list.Build(world, Vector3.Zero, Box(Vector3.Zero));
        // The same list is built again with no clearing call between, so a Build that only
        // appended would make both counts 2.
        _list.Build(world, Vector3.Zero, Box(Vector3.Zero));
        Assert.Equal(1, _list.Batches.Sum(b => b.Instances.Count));
        Assert.Equal(1, _list.Casters[0].Count);

        r.Enabled = false;
        // No step runs between switching the renderer off and this build, so Build has to see the
        // change by itself.
        _list.Build(world, Vector3.Zero, Box(Vector3.Zero));
        Assert.Equal(0, _list.Batches.Sum(b => b.Instances.Count));
        Assert.Equal(0, _list.Casters[0].Count);
    }

    [Fact]
    public void What_the_camera_holds_is_left_out_only_where_it_lies_wholly_beside_the_portrait_frame()
    {
        _host.Input.ScreenSize = new Vector2(1920, 1080);
        _host.Step();
        var red = new Material("Red", MaterialKind.Lit, Color.Red);
        var held = new Material("Held", MaterialKind.Lit, Color.Blue);
        // The stowed weapon: held by the camera, beside the portrait frame of a wide window but in view.
        var stowed = Add(PrimitiveType.Cube, held, Vector3.Zero);
        // With worldPositionStays false the local values are kept as they are, so the position set
        // next is an offset in the camera's own space.
        stowed.Transform.SetParent(_camera.Transform, worldPositionStays: false);
        stowed.Transform.LocalPosition = new Vector3(0.6f, -0.17f, 0.7f);
        stowed.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
        var raised = Add(PrimitiveType.Sphere, held, Vector3.Zero);
        raised.Transform.SetParent(_camera.Transform, worldPositionStays: false);
        raised.Transform.LocalPosition = new Vector3(0.12f, -0.17f, 0.7f);
        raised.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
        // A thing of the world at the same place on the screen stays.
        Add(PrimitiveType.Cube, red, new Vector3(6f, -1.7f, 7f));
        _host.Step();
        var stowedAt = _camera.WorldToScreenPoint(stowed.Transform.Position);
        var frame = RopeRescue.Engine.UI.PortraitFrame.Of(new Vector2(1920, 1080));
        // Guards the setup: the cube's centre must be right of the frame yet inside the window.
        // Otherwise ordinary culling could drop it and the check below would prove nothing.
        Assert.True(stowedAt.X > frame.XMax && stowedAt.X < 1920, $"the fixture's stowed weapon is at {stowedAt}, beside {frame}");

        // The two cubes cover the same spot on screen, as the red one has ten times the held one's
        // offset and size: (6, -1.7, 7) against (0.6, -0.17, 0.7). Only the parent tells them
        // apart, so only the held cube goes. The held sphere stays because it reaches into the
        // frame.
        _list.Build(World.Current.GetSystem<RenderWorld>(), _camera.Transform.Position, shadows: null, _camera, frame);
        var drawn = _list.Batches.Where(b => b.Instances.Count > 0).Select(b => $"{b.Mesh} {b.Material.Name}").OrderBy(x => x).ToArray();
        Assert.Equal(new[] { "Cube Red", "Sphere Held" }, drawn);

        // Without a frame (or on a portrait window, where the frame is the window) it is drawn as ever.
        _list.Build(World.Current.GetSystem<RenderWorld>(), _camera.Transform.Position, shadows: null);
        Assert.Equal(3, _list.Batches.Sum(b => b.Instances.Count));
    }
}
