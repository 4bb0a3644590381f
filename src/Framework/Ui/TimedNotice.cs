using RopeRescue.Engine.Core;
using RopeRescue.Engine.UI;

namespace RopeRescue.Framework.Ui;

/// <summary>
/// A message that comes up on its own object for a few seconds and goes again. It counts real
/// time, so it also shows and goes while the game is paused (the settings panel is open).
/// </summary>
[RunsWhilePaused]
public sealed class TimedNotice : Behaviour
{
    private TextLabel _label = null!;
    private float _seconds = 5f;

    [RuntimeState] private double _shownAt = -1;

    /// <summary>True while the message is up.</summary>
    public bool IsShowing => _shownAt >= 0 && SceneObject.ActiveSelf;

    /// <summary>Puts <paramref name="text"/> up for the notice's seconds, from now.</summary>
    public void Show(string text)
    {
        _label.Text = text;
        _shownAt = GameTime.UnscaledTime;
        SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (_shownAt < 0 || GameTime.UnscaledTime - _shownAt < _seconds) return;
        _shownAt = -1;
        SceneObject.SetActive(false);
    }
}
