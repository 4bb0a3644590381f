namespace RopeRescue.Framework.Monetization;

/// <summary>A receiver of the game's analytics events.</summary>
public interface IAnalytics
{
    /// <summary>A free event with an id of the caller's choosing.</summary>
    void CustomEvent(string id);

    /// <summary>A level attempt began.</summary>
    void LevelStart(int index);

    /// <summary>A level was won and the player moved on.</summary>
    void LevelFinish(int index);

    /// <summary>A level was lost (reported at most once per attempt).</summary>
    void FailLevel(int level);

    /// <summary>The player replays a level.</summary>
    void Restart(int level);
}
