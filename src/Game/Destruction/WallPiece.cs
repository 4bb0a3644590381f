using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Rendering;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Pools;
using RopeRescue.Framework.Signal;
using RopeRescue.Game.Weapons;

namespace RopeRescue.Game.Destruction;

/// <summary>A glass piece of a wall: once its health is used up it shatters into a loose fragment from the pool.</summary>
public sealed class WallPiece : InjectedMono, IDamagable
{
    /// <summary>Fragment templates; one is cloned at random when the fragment pool is empty.</summary>
    private WallPoolObject[] _poolObjects = Array.Empty<WallPoolObject>();

    /// <summary>Starting health.</summary>
    private float _health;

    [RuntimeState] private bool _broken;
    // Made with the piece, so that its break hands the pool a callback it already has.
    [RuntimeState] private readonly Func<WallPoolObject> _factory;
    // One clone of each template, made with the scene: a piece breaks once, so it clones at most one
    // fragment, and whichever template its break picks is ready without copying anything in play.
    [RuntimeState] private CloneStock?[] _stocks = Array.Empty<CloneStock?>();

    public WallPiece() => _factory = CloneRandomWallPiece;

    /// <inheritdoc/>
    [field: RuntimeState]
    public float Health { get; set; }

    public override void OnSyncStart()
    {
        _stocks = new CloneStock?[_poolObjects.Length];
        for (int i = 0; i < _poolObjects.Length; i++)
            if (_poolObjects[i] is { } template && template.IsAlive()) _stocks[i] = new CloneStock(template.SceneObject, 1);
    }

    protected override void Start()
    {
        Health = _health;
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.CastShadows = false;
            renderer.ReceiveShadows = false;
        }
    }

    /// <summary>Takes <paramref name="value"/> from the health; at 0 or below the piece is replaced by a fragment.</summary>
    public void TakeDamage(float value, Vector3 _impulse)
    {
        if (_broken) return;
        Health -= value;
        if (Health > 0) return;
        _broken = true;

        if (Pool<WallPoolObject>.Count == 0 && _poolObjects.Length == 0)
        {
            Log.Warning($"WallPiece on '{SceneObject.Path}' broke with no fragment in the pool and no fragment template; it vanishes without debris.");
            _signalBus.Fire(new TriggerGlassBreakParticle(Transform.Position));
        SoundLayer.Play(GameSound.GlassBreak, 0.8f);
            Destroy(SceneObject);
            return;
        }

        var fragment = Pool<WallPoolObject>.GetFromPool(_factory);
        _signalBus.Fire(new TriggerGlassBreakParticle(Transform.Position));
        SoundLayer.Play(GameSound.GlassBreak, 0.8f);
        var own = GetComponent<MeshRenderer>();
        var theirs = fragment.GetComponent<MeshRenderer>();
        if (own is not null && theirs is not null)
        {
            // The fragment takes on the look of the piece it replaces.
            theirs.SharedMaterial = own.SharedMaterial;
            theirs.MaterialName = own.MaterialName;
        }
        fragment.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        Destroy(SceneObject);
    }

    private WallPoolObject ReturnRandomWallPiece() => _poolObjects[GameRandom.Range(0, _poolObjects.Length)];

    // The template is picked at the same moment as ever, so the random sequence is unchanged; its clone
    // comes from the piece's stock, placed where a new clone would be (at the template's own pose).
    private WallPoolObject CloneRandomWallPiece()
    {
        var template = ReturnRandomWallPiece();
        for (int i = 0; i < _stocks.Length; i++)
        {
            if (!ReferenceEquals(_poolObjects[i], template) || _stocks[i] is not { Count: > 0 } stock) continue;
            var t = template.Transform;
            return stock.Place(t.LocalPosition, t.LocalRotation).GetComponent<WallPoolObject>()!;
        }
        return Instantiate(template);
    }
}
