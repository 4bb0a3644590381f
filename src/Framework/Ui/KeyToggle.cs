using RopeRescue.Engine.Core;
using RopeRescue.Engine.Input;

namespace RopeRescue.Framework.Ui;

/// <summary>
/// Shows and hides an object each time a key is pressed: developer readouts such as the frame-rate
/// label stay off the player's screen until asked for.
/// </summary>
[RunsWhilePaused]
public sealed class KeyToggle : Behaviour
{
    private Key _key = Key.F3;
    private SceneObject _target = null!;

    protected override void Update()
    {
        if (GameInput.GetKeyDown(_key)) _target.SetActive(!_target.ActiveSelf);
    }
}
