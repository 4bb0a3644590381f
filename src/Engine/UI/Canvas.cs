using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Input;
using RopeRescue.Engine.Rendering;

namespace RopeRescue.Engine.UI;

/// <summary>
/// A screen-space surface for widgets. Its units are reference pixels of a
/// <see cref="ReferenceResolution"/> screen (1080x1920), and it always spans exactly that: on a
/// screen of another shape it is the largest rectangle of the reference's shape centred on the
/// screen (<see cref="PortraitFrame"/>), scaled by <see cref="ScaleFactor"/>, so widgets keep their
/// places relative to each other and never overlap or shrink out of reach on wide or square
/// windows. Its widgets' world positions are screen pixels. Canvases with a higher
/// <see cref="SortOrder"/> draw on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The screen size the layout is authored for.</summary>
    public Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>Draw and hit-test order among canvases: higher is on top.</summary>
    public int SortOrder;

    /// <summary>
    /// True for a canvas of the game's own controls (aiming, weapon buttons): while the game is paused
    /// it is still drawn but the pointer passes through it, as through the game view, so nothing of the
    /// game can be set going until the pause ends.
    /// </summary>
    public bool PausesWithGame;

    /// <summary>The camera this canvas belongs to; set by the scene's camera helper.</summary>
    public Camera? WorldCamera;

    [RuntimeState] private Vector2? _screenSize;

    /// <summary>The screen size in pixels: as set by <see cref="SetScreenSize"/>, else the input source's.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var s = _screenSize ?? GameInput.ScreenSize;
            return s.X > 0 && s.Y > 0 ? s : ReferenceResolution;
        }
    }

    /// <summary>Pins the screen size (the window calls this on resize); null follows the input source again.</summary>
    public void SetScreenSize(Vector2? pixels) => _screenSize = pixels;

    /// <summary>Screen pixels per canvas unit: the reference fitted whole into the screen.</summary>
    public float ScaleFactor => PortraitFrame.Scale(ScreenSize, ReferenceResolution);

    /// <summary>Size of the canvas in its own units: the reference resolution.</summary>
    public Vector2 Size => ReferenceResolution;

    /// <summary>The canvas's rectangle on the screen in pixels (origin bottom left): the centred portrait rectangle.</summary>
    public Rect ScreenRect => PortraitFrame.Fit(ScreenSize, ReferenceResolution);

    /// <summary>The canvas's rectangle in its own units, centred on its pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-size.X / 2f, -size.Y / 2f, size.X, size.Y);
        }
    }

    /// <summary>Places the canvas over the screen: centre at the screen's centre, scaled by the scale factor.</summary>
    public void Layout()
    {
        var screen = ScreenSize;
        var f = ScaleFactor;
        var t = Transform;
        var pos = t.Position;
        var centre = new Vector3(screen.X / 2f, screen.Y / 2f, pos.Z);
        if (pos != centre) t.Position = centre;
        var scale = new Vector3(f, f, 1f);
        if (t.LocalScale != scale) t.LocalScale = scale;
    }

    /// <summary>
    /// Adds the enabled widgets of this canvas on active objects to <paramref name="into"/> in draw
    /// order: depth-first, parents before children, siblings in order (later ones on top).
    /// </summary>
    public void GetGraphicsInDrawOrder(List<Graphic> into)
    {
        Collect(SceneObject, into);

        static void Collect(SceneObject o, List<Graphic> into)
        {
            if (!o.ActiveSelf) return;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Graphic { IsActiveAndEnabled: true } g) into.Add(g);
            var t = o.Transform;
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject, into);
        }
    }

    protected override void OnEnable()
    {
        Layout();
        EventSystem.Current.Add(this);
    }

    protected override void OnDisable() => World.Current.FindSystem<EventSystem>()?.Remove(this);
}
