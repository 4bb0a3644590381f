using System.Globalization;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Utils;

namespace RopeRescue.Framework.Ui;

/// <summary>A result screen: hidden from the start, shown with the earned amount and the level number.</summary>
public sealed class FinishView : InjectedMono
{
    private SceneObject? _earn;
    private TextLabel? _earnText;
    private TextLabel? _levelText;
    private SceneObject _view = null!;
    private BoundEvent _onPress = new();

    // The level line for the level number read at load; the screen shows in play, which allocates nothing.
    [RuntimeState] private int _levelNumber = -1;
    [RuntimeState] private string _levelLine = "";

    public override void OnSyncStart()
    {
        _view.SetActive(false);
        StringUtils.Prepare();
        LevelLineFor(_sceneProgression.TotalFinishedScenes);
    }

    /// <summary>Shows the screen; the earned-amount object only when <paramref name="showEarn"/>.</summary>
    public void Show(bool showEarn, int amountEarn)
    {
        _view.SetActive(true);
        _earn?.SetActive(showEarn);
        if (_earnText is not null) _earnText.Text = StringUtils.ToKMB(amountEarn);
        // Read now, before the next-level action raises it: the win screen names the level just played.
        if (_levelText is not null) _levelText.Text = LevelLineFor(_sceneProgression.TotalFinishedScenes);
    }

    private string LevelLineFor(int level)
    {
        if (level != _levelNumber)
        {
            _levelNumber = level;
            _levelLine = "Level " + level.ToString(CultureInfo.InvariantCulture);
        }
        return _levelLine;
    }

    /// <summary>The screen's button.</summary>
    public void OnCollect() => _onPress.Invoke();
}
