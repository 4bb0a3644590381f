using RopeRescue.Engine.Core;

namespace RopeRescue.Framework.Monetization;

/// <summary>
/// The game's entry point for analytics, on the system object of every scene. It forwards to its
/// provider and lets at most one failure report through per level attempt.
/// </summary>
public sealed class AnalyticsHandler : Behaviour
{
    [RuntimeState] private IAnalytics _provider = null!;
    [RuntimeState] private bool _wasSentFail;

    /// <summary>The provider the events go to.</summary>
    public IAnalytics Provider => _provider;

    protected override void Awake()
    {
        _wasSentFail = false;
        _provider = new SdkAnalyticsProvider();
    }

    /// <summary>Puts another provider in place (tests record the calls with one).</summary>
    internal void UseProvider(IAnalytics provider) => _provider = provider;

    public void LevelStart(int index)
    {
        _provider.LevelStart(index);
        _wasSentFail = false;
    }

    public void LevelFinish(int index)
    {
        _provider.LevelFinish(index);
        _wasSentFail = false;
    }

    public void Restart(int index)
    {
        _provider.Restart(index);
        _wasSentFail = false;
    }

    /// <summary>Reports a loss, unless one was already reported since the last start, finish or restart.</summary>
    public void LevelFail(int index)
    {
        if (_wasSentFail) return;
        _wasSentFail = true;
        _provider.FailLevel(index);
    }

    public void CustomEvent(string id) => _provider.CustomEvent(id);
}
