using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Rendering;

/// <summary>
/// Draws a built-in mesh at its object's transform with a shared material. Renderers entering or
/// leaving every camera's view send OnBecameVisible / OnBecameInvisible to their object's behaviours.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveType Mesh = PrimitiveType.Cube;

    /// <summary>The material drawn with; null draws <see cref="Material.Default"/>. Shared: changing it changes every renderer using it.</summary>
    public Material? SharedMaterial;

    /// <summary>
    /// Name of a material asset (content/assets/NAME.yaml) to use when <see cref="SharedMaterial"/> is
    /// not set; every renderer naming it shares the one material.
    /// </summary>
    public string MaterialName = "";

    /// <summary>Whether the mesh throws a shadow onto other surfaces.</summary>
    public bool CastShadows = true;

    /// <summary>Whether shadows of other meshes darken this one.</summary>
    public bool ReceiveShadows = true;

    /// <summary>True while the renderer is inside the view of at least one camera (updated each frame after LateUpdate).</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Whether the window shows it: <see cref="IsVisible"/>, or in the part of a wide window beside the reference view.</summary>
    public bool IsOnScreen { get; internal set; }

    /// <summary>The material actually drawn with.</summary>
    public Material EffectiveMaterial => SharedMaterial ?? Material.Default;

    /// <summary>Box around the mesh in its own space.</summary>
    public Bounds LocalBounds => LocalBoundsOf(Mesh);

    /// <summary>World-space box around the mesh as it stands now (worked out again only after the transform or mesh changed).</summary>
    public Bounds Bounds
    {
        get
        {
            var t = Transform;
            if (t.Version != _boundsVersion || Mesh != _boundsMesh)
            {
                _bounds = LocalBoundsOf(Mesh).Transformed(t.LocalToWorld);
                _boundsVersion = t.Version;
                _boundsMesh = Mesh;
            }
            return _bounds;
        }
    }

    [RuntimeState] private Bounds _bounds;
    [RuntimeState] private int _boundsVersion = -1;
    [RuntimeState] private PrimitiveType _boundsMesh;

    /// <summary>
    /// Whether a behaviour of this object hears of visibility changes. Worked out again when the
    /// object's component count changes.
    /// </summary>
    internal bool HasVisibilityListener
    {
        get
        {
            var comps = SceneObject.Components;
            if (comps.Count == _listenerCount) return _hasListener;
            _listenerCount = comps.Count;
            _hasListener = false;
            for (int i = 0; i < comps.Count && !_hasListener; i++)
                _hasListener = comps[i] is Behaviour b && VisibilityInterest.Wants(b.GetType());
            return _hasListener;
        }
    }

    [RuntimeState] private int _listenerCount = -1;
    [RuntimeState] private bool _hasListener;

    /// <summary>The local box of a built-in mesh.</summary>
    public static Bounds LocalBoundsOf(PrimitiveType mesh) => mesh switch
    {
        PrimitiveType.Cube => new Bounds(default, new(1, 1, 1)),
        PrimitiveType.Sphere => new Bounds(default, new(1, 1, 1)),
        PrimitiveType.Capsule => new Bounds(default, new(1, 2, 1)),
        PrimitiveType.Cylinder => new Bounds(default, new(1, 2, 1)),
        PrimitiveType.Plane => new Bounds(default, new(10, 0, 10)),
        PrimitiveType.Quad => new Bounds(default, new(1, 1, 0)),
        _ => throw new ArgumentOutOfRangeException(nameof(mesh), mesh, "Unknown primitive mesh."),
    };

    protected override void Awake()
    {
        if (SharedMaterial is null && MaterialName.Length > 0) SharedMaterial = Scenes.Assets.Load<Material>(MaterialName);
    }

    protected override void OnEnable()
    {
        World.Current.GetSystem<RenderWorld>().Add(this);
        // Which of its behaviours listen is worked out by reflection once per type: asked as the renderer
        // joins, with its scene most often, the first of a type (a ragdoll's part) does not look it up in play.
        _ = HasVisibilityListener;
    }

    protected override void OnDisable() => World.Current.GetSystem<RenderWorld>().Remove(this);
}
