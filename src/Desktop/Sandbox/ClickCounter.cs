using RopeRescue.Engine.Core;
using RopeRescue.Engine.UI;

namespace RopeRescue.Desktop.Sandbox;

/// <summary>Counts clicks of a button and shows the count on a label.</summary>
public sealed class ClickCounter : Behaviour
{
    public TextLabel? Label;
    public string Format = "Clicks: {0}";

    public int Count { get; private set; }

    protected override void Start() => Show();

    /// <summary>Bound to the button's click in the scene file.</summary>
    public void Increment()
    {
        Count++;
        Show();
    }

    private void Show()
    {
        if (Label is not null) Label.Text = string.Format(Format, Count);
    }
}
