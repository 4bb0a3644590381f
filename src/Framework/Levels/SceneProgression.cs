using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Monetization;

namespace RopeRescue.Framework.Levels;

/// <summary>
/// The player's progress through the levels, kept in the settings store and read or written on
/// every access: the build index of the level to play and the ordinal of the level being played.
/// It sits on the system object of every scene and loads the levels.
/// </summary>
public class SceneProgression : InjectedMono
{
    /// <summary>Settings key of <see cref="CurrentScene"/>.</summary>
    public const string CurrentSceneKey = "CurrentScene";

    /// <summary>Settings key of <see cref="TotalFinishedScenes"/>.</summary>
    public const string TotalFinishedScenesKey = "TotalFinishedScenes";

    /// <summary>
    /// Build index of the level to play (1 when absent). Holds the scene count itself once the last
    /// level has been finished.
    /// </summary>
    public int CurrentScene
    {
        get => SettingsStore.GetInt(CurrentSceneKey, 1);
        private set => SettingsStore.SetInt(CurrentSceneKey, value);
    }

    /// <summary>Ordinal of the level being played: one more than the levels finished so far (1 when absent).</summary>
    public int TotalFinishedScenes
    {
        get => SettingsStore.GetInt(TotalFinishedScenesKey, 1);
        private set => SettingsStore.SetInt(TotalFinishedScenesKey, value);
    }

    [In] private AnalyticsHandler _analytics = null!;
    [In] private AdsSystem _ads = null!;

    /// <summary>Number of scenes in the build, the first scene included.</summary>
    private static int SceneCount => SceneManager.SceneCountInBuildSettings;

    /// <summary>
    /// Loads the stored level, first bringing a stored index at or beyond the scene count back to the
    /// last level and one at or below 0 to the first level. A build without levels is reported and
    /// nothing is loaded.
    /// </summary>
    public void LoadNextSceneFromFirstScene()
    {
        var count = SceneCount;
        if (count < 2)
        {
            Log.Error($"The build lists {count} scene(s): there is no level after the first scene to open.");
            return;
        }
        if (CurrentScene >= count) CurrentScene = count - 1;
        if (CurrentScene <= 0) CurrentScene = 1;
        SceneManager.LoadScene(CurrentScene);
    }

    /// <summary>A level scene reports its start to analytics; the first scene reports nothing.</summary>
    public override void OnSyncAfterStart()
    {
        if (SceneManager.ActiveScene.BuildIndex > 0) _analytics.LevelStart(TotalFinishedScenes);
    }

    /// <summary>
    /// Counts the level as finished and loads the next one: analytics, an interstitial request, the
    /// keys raised, then the load (which does not wait for the advertisement). After the last level
    /// the stored index stays at the scene count and a random level loads when
    /// <paramref name="isFinalRandom"/>, else the last level again.
    /// </summary>
    public void LoadNextScene(bool isFinalRandom)
    {
        var count = SceneCount;
        _analytics.LevelFinish(TotalFinishedScenes);
        _ads.ShowAds(Ignore);
        TotalFinishedScenes += 1;
        var index = SceneManager.ActiveScene.BuildIndex;
        if (CurrentScene < index + 1) CurrentScene = index + 1;
        int next;
        if (CurrentScene < count) next = CurrentScene;
        else if (isFinalRandom) next = GameRandom.Range(1, count);
        else next = count - 1;
        SceneManager.LoadScene(next);
    }

    /// <summary>Loads the stored level again (the last level when random levels are being played).</summary>
    public void ReloadScene()
    {
        var count = SceneCount;
        if (CurrentScene >= count) CurrentScene = count - 1;
        _analytics.Restart(TotalFinishedScenes);
        _ads.ShowAds(Ignore);
        SceneManager.LoadScene(CurrentScene);
    }

    private static void Ignore(bool shown) { }
}
