using System.Globalization;
using RopeRescue.Engine.Platform;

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

    public SdkAnalyticsProvider() => AnalyticsLayer.Initialize();

    /// <summary>Second part of the progression path: "level" and the number with at least four digits.</summary>
    public static string LevelPart(int index) => "level" + index.ToString("0000", CultureInfo.InvariantCulture);

    public void CustomEvent(string id) => AnalyticsLayer.DesignEvent(id);

    public void LevelStart(int index) => AnalyticsLayer.ProgressionEvent(AnalyticsProgressionStatus.Start, World, LevelPart(index));

    public void LevelFinish(int index) => AnalyticsLayer.ProgressionEvent(AnalyticsProgressionStatus.Complete, World, LevelPart(index));

    /// <summary>
    /// Sends nothing: a loss reaches the service as the fail event of the replay that follows it,
    /// so reporting it here as well would count every lost attempt twice.
    /// </summary>
    public void FailLevel(int level) { }

    public void Restart(int level) => AnalyticsLayer.ProgressionEvent(AnalyticsProgressionStatus.Fail, World, LevelPart(level));
}
