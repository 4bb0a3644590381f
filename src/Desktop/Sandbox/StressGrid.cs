/*
 * Builds its whole grid once in Awake and keeps the item transforms in a list, which Update walks
 * to turn each one. The items are children of this object, so moving it moves the grid. Count and
 * spacing matter only while building; the turning speed is read every frame.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;

namespace RopeRescue.Desktop.Sandbox;

/// <summary>
/// A load test for the renderer: <see cref="Count"/> mesh renderers of every built-in shape in a
/// few shared materials, laid out in a grid on its object and turning every frame.
/// </summary>
public sealed class StressGrid : Behaviour
{
    public int Count = 1000;
    public float Spacing = 1.3f;
    public float TurnDegreesPerSecond = 45f;

    private readonly List<Transform> _items = new();

    protected override void Awake()
    {
        var meshes = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder };
        var colours = new[] { "#E4572E", "#FFC914", "#76B041", "#2E86AB", "#F2F2F2", "#9B5DE5" };
        var materials = new Material[colours.Length];
        for (int i = 0; i < colours.Length; i++) materials[i] = new Material($"Stress {i}", MaterialKind.Lit, Color.FromHex(colours[i])) { Smoothness = 0.3f };
        // Rounded up so the rows suffice: 1000 items give 32 columns and 32 rows, the last holding
        // 8.
        int side = (int)MathF.Ceiling(MathF.Sqrt(Count));
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject($"Item {i}", Transform);
            o.Transform.LocalPosition = new Vector3((i % side - side / 2f) * Spacing, 0.5f, (i / side) * Spacing);
            o.Transform.LocalScale = Vector3.One * 0.7f;
            o.Transform.LocalEulerAngles = new Vector3(0, i * 37 % 360, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = meshes[i % meshes.Length];
            // Dividing first changes the material every four items, so 24 items cover all pairs of
            // shape and material; i % 6 would reach only 12.
            r.SharedMaterial = materials[i / meshes.Length % materials.Length];
            _items.Add(o.Transform);
        }
    }

    protected override void Update()
    {
        var turn = Transform.FromEuler(new Vector3(0, TurnDegreesPerSecond * GameTime.DeltaTime, 0));
        for (int i = 0; i < _items.Count; i++) _items[i].LocalRotation = turn * _items[i].LocalRotation;
    }
}
