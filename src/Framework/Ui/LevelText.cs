using System.Globalization;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Di;

namespace RopeRescue.Framework.Ui;

/// <summary>Writes the level number ("LEVEL 3", or "3" without the prefix) into its label when the scene starts.</summary>
public sealed class LevelText : InjectedMono
{
    private bool _usePrefix = true;
    [Get] private TextLabel _text = null!;

    public override void OnSyncStart()
    {
        var n = _sceneProgression.TotalFinishedScenes;
        _text.Text = _usePrefix ? string.Format(CultureInfo.InvariantCulture, "LEVEL {0}", n) : string.Format(CultureInfo.InvariantCulture, "{0}", n);
    }
}
