using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;

namespace RopeRescue.Game.Bots;

/// <summary>
/// Lights every mesh of its object up for a moment, so that a shot that hurts without killing is
/// seen to land. The meshes are found once; a flash swaps their materials for one shared bright
/// material and puts the originals back when it is over, or when the object is switched off.
/// </summary>
public sealed class HitFlash : Behaviour
{
    /// <summary>Seconds of game time a flash lasts; a new hit during a flash starts it again.</summary>
    public float Duration = 0.09f;

    /// <summary>The colour the meshes take while lit.</summary>
    public Color FlashColor = new(1f, 0.92f, 0.85f);

    [RuntimeState] private readonly List<MeshRenderer> _renderers = new();
    [RuntimeState] private Material?[] _originals = [];
    [RuntimeState] private Material? _flash;
    [RuntimeState] private double _until = -1;

    /// <summary>True while the meshes are lit.</summary>
    public bool IsFlashing => _until >= 0;

    protected override void Awake() => Gather();

    /// <summary>A clone made ahead gathers its meshes at load: its first wake in play then makes nothing.</summary>
    protected override void Stocked() => Gather();

    private void Gather()
    {
        if (_flash is not null) return;
        SceneObject.GetComponentsInChildren(_renderers, includeInactive: true);
        _originals = new Material?[_renderers.Count];
        _flash = new Material("hit flash", MaterialKind.Unlit, FlashColor);
    }

    /// <summary>Lights the meshes up for <see cref="Duration"/> seconds from now.</summary>
    public void Flash()
    {
        if (!IsFlashing)
            for (int i = 0; i < _renderers.Count; i++)
            {
                _originals[i] = _renderers[i].SharedMaterial;
                _renderers[i].SharedMaterial = _flash;
            }
        _until = GameTime.TimeExact + Duration;
    }

    protected override void Update()
    {
        if (IsFlashing && GameTime.TimeExact >= _until) Restore();
    }

    protected override void OnDisable()
    {
        if (IsFlashing) Restore();
    }

    private void Restore()
    {
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].SharedMaterial = _originals[i];
        _until = -1;
    }
}
