using RopeRescue.Engine.Core;

namespace RopeRescue.Framework.Ui;

/// <summary>A progress panel: shows or hides itself and passes the values on to its bar.</summary>
public sealed class UiProgressView : Behaviour
{
    private SceneObject _panel = null!;
    private UiProgressViewBar _viewBar = null!;

    /// <summary>Shows the panel when the data says so (hides it otherwise) and updates the bar either way.</summary>
    public void SignalOnEvent(UiProgressData data)
    {
        _panel.SetActive(data.IsActiveView);
        _viewBar.UpdateData(data);
    }
}
