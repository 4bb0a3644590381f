/*
 * Covers the parameter store of Material and the world bounds of MeshRenderer. The material tests
 * set and read named values directly, while the bounds test builds a scene object in the World
 * that the constructor resets.
 */
using System.Numerics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Rendering;

namespace RopeRescue.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    public MaterialTests() => World.Reset();

    [Fact]
    public void Parameters_read_back_what_was_set_and_zero_when_unset()
    {
        var m = new Material("Bend", MaterialKind.Lit, Color.White);
        Assert.False(m.HasProperty("_Power"));
        // An unset float reads as 0 without throwing, so only HasProperty can tell it from one set
        // to 0.
        Assert.Equal(0f, m.GetFloat("_Power"));
        m.SetFloat("_Power", 0.25f);
        m.SetVector("_Center", new Vector4(1, 2, 3, 0));
        Assert.Equal(0.25f, m.GetFloat("_Power"));
        Assert.Equal(new Vector4(1, 2, 3, 0), m.GetVector("_Center"));
        Assert.Equal(Vector4.Zero, m.GetVector("_Power")); // floats and vectors are separate
        Assert.True(m.HasProperty("_Center"));
    }

    [Fact]
    public void A_clone_does_not_share_parameters_with_its_source()
    {
        var m = new Material("Glass", MaterialKind.Glass, new Color(0.6f, 0.8f, 1f, 0.3f));
        m.SetFloat("_Power", 1);
        var c = m.Clone();
        // Writing to the clone after copying is what would expose a shared parameter table: the
        // source must still read 1.
        c.SetFloat("_Power", 2);
        Assert.Equal(1f, m.GetFloat("_Power"));
        Assert.Equal(MaterialKind.Glass, c.Kind);
        Assert.Equal(m.Color, c.Color);
    }

    [Fact]
    public void Renderer_bounds_follow_the_transform()
    {
        var o = new SceneObject("Pillar");
        o.Transform.Position = new Vector3(3, 1, 0);
        o.Transform.LocalScale = new Vector3(1, 3, 1);
        o.Transform.EulerAngles = new Vector3(0, 0, 90); // lie the 6 m cylinder along X
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveType.Cylinder;
        var b = r.Bounds;
        Assert.Equal(new Vector3(3, 1, 0), b.Center);
        // Scaling by 3 makes the 2 m cylinder 6 m tall, and the quarter turn about Z swaps its X
        // and Y extents, giving 6 by 1 by 1. The rotation leaves rounding errors, hence the
        // tolerance.
        Assert.True(Vector3.Distance(new Vector3(6, 1, 1), b.Size) < 1e-4f, b.ToString());
    }
}
