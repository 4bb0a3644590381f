using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Signal;
using RopeRescue.Framework.Ui;

namespace RopeRescue.Game.Rescue;

/// <summary>
/// The level's books: the prisoners still in play, how many were saved, and the end of the level
/// once none is left. It also offers hunting bots a target and shows the text where a bot died.
/// </summary>
public sealed class MainController : InjectedMono
{
    /// <summary>Die texts made with the level, more than a level's kills, so that a kill clones nothing.</summary>
    public const int DieTextStock = 128;

    /// <summary>The floating text cloned where a bot died.</summary>
    private SceneObject? _botDieText;

    [RuntimeState] private CloneStock? _dieTexts;

    [RuntimeState] private readonly List<Prisoner> _players = new();
    [RuntimeState] private SavePosition? _savePosition;
    [RuntimeState] private float _savedPlayersCount;

    /// <summary>Prisoners still in play.</summary>
    public IReadOnlyList<Prisoner> Players => _players;

    /// <summary>Prisoners saved so far.</summary>
    public float SavedPlayersCount => _savedPlayersCount;

    public override void OnSyncStart()
    {
        _signalBus.Sub<InstantiateDieText>(InstantiateDieText);
        if (_botDieText is not null) _dieTexts = new CloneStock(_botDieText, DieTextStock);
        _signalBus.Sub<RemovePrisoner>(RemovePrisonerFromList);
        var scene = World.Current.ActiveScene;
        _savePosition = scene.FindObjectOfType<SavePosition>();
        _players.Clear();
        _players.AddRange(scene.FindObjectsOfType<Prisoner>());
    }

    /// <summary>
    /// A target for a hunting bot: a random prisoner, or null when the drawn one is off the navigation
    /// mesh (the bot keeps its destination); the rope once no prisoner is left.
    /// </summary>
    public Transform? ReturnRandomPlayer()
    {
        if (_players.Count == 0) return _savePosition.IsAlive() ? _savePosition!.Transform : null;
        var player = _players[GameRandom.Range(0, _players.Count)];
        return player.ReturnIfIsOnnavMesh() ? player.Transform : null;
    }

    /// <summary>Counts a saved or dead prisoner once and finishes the level when the last one is gone.</summary>
    public void RemovePrisonerFromList(RemovePrisoner signal)
    {
        if (!RemovePlayer(signal._prisoner)) return;
        if (!signal._isDead) _savedPlayersCount += 1f;
        if (_players.Count > 0) return;
        _signalBus.Fire(new FinishLevelHandler.FinishSignal
        {
            IsWin = _savedPlayersCount != 0f,
            AmountOfPoints = (int)_savedPlayersCount,
            ShowPoints = false,
        });
    }

    // By reference: the list's own removal would make the prisoner type's default comparer at the first
    // rescue of a process, in the middle of play.
    private bool RemovePlayer(Prisoner prisoner)
    {
        for (int i = 0; i < _players.Count; i++)
            if (ReferenceEquals(_players[i], prisoner))
            {
                _players.RemoveAt(i);
                return true;
            }
        return false;
    }

    /// <summary>Clones the die text one unit above where the bot died.</summary>
    public void InstantiateDieText(InstantiateDieText signal)
    {
        if (_botDieText is null) return;
        _dieTexts ??= new CloneStock(_botDieText, 0);
        var text = _dieTexts.Place(signal.Position, _botDieText.Transform.Rotation);
        text.Transform.Position = signal.Position + new Vector3(0, 1, 0);
    }

    protected override void OnApplicationPause(bool paused) => AdMediationLayer.OnApplicationPause(paused);
}
