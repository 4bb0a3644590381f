/*
 * Checks the conversions between engine and GL space, and between screen points and window points.
 * The matrix test sends one vertex down two routes, mirrored and then through the GL model matrix,
 * or through the engine transform and then mirrored, and expects both to meet.
 */
using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Desktop.Tests;

public sealed class CoordinatesTests
{
    public CoordinatesTests() => World.Reset();

    [Fact]
    public void A_GL_model_matrix_places_a_mesh_vertex_where_the_engine_transform_puts_it()
    {
        var t = new SceneObject("Thing").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.EulerAngles = new Vector3(20, 70, 10);
        // Unequal scales combined with a turn about each axis make a wrong multiplication order
        // show up as a misplaced vertex.
        t.LocalScale = new Vector3(1, 2, 0.5f);
        var engineLocal = new Vector3(0.3f, -0.2f, 0.4f);

        // Meshes are built in GL space, so the engine-local vertex is the mirror of the GL one.
        var glVertex = Coordinates.ToGl(engineLocal);
        var m = Coordinates.ToGlModel(t.LocalToWorld);
        // raylib matrices are column-vector: transpose back to apply with System.Numerics.
        var glWorld = Vector3.Transform(glVertex, Matrix4x4.Transpose(m));
        Assert.True(Vector3.Distance(Coordinates.ToGl(t.TransformPoint(engineLocal)), glWorld) < 1e-5f);
        Assert.True(m.GetDeterminant() > 0, "mirroring both sides keeps the winding of triangles");
    }

    [Theory]
    [InlineData(0f, 0f, 960f)]
    [InlineData(100f, 960f, 0f)]
    [InlineData(270f, 480f, 480f)]
    public void Screen_y_counts_up_from_the_bottom_in_the_engine_and_down_from_the_top_in_the_window(float x, float engineY, float windowY)
    {
        // Both directions compute 960 - y and leave x alone: engine y 0 becomes window y 960, and
        // 480 maps to itself.
        Assert.Equal(new Vector2(x, windowY), Coordinates.WindowFromScreen(new Vector2(x, engineY), 960));
        Assert.Equal(new Vector2(x, engineY), Coordinates.ScreenFromWindow(new Vector2(x, windowY), 960));
    }
}
