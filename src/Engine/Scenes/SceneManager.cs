using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Scenes;

/// <summary>The build's scenes and single-scene loading at the end of the frame.</summary>
public static class SceneManager
{
    /// <summary>The active scene.</summary>
    public static Scene ActiveScene => World.Current.ActiveScene;

    /// <summary>Number of scenes in the build list.</summary>
    public static int SceneCountInBuildSettings => 0;

    /// <summary>Replaces the active scene with build scene <paramref name="buildIndex"/> at the end of this frame.</summary>
    public static void LoadScene(int buildIndex) => throw new NotImplementedException();
}
