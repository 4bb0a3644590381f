/*
 * Covers the small helpers: angle wrapping, pointer fractions, serializable vectors, the scene
 * singleton, the camera drag, the mesh bending components and the interface hit test. The pure
 * functions are called directly. The rest put components into the active world and step the host,
 * whose default frame is 1/60 s, before reading the result. The world is reset for each case,
 * because components and singletons live in it.
 */
using System.Globalization;
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Utils;
using static RopeRescue.Framework.Utils.SerializableUtils;

namespace RopeRescue.Framework.Tests.Utils;

public sealed class SmallUtilityTests
{
    private readonly HeadlessHost _host = new();

    public SmallUtilityTests() => World.Reset();

    /// <summary>
    /// The cases fit a remainder by 360 that keeps its sign, followed by minus 360 when the result
    /// is above 180. So 540 gives 180 and stays, 190 gives -170, and -400 gives -40. Negative
    /// results are not shifted, which is why -190 stays and the range runs from just above -360 to
    /// 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(190f, -170f)]
    [InlineData(360f, 0f)]
    [InlineData(540f, 180f)]
    [InlineData(-190f, -190f)]
    [InlineData(-270f, -270f)]
    [InlineData(-400f, -40f)]
    public void WrapAngle_shifts_only_values_above_180(float angle, float expected) => Assert.Equal(expected, MathUtils.WrapAngle(angle));

    /// <summary>
    /// Angles of zero and above pass unchanged, even 725. A negative one is reduced by whole turns
    /// and then raised by 360: -450 becomes -90 and then 270. Negative full turns therefore give
    /// 360 and not 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(725f, 725f)]
    [InlineData(-90f, 270f)]
    [InlineData(-360f, 360f)]
    [InlineData(-450f, 270f)]
    [InlineData(-720f, 360f)]
    public void UnwrapAngle_maps_negative_angles_into_0_to_360(float angle, float expected) => Assert.Equal(expected, MathUtils.UnwrapAngle(angle));

    [Fact]
    public void The_pointer_position_is_given_as_screen_fractions()
    {
        // The two sides differ, so dividing by the wrong one would show: 250 / 1000 is 0.25 and
        // 1500 / 2000 is 0.75.
        _host.Input.ScreenSize = new Vector2(1000, 2000);
        _host.Input.MoveTo(new Vector2(250, 1500));
        _host.Step();
        Assert.Equal(new Vector2(0.25f, 0.75f), InputNormalized.GetMousePos());
    }

    [Fact]
    public void Serializable_values_convert_field_by_field_without_normalising_and_print_in_the_current_culture()
    {
        SerializableVector3 v = new Vector3(1.5f, -2f, 3f);
        Vector3 back = v;
        Assert.Equal((1.5f, -2f, 3f), (v.x, v.y, v.z));
        Assert.Equal(new Vector3(1.5f, -2f, 3f), back);

        // Not of unit length on purpose: had the conversion normalised it, the twos would come
        // back as about 0.707.
        Quaternion q = new SerializableQuaternion(0f, 2f, 0f, 2f);
        Assert.Equal(new Quaternion(0f, 2f, 0f, 2f), q);
        SerializableQuaternion sq = q;
        Assert.Equal(2f, sq.w);

        // The culture belongs to the thread and not to this test, so it is restored in the finally
        // block even when an assertion fails. In German only the decimal mark changes; the
        // separator between the fields stays a comma and a space.
        var machine = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            Assert.Equal("[1.5, -2, 3]", v.ToString());
            Assert.Equal("[0, 2, 0, 2]", sq.ToString());
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("[1,5, -2, 3]", v.ToString());
        }
        finally { CultureInfo.CurrentCulture = machine; }
    }

    /// <summary>
    /// A type of its own closes the generic base, so the lookups in these tests find only what they
    /// create.
    /// </summary>
    private sealed class Manager : Singleton<Manager>;

    [Fact]
    public void A_missing_singleton_is_made_once_named_after_its_type_and_kept_across_scene_loads()
    {
        var made = Manager.Instance!;
        Assert.Equal("(singleton) " + typeof(Manager).FullName, made.SceneObject.Name);
        Assert.Same(made, Manager.Instance);
        Assert.Single(World.Current.ActiveScene.FindObjectsOfType<Manager>());

        var called = false;
        made.Invoke(() => called = true, 0.05f); // its timed work goes along with it
        // The call is queued for 0.05 s before the scene is replaced and the five frames after it
        // last about 0.083 s, so it must fire in the new scene.
        World.Current.ReplaceScene("Next");
        _host.Step(5);
        Assert.True(called);
        Assert.True(made.IsAlive());
        Assert.Same(made, Manager.Instance);
        Assert.Single(World.Current.ActiveScene.FindObjectsOfType<Manager>());
        Assert.False(Manager.IsDestroy());

        // Destroying the object is followed by one frame before IsDestroy is read, so the removal
        // has been carried out by then.
        EngineObject.Destroy(made.SceneObject);
        _host.Step();
        Assert.True(Manager.IsDestroy());
    }

    /// <summary>
    /// Two instances are tolerated: the one added first wins, and the second is neither removed nor
    /// returned.
    /// </summary>
    [Fact]
    public void With_two_singletons_in_the_scene_the_first_is_returned_and_none_is_made()
    {
        var first = new SceneObject("First").AddComponent<Manager>();
        new SceneObject("Second").AddComponent<Manager>();
        Assert.Same(first, Manager.Instance);
        Assert.Equal(2, World.Current.ActiveScene.FindObjectsOfType<Manager>().Count);
    }

    /// <summary>
    /// The camera moves only in a frame where the pointer is pressed and has moved. The drag to the
    /// right gives 6 / 60 = 0.1 units to the left; holding still adds nothing, and neither does
    /// moving after the release.
    /// </summary>
    [Fact]
    public void The_camera_pans_against_the_drag_at_its_speed_and_stays_while_the_pointer_is_still()
    {
        var controller = new SceneObject("Camera").AddComponent<BasicCameraController>();
        controller.Speed = 6f;
        _host.Input.Press(540, 960);
        _host.Step(3);
        Assert.Equal(Vector3.Zero, controller.Transform.Position); // held, not moving

        _host.Input.MoveTo(new Vector2(640, 960)); // a drag to the right...
        _host.Step();
        var moved = controller.Transform.Position; // ...moves left, one frame at 6 units per second
        Assert.Equal(-6f / 60f, moved.X, 5);
        Assert.Equal(0f, moved.Y);
        Assert.Equal(0f, moved.Z);

        _host.Step(2);
        Assert.Equal(moved, controller.Transform.Position);
        _host.Input.Release();
        _host.Input.MoveTo(new Vector2(100, 100));
        _host.Step();
        Assert.Equal(moved, controller.Transform.Position);
    }

    [Fact]
    public void The_bending_components_write_their_parameters_on_the_shared_material_every_frame()
    {
        var center = new SceneObject("Center");
        center.Transform.LocalPosition = new Vector3(1, 2, 3);
        var material = new Material();
        var v1 = new SceneObject("Round").AddComponent<RoundMesh>();
        (v1.Center, v1.Material, v1.Power, v1.Direction) = (center.Transform, material, 0.5f, new Vector3(0, 0, 1));
        _host.Step();
        Assert.Equal(new Vector4(1, 2, 3, 0), material.GetVector("_Center"));
        Assert.Equal(new Vector4(0, 0, 1, 0), material.GetVector("_Direction"));
        Assert.Equal(0.5f, material.GetFloat("_Power"));

        // Both components write _Center and _Power to the same material every frame, so the first
        // has to go before the second is checked; otherwise its 0.5 could replace the 2.
        EngineObject.Destroy(v1);
        var v2 = new SceneObject("Round V2").AddComponent<RoundMeshV2>();
        (v2.Center, v2.Material, v2.Power, v2.Offset) = (center.Transform, material, 2f, 7f);
        // Moved after the first component has written its values, so a match below proves that the
        // position is read again and not kept from the start.
        center.Transform.LocalPosition = new Vector3(4, 0, 0);
        _host.Step(2);
        Assert.Equal(new Vector4(4, 0, 0, 0), material.GetVector("_Center"));
        Assert.Equal(2f, material.GetFloat("_Power"));
        Assert.Equal(7f, material.GetFloat("_Offset"));
    }

    /// <summary>
    /// The button carries two components but must count as a single hit.
    /// </summary>
    [Fact]
    public void The_pointer_is_on_the_interface_over_a_button_and_not_over_the_game_view()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var button = new SceneObject("Button", canvas.Transform);
        var rect = button.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(300, 120);
        button.AddComponent<Image>();
        button.AddComponent<Button>();

        _host.Input.MoveTo(new Vector2(540, 960));
        _host.Step();
        Assert.True(UiHelper.IsOnUi());
        var hits = UiHelper.RaycastMouse();
        Assert.Same(button, Assert.Single(hits).SceneObject);

        _host.Input.MoveTo(new Vector2(100, 1800));
        _host.Step();
        Assert.False(UiHelper.IsOnUi());
        // RaycastMouse hands out the same list on each call and refills it. The result taken over
        // the button is therefore empty now, and a caller that needs the hits for longer must copy
        // them.
        Assert.Same(hits, UiHelper.RaycastMouse());
        Assert.Empty(hits);
    }
}
