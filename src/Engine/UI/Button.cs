using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;

namespace RopeRescue.Engine.UI;

/// <summary>
/// A pressable widget. A click is a pointer release over the button that the pointer went down on;
/// it calls the file-bound targets of <see cref="OnClick"/>, then its code listeners. The button is
/// hit through the widgets (raycast targets) on its object and its children.
/// </summary>
public sealed class Button : Behaviour
{
    /// <summary>A button that is not interactable still blocks the pointer but cannot be pressed.</summary>
    public bool Interactable = true;

    /// <summary>Raised on a click: calls bound in the scene file, then listeners added in code.</summary>
    public BoundEvent OnClick = new();

    /// <summary>True while the pointer that went down on this button is held over it (the renderer shows it pressed).</summary>
    [field: RuntimeState]
    public bool IsPressed { get; internal set; }

    /// <summary>Clicks the button as if pressed and released on it (when it is interactable and enabled).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        SoundLayer.Play(GameSound.Click, 0.7f);
        OnClick.Invoke();
    }

    protected override void OnDisable() => IsPressed = false;
}
