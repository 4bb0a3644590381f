using System.Collections;
using RopeRescue.Engine.Rendering;
using RopeRescue.Framework.Di;

namespace RopeRescue.Framework.Levels;

/// <summary>
/// The logic of the first scene: sets full shadow quality and a 60 fps target a frame apart, then
/// loads the stored level.
/// </summary>
public sealed class FirstScene : InjectedMono
{
    protected override void Start() => StartRoutine(Boot());

    private IEnumerator Boot()
    {
        yield return null;
        QualitySettings.Shadows = ShadowQuality.All;
        yield return null;
        QualitySettings.TargetFrameRate = 60;
        _sceneProgression.LoadNextSceneFromFirstScene();
    }
}
