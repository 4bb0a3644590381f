using System.Globalization;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Monetization;
using RopeRescue.Game.Rescue;

namespace RopeRescue.Game.Replay;

/// <summary>
/// Watches a run for what a replay must reach again: every analytics event in order, the prisoners
/// saved and lost over all levels played, the money and the scene at the end. Start it on a fresh
/// world before the first scene loads.
/// </summary>
public sealed class OutcomeWatch : IDisposable
{
    private readonly List<string> _events = new();
    private readonly World _world;
    private int _saved;
    private int _lost;

    public OutcomeWatch()
    {
        _world = World.Current;
        AnalyticsLayer.EventSent += OnEvent;
        _world.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The outcome as the lines a recording keeps.</summary>
    public List<string> Lines()
    {
        var lines = new List<string>
        {
            Invariant($"saved {_saved}"),
            Invariant($"lost {_lost}"),
            Invariant($"money {SettingsStore.GetInt(MoneySystem.PlayerMoneyPrefsId, 0)}"),
            $"scene {World.Current.ActiveScene.Name}",
        };
        foreach (var e in _events) lines.Add("event " + e);
        return lines;
    }

    public void Dispose()
    {
        AnalyticsLayer.EventSent -= OnEvent;
        _world.SceneLoaded -= OnSceneLoaded;
    }

    private void OnEvent(string line) => _events.Add(line);

    private void OnSceneLoaded(Engine.Core.Scene scene)
    {
        // A rescue is reported once; a death may be reported twice (the kill, then the fall).
        var dead = new HashSet<Prisoner>();
        MonoDI.Instance?.SignalBus?.Sub<RemovePrisoner>(r =>
        {
            if (!r._isDead) _saved++;
            else if (dead.Add(r._prisoner)) _lost++;
        });
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
