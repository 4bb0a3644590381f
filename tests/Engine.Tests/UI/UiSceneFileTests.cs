/*
 * Takes a UI scene from YAML text to a working button. The test writes the file into a temporary
 * content folder, prepares and loads it, checks the layout before any frame has run, then taps the
 * button and steps the host. The click has to travel through the binding named in the file to
 * ClickCounter on another object. The temporary content is disposed after the test.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Scenes;
using RopeRescue.Engine.Tests.Scenes;
using RopeRescue.Engine.UI;

namespace RopeRescue.Engine.Tests.UI;

public sealed class UiSceneFileTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly HeadlessHost _host;

    public UiSceneFileTests()
    {
        World.Reset();
        _host = new HeadlessHost();
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_canvas_written_in_a_scene_file_lays_out_and_its_button_calls_the_bound_method()
    {
        // The order of the objects matters: Screen becomes Roots[0] and UI becomes Roots[1], which
        // the test reads by index. The button names its target object and method as text.
        var file = _content.Write("scenes/ui.scene.yaml", """
            objects:
              - name: Screen
                components:
                  - ClickCounter: {}
              - name: UI
                components:
                  - Canvas: { SortOrder: 2 }
                children:
                  - name: Next
                    components:
                      - RectTransform: { AnchorMin: [0.5, 0], AnchorMax: [0.5, 0], Pivot: [0.5, 0], AnchoredPosition: [0, 200], SizeDelta: [400, 150] }
                      - Image: { Color: "#FF8800", FillMethod: Radial, FillAmount: 0.25 }
                      - Button:
                          OnClick: [ { target: Screen, method: Bump } ]
                    children:
                      - name: Label
                        components:
                          - RectTransform: { AnchorMin: [0, 0], AnchorMax: [1, 1], SizeDelta: [0, 0] }
                          - TextLabel: { Text: NEXT, FontSize: 64, Alignment: MiddleCenter, RaycastTarget: false }
            """);
        World.Current.LoadScene(SceneLoader.Prepare(file));
        var next = World.Current.ActiveScene.Roots[1].Transform.Find("Next")!;
        var rt = next.SceneObject.GetComponent<RectTransform>()!;
        // Laid out on load: its transform is already at its screen place, and moving it is kept.
        Assert.Equal(new Vector3(540, 200, 0), next.Position);
        next.Position += new Vector3(10, 0, 0);
        // The pivot at x = 540 and the width of 400 give a left edge of 340, and the move of 10
        // makes it 350. Moving back must restore 340 exactly, with no drift.
        Assert.Equal(new Rect(350, 200, 400, 150), rt.WorldRect);
        next.Position -= new Vector3(10, 0, 0);
        Assert.Equal(new Rect(340, 200, 400, 150), rt.WorldRect);
        Assert.Equal(0.25f, next.SceneObject.GetComponent<Image>()!.FillAmount);
        // Anchors from 0 to 1 with a zero SizeDelta make the label fill its parent, so both
        // rectangles are equal.
        Assert.Equal(new Rect(340, 200, 400, 150), next.Find("Label")!.SceneObject.GetComponent<RectTransform>()!.WorldRect);

        // The point is inside the button, which spans y 200 to 350. The label covers it too but is
        // no raycast target, so the button's own image takes the tap.
        _host.Input.Tap(new Vector2(540, 260));
        _host.Step();
        Assert.Equal(1, World.Current.ActiveScene.Roots[0].GetComponent<ClickCounter>()!.Count);
    }
}

/// <summary>
/// The scene text refers to this class and to Bump by name, so renaming either means changing the
/// YAML as well.
/// </summary>
internal sealed class ClickCounter : Behaviour
{
    public int Count;
    public void Bump() => Count++;
}
