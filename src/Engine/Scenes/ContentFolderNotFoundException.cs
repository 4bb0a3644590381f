namespace RopeRescue.Engine.Scenes;

/// <summary>No content folder could be found, or ROPERESCUE_CONTENT names one without build.yaml.</summary>
public sealed class ContentFolderNotFoundException(string message) : DirectoryNotFoundException(message);
