using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Levels;
using RopeRescue.Framework.Monetization;
using RopeRescue.Framework.Runtime;
using RopeRescue.Framework.Tests.Support;

namespace RopeRescue.Framework.Tests.Ui;

/// <summary>
/// A level scene built in code: the system object with its services, and a screen canvas to hang
/// widgets on. The ads provider is the fake one, so no test waits for an interstitial.
/// </summary>
public sealed class LevelRig
{
    public readonly Stage Stage = new("Level");
    public readonly SceneObject System;
    public readonly SceneObject Canvas;

    public LevelRig()
    {
        AdsSystem.Install(new FakeAdsProvider());
        System = Stage.Add("System");
        System.AddComponent<MonoDI>();
        System.AddComponent<SceneProgression>();
        System.AddComponent<WaitSystem>();
        System.AddComponent<AnalyticsHandler>();
        System.AddComponent<AdsSystem>();
        System.AddComponent<MoneySystem>();
        Canvas = Stage.Add("UI");
        Canvas.AddComponent<Canvas>();
    }

    public T Service<T>() where T : Component => System.GetComponent<T>()!;

    /// <summary>A widget of <paramref name="size"/> centred at <paramref name="centre"/> (screen pixels of a 1080x1920 screen).</summary>
    public SceneObject Widget(string name, Vector2 centre, Vector2 size, SceneObject? parent = null, bool image = true)
    {
        var o = Stage.Add(name, parent ?? Canvas);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
        if (image) o.AddComponent<Image>();
        return o;
    }

    public SceneObject Label(string name, SceneObject? parent = null)
    {
        var o = Widget(name, new Vector2(540, 960), new Vector2(400, 100), parent, image: false);
        o.AddComponent<TextLabel>();
        return o;
    }

    public void Load() => Stage.Load();
}
