using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;
using RopeRescue.Engine.UI;

namespace RopeRescue.Desktop;

/// <summary>
/// What one frame draws, worked out from the render world without touching the GPU: opaque
/// renderers batched by mesh, material and shadow receiving (one instanced draw each, nearest
/// first), shadow casters by mesh, and glass with its distance to the eye. Buffers are kept from frame to frame, so building
/// allocates nothing once they have grown.
/// </summary>
internal sealed class DrawList
{
    /// <summary>A mesh whose radius is less than this share of its distance is drawn coarse (about 25 pixels across at 960 high).</summary>
    public const float CoarseRatio = 0.025f;

    private readonly Dictionary<(PrimitiveType, bool, Material, bool), int> _batchIndex = new();
    private MeshRenderer[] _glass = new MeshRenderer[16];
    private float[] _glassKeys = new float[16];

    public DrawList()
    {
        for (int i = 0; i < Casters.Length; i++) Casters[i] = new InstanceList();
    }

    public List<Batch> Batches { get; } = new();

    /// <summary>Model matrices of the shadow casters (as the instance attribute reads them), one list per built-in mesh.</summary>
    public InstanceList[] Casters { get; } = new InstanceList[6];

    public MeshRenderer[] Glass => _glass;
    public int GlassCount { get; private set; }

    /// <summary>Renderers taken into the last build (drawn, casting, or both).</summary>
    public int Taken { get; private set; }

    /// <summary>
    /// Fills the lists for the renderers seen from <paramref name="eye"/>, and the shadow casters that
    /// reach into <paramref name="shadows"/> (none without a shadow box). With a
    /// <paramref name="camera"/>, what hangs from it (the hand-held weapons) belongs to the portrait
    /// composition: a piece of it that lies wholly outside <paramref name="portrait"/> (screen
    /// pixels), such as the stowed bazooka beside a wide view, is left out.
    /// </summary>
    public void Build(RenderWorld world, Vector3 eye, ShadowBox? shadows, Camera? camera = null, Rect portrait = default)
    {
        for (int i = 0; i < Batches.Count; i++) Batches[i].Instances.Count = 0;
        for (int i = 0; i < Casters.Length; i++) Casters[i].Count = 0;
        GlassCount = 0;
        Taken = 0;
        // Batches of materials no longer drawn are dropped now and then, so the table does not keep dead materials.
        if (Batches.Count > 256) { Batches.Clear(); _batchIndex.Clear(); }

        bool anyShadow = shadows.HasValue;
        var box = shadows.GetValueOrDefault();
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            bool cast = anyShadow && r.CastShadows;
            if (!r.IsOnScreen && !cast) continue;
            var localToWorld = r.Transform.LocalToWorld;
            var bounds = MeshRenderer.LocalBoundsOf(r.Mesh).Transformed(localToWorld);
            if (camera is not null && portrait.Width > 0 && IsHeldBy(r.Transform, camera.Transform) && OutsideOf(bounds, camera, portrait)) continue;
            if (cast) cast = box.Overlaps(bounds);
            if (!r.IsOnScreen && !cast) continue;
            Taken++;
            var model = Coordinates.ToGlInstance(localToWorld);
            if (cast) Casters[(int)r.Mesh].Add(model);
            if (!r.IsOnScreen) continue;
            var material = r.EffectiveMaterial;
            if (material.Kind == MaterialKind.Glass)
            {
                AddGlass(r, Vector3.DistanceSquared(eye, new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43)));
                continue;
            }
            var radius = bounds.Extents.Length();
            bool coarse = radius * radius < CoarseRatio * CoarseRatio * Vector3.DistanceSquared(eye, bounds.Center);
            var key = (r.Mesh, coarse, material, r.ReceiveShadows);
            if (!_batchIndex.TryGetValue(key, out var index))
            {
                index = Batches.Count;
                _batchIndex[key] = index;
                Batches.Add(new Batch(r.Mesh, coarse, material, r.ReceiveShadows));
            }
            Batches[index].Instances.Add(model, Vector3.DistanceSquared(eye, bounds.Center));
        }
        SortNearFirst();
    }

    private int[] _order = new int[32];
    private float[] _orderKeys = new float[32];

    /// <summary>Indices into <see cref="Batches"/> in drawing order: the batch whose nearest instance is nearest first.</summary>
    public ReadOnlySpan<int> Order => _order.AsSpan(0, Batches.Count);

    /// <summary>
    /// Orders each batch's instances and the batches themselves nearest first (by the centres of
    /// their bounds), so the depth test turns away most of what lies behind before it is shaded.
    /// </summary>
    private void SortNearFirst()
    {
        if (_order.Length < Batches.Count)
        {
            _order = new int[Batches.Count * 2];
            _orderKeys = new float[Batches.Count * 2];
        }
        for (int i = 0; i < Batches.Count; i++)
        {
            var list = Batches[i].Instances;
            if (list.Count > 1) Array.Sort(list.Keys, list.Items, 0, list.Count);
            _order[i] = i;
            _orderKeys[i] = list.Count > 0 ? list.Keys[0] : float.MaxValue;
        }
        Array.Sort(_orderKeys, _order, 0, Batches.Count);
    }

    /// <summary>The lowest point of the renderers in view that receive shadows (negative infinity when there are none).</summary>
    public static float LowestReceiver(RenderWorld world)
    {
        var lowest = float.PositiveInfinity;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible || !r.ReceiveShadows) continue;
            var y = MeshRenderer.LocalBoundsOf(r.Mesh).Transformed(r.Transform.LocalToWorld).Min.Y;
            if (y < lowest) lowest = y;
        }
        return float.IsPositiveInfinity(lowest) ? float.NegativeInfinity : lowest;
    }

    private static bool IsHeldBy(Transform t, Transform camera)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, camera)) return true;
        return false;
    }

    // Wholly to one side of the frame, as the camera sees it (a box reaching behind the eye never is).
    private static bool OutsideOf(Bounds bounds, Camera camera, Rect frame)
    {
        bool left = true, right = true, below = true, above = true;
        var min = bounds.Min;
        var max = bounds.Max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = camera.WorldToScreenPoint(corner);
            if (p.Z <= 0) return false;
            left &= p.X < frame.X;
            right &= p.X > frame.XMax;
            below &= p.Y < frame.Y;
            above &= p.Y > frame.YMax;
        }
        return left || right || below || above;
    }

    /// <summary>Orders the glass nearest first (draw it from the end, farthest first).</summary>
    public void SortGlass() => Array.Sort(_glassKeys, _glass, 0, GlassCount);

    /// <summary>Lets go of the glass renderers of this frame.</summary>
    public void ReleaseGlass() => Array.Clear(_glass, 0, GlassCount);

    private void AddGlass(MeshRenderer r, float distanceSquared)
    {
        if (GlassCount == _glass.Length)
        {
            Array.Resize(ref _glass, _glass.Length * 2);
            Array.Resize(ref _glassKeys, _glassKeys.Length * 2);
        }
        _glass[GlassCount] = r;
        _glassKeys[GlassCount] = distanceSquared;
        GlassCount++;
    }

    /// <summary>A growable array of instance matrices, each with a key to sort by (its squared distance from the eye).</summary>
    internal sealed class InstanceList
    {
        public Matrix4x4[] Items = new Matrix4x4[16];
        public float[] Keys = new float[16];
        public int Count;

        public void Add(in Matrix4x4 m, float key = 0)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Items.Length * 2);
                Array.Resize(ref Keys, Keys.Length * 2);
            }
            Keys[Count] = key;
            Items[Count++] = m;
        }
    }

    /// <summary>Renderers drawn in one instanced call.</summary>
    internal sealed class Batch(PrimitiveType mesh, bool coarse, Material material, bool receive)
    {
        public readonly PrimitiveType Mesh = mesh;
        public readonly bool Coarse = coarse;
        public readonly Material Material = material;
        public readonly bool Receive = receive;
        public readonly InstanceList Instances = new();
    }
}
