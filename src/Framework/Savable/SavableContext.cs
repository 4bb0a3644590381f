namespace RopeRescue.Framework.Savable;

/// <summary>Where a store keeps its file.</summary>
public struct SavableContext
{
    /// <summary>The path of the save file.</summary>
    public string SourceFilePath;

    public SavableContext(string sourceFilePath) => SourceFilePath = sourceFilePath;
}
