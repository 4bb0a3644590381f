/*
 * Assembles a fixed demo scene in one call: camera and sun first, then the materials, then the
 * objects that wear them. Every mesh comes from one helper that makes an object with a renderer;
 * the caller then adds parents, rotations and behaviours. Nothing built earlier is looked for, so
 * a second call adds a second set. The boxes come down through SimpleFall, which takes the floor
 * to be at y = 0, so heights here are measured from there.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;

namespace RopeRescue.Desktop.Sandbox;

/// <summary>
/// The engine's show room: boxes falling onto a lit floor, a block throwing a long shadow, a glass
/// pane, a walker going round an obstacle. Built in code into the active scene.
/// </summary>
public static class SandboxScene
{
    /// <summary>Where the shadow-throwing block stands (its base centre on the floor).</summary>
    public static readonly Vector3 BlockBase = new(2.5f, 0, 4.2f);

    /// <summary>Size of the block.</summary>
    public static readonly Vector3 BlockSize = new(1.2f, 3f, 1.2f);

    /// <summary>Builds the sandbox into the active scene.</summary>
    public static void Build()
    {
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(0.6f, 9f, -2.8f);
        camera.Transform.EulerAngles = new Vector3(50, 0, 0);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60;
        // Doubles as the sky's horizon colour; the renderer derives the darker top of the sky from
        // it.
        cam.ClearColor = Color.FromHex("#8EC5E8");

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -35, 0);
        // The renderer lights the scene from the first light in the world; without one it would
        // use plain white ambient and no shadows.
        var light = sun.AddComponent<Light>();
        light.Intensity = 0.95f;
        light.AmbientColor = new Color(0.36f, 0.4f, 0.48f);
        light.GroundAmbientColor = new Color(0.22f, 0.2f, 0.18f);

        var floorMat = new Material("Floor", MaterialKind.Lit, Color.FromHex("#D8C8A8")) { Smoothness = 0.05f };
        // A value above zero makes the renderer pick the tiled shader variant for this material.
        floorMat.SetFloat("_Tiles", 1.5f);
        var blockMat = new Material("Block", MaterialKind.Lit, Color.FromHex("#6C7A89")) { Smoothness = 0.2f };
        var boxMats = new[]
        {
            new Material("Box red", MaterialKind.Lit, Color.FromHex("#E4572E")) { Smoothness = 0.35f },
            new Material("Box yellow", MaterialKind.Lit, Color.FromHex("#FFC914")) { Smoothness = 0.35f },
            new Material("Box green", MaterialKind.Lit, Color.FromHex("#76B041")) { Smoothness = 0.35f },
            new Material("Box blue", MaterialKind.Lit, Color.FromHex("#2E86AB")) { Smoothness = 0.35f },
        };
        var glassMat = new Material("Glass", MaterialKind.Glass, new Color(0.7f, 0.88f, 1f, 0.28f)) { Smoothness = 0.9f };
        var walkerMat = new Material("Walker", MaterialKind.Lit, Color.FromHex("#F2F2F2")) { Smoothness = 0.5f };

        var floor = Prim("Floor", PrimitiveType.Plane, floorMat, new Vector3(0, 0, 6), Vector3.One * 2.4f);
        // Nothing stands below the floor, so its shadow would fall on nothing.
        floor.GetComponent<MeshRenderer>()!.CastShadows = false;

        // A cube is placed by its centre, so half the height is added: centre y 1.5 puts its base
        // at 0.
        Prim("Block", PrimitiveType.Cube, blockMat, BlockBase + new Vector3(0, BlockSize.Y / 2, 0), BlockSize);
        Prim("Obstacle", PrimitiveType.Cylinder, blockMat, new Vector3(-1.4f, 0.6f, 9.6f), new Vector3(1.6f, 0.6f, 1.6f));

        var pane = Prim("Glass Pane", PrimitiveType.Cube, glassMat, new Vector3(-1.6f, 1.1f, 3.4f), new Vector3(2.6f, 2.2f, 0.08f));
        pane.GetComponent<MeshRenderer>()!.CastShadows = false;
        pane.Transform.EulerAngles = new Vector3(0, 25, 0);

        var boxes = new SceneObject("Boxes");
        for (int i = 0; i < 8; i++)
        {
            // Remainder and whole division lay out two rows of four: box 5 gets x = -0.8 and z =
            // 7.5.
            var x = -1.9f + (i % 4) * 1.1f;
            var z = 6.2f + (i / 4) * 1.3f;
            // Each box starts 0.9 higher than the one before, from 4 up to 10.3, so they land one
            // after another.
            var box = Prim($"Box {i}", PrimitiveType.Cube, boxMats[i % boxMats.Length], new Vector3(x, 4f + i * 0.9f, z), Vector3.One * 0.8f);
            box.Transform.SetParent(boxes.Transform);
            box.Transform.EulerAngles = new Vector3(i * 17, i * 31, i * 7);
            box.AddComponent<SimpleFall>();
        }

        var walker = Prim("Walker", PrimitiveType.Capsule, walkerMat, new Vector3(-3.6f, 0.9f, 11.4f), new Vector3(0.7f, 0.9f, 0.7f));
        var head = Prim("Visor", PrimitiveType.Cube, boxMats[3], Vector3.Zero, Vector3.One);
        // The visor takes its place in the walker's space, so the values below are multiplied by
        // the walker's scale: 0.55 up becomes 0.495.
        head.Transform.SetParent(walker.Transform, worldPositionStays: false);
        head.Transform.LocalPosition = new Vector3(0, 0.55f, 0.35f);
        head.Transform.LocalScale = new Vector3(0.7f, 0.15f, 0.2f);
        var patrol = walker.AddComponent<Patrol>();
        // Corners of a rectangle around the obstacle, at the walker's own height; the first is
        // where it starts.
        patrol.Points = new[] { new Vector3(-3.6f, 0.9f, 11.4f), new Vector3(0.8f, 0.9f, 11.4f), new Vector3(0.8f, 0.9f, 8f), new Vector3(-3.6f, 0.9f, 8f) };

        var sphere = Prim("Ball", PrimitiveType.Sphere, boxMats[1], new Vector3(2.4f, 0.5f, 9.2f), Vector3.One);
        _ = sphere;
    }

    /// <summary>
    /// Position is the world position of the centre, as the object has no parent yet. The material
    /// is shared, not made per object, which lets the renderer batch equal meshes.
    /// </summary>
    private static SceneObject Prim(string name, PrimitiveType mesh, Material material, Vector3 position, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return o;
    }
}
