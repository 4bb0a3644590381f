namespace RopeRescue.Framework.Pools;

/// <summary>What a pooled object does when it is stored and when it is taken out again.</summary>
public interface IPoolObject
{
    /// <summary>Called every time the object is handed to a pool's SetInPool: stop, reset, deactivate.</summary>
    void OnEnterPool();

    /// <summary>Called when the object is taken out of a non-empty pool: activate, start its lifetime.</summary>
    void OnExitPool();
}
