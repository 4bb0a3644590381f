using System.Globalization;
using RopeRescue.Engine.Platform;
using RopeRescue.Framework.Levels;

namespace RopeRescue.Framework.Monetization;

/// <summary>
/// Sends the game's analytics to the analytics service as progression events on the path
/// "world01" / "level0007", and custom events as design events. Creating one starts a session of
/// the service.
/// </summary>
public sealed class SdkAnalyticsProvider : IAnalytics
{
    /// <summary>First part of every progression path.</summary>
    public const string World = "world01";

    // The path parts of the first levels, each made once when first asked for.
    private static readonly string?[] Parts = new string?[1024];

    public SdkAnalyticsProvider()
    {
        AnalyticsLayer.Initialize();
        // The loss is reported on the result screen, in play: its path part is made now, with the scene.
        LevelPart(StoredOrdinal());
    }

    /// <summary>Second part of the progression path: "level" and the number with at least four digits.</summary>
    public static string LevelPart(int index)
    {
        if ((uint)index >= (uint)Parts.Length) return MakeLevelPart(index);
        return Parts[index] ??= MakeLevelPart(index);
    }

    private static string MakeLevelPart(int index) => "level" + index.ToString("0000", CultureInfo.InvariantCulture);

    private static int StoredOrdinal() => SettingsStore.GetInt(SceneProgression.TotalFinishedScenesKey, 1);

    public void CustomEvent(string id) => AnalyticsLayer.DesignEvent(id);

    public void LevelStart(int index) => AnalyticsLayer.ProgressionEvent(AnalyticsProgressionStatus.Start, World, LevelPart(index));

    public void LevelFinish(int index) => AnalyticsLayer.ProgressionEvent(AnalyticsProgressionStatus.Complete, World, LevelPart(index));

    /// <summary>
    /// Sends no service event: a loss reaches the service as the fail event of the replay that follows
    /// it. A loss line on the started level's path goes beside it in the log, so the funnel counts a
    /// lost level the player quit instead of replaying. <paramref name="level"/> is the build index,
    /// not the ordinal the path is named by; the stored ordinal still is the attempt's, as it only
    /// rises when the player moves on.
    /// </summary>
    public void FailLevel(int level) =>
        AnalyticsLayer.LossEvent(World, LevelPart(StoredOrdinal()));

    public void Restart(int level) => AnalyticsLayer.ProgressionEvent(AnalyticsProgressionStatus.Fail, World, LevelPart(level));
}
