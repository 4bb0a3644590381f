using System.Globalization;
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.UI;

namespace RopeRescue.Framework.Ui;

/// <summary>A bar whose fill width is a fraction of its full width, between two level numbers.</summary>
public sealed class UiProgressViewBar : Behaviour
{
    private TextLabel _currentLevelText = null!;
    private TextLabel _nextLevelText = null!;
    private RectTransform _bar = null!;

    [RuntimeState] private float _totalBarLength;

    protected override void Awake() => _totalBarLength = _bar.Rect.Width;

    /// <summary>Sets the fill's width to the full width times the progress (unclamped) and writes both numbers.</summary>
    public void UpdateData(UiProgressData data)
    {
        _bar.SizeDelta = new Vector2(_totalBarLength * data.ProgressProc, _bar.SizeDelta.Y);
        _currentLevelText.Text = data.CurrentLevel.ToString(CultureInfo.InvariantCulture);
        _nextLevelText.Text = data.NextLevel.ToString(CultureInfo.InvariantCulture);
    }
}
