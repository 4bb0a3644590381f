using System.Globalization;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Di;

namespace RopeRescue.Game.Rescue;

/// <summary>
/// The line of the win screen that says how many of the level's prisoners got out ("3 OF 5 SAVED").
/// The level's prisoners are counted when it starts; the saved ones as they reach the top of the rope
/// (a death can be reported twice, a rescue only once). The line is written each time it shows, which
/// is after the last prisoner has left.
/// </summary>
public sealed class RescueTally : InjectedMono
{
    [Get] private TextLabel _text = null!;

    private int _saved;
    private int _total;
    // The line for each count from none to all, made when the level's prisoners are counted: the win
    // screen shows in play, which allocates nothing.
    [RuntimeState] private string[] _lines = [];

    public override void OnSyncStart()
    {
        _total = SceneObject.Scene?.FindObjectsOfType<Prisoner>().Count ?? 0;
        _lines = new string[_total + 1];
        for (int i = 0; i <= _total; i++) _lines[i] = Line(i, _total);
        _signalBus.Sub<RemovePrisoner>(OnRemovePrisoner);
    }

    protected override void OnEnable()
    {
        if (_text is not null) _text.Text = _saved >= 0 && _saved < _lines.Length ? _lines[_saved] : Line(_saved, _total);
    }

    private static string Line(int saved, int total) => string.Format(CultureInfo.InvariantCulture, "{0} OF {1} SAVED", saved, total);

    private void OnRemovePrisoner(RemovePrisoner signal)
    {
        if (!signal._isDead) _saved++;
    }
}
