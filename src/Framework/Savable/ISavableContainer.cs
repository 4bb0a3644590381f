namespace RopeRescue.Framework.Savable;

/// <summary>What the auto-save worker reads from its store.</summary>
public interface ISavableContainer
{
    /// <summary>The store's change counter: the number of save and delete calls so far.</summary>
    ulong SavedTimes { get; }

    /// <summary>A copy of the record block as it stood at one moment.</summary>
    DataSource DataSource { get; }
}
