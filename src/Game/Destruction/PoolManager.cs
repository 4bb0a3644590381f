using RopeRescue.Engine.Core;
using RopeRescue.Framework.Pools;
using RopeRescue.Game.Bots;

namespace RopeRescue.Game.Destruction;

/// <summary>
/// Empties the process-wide pools of ragdolls, wall fragments and bots when the scene starts, so
/// the new scene never gets an object of the one that was unloaded.
/// </summary>
public sealed class PoolManager : Behaviour
{
    protected override void OnEnable()
    {
        Pool<RagdollObject>.ForceClearAll();
        Pool<WallPoolObject>.ForceClearAll();
        Pool<Bot>.ForceClearAll();
    }
}
