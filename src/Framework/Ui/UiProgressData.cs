namespace RopeRescue.Framework.Ui;

/// <summary>What a level progress bar shows.</summary>
public struct UiProgressData
{
    /// <summary>The panel is to be shown.</summary>
    public bool IsActiveView;

    /// <summary>Filled fraction of the bar: 0 empty, 1 full; not clamped.</summary>
    public float ProgressProc;

    /// <summary>Number at the start of the bar.</summary>
    public int CurrentLevel;

    /// <summary>Number at the end of the bar.</summary>
    public int NextLevel;
}
