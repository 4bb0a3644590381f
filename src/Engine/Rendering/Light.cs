using System.Numerics;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Rendering;

/// <summary>
/// A directional light shining along its transform's forward, like the sun. It also carries the
/// scene's ambient light. The first enabled light lights the scene.
/// </summary>
public sealed class Light : Behaviour
{
    public Color Color = new(1f, 0.97f, 0.9f);
    public float Intensity = 1f;
    public LightShadows Shadows = LightShadows.Soft;

    /// <summary>0: shadows invisible, 1: shadowed surfaces get ambient light only.</summary>
    public float ShadowStrength = 0.85f;

    /// <summary>Light reaching every surface regardless of direction (sky above).</summary>
    public Color AmbientColor = new(0.45f, 0.5f, 0.6f);

    /// <summary>Ambient light from below (bounce from the ground); blended by the surface's facing.</summary>
    public Color GroundAmbientColor = new(0.3f, 0.28f, 0.25f);

    /// <summary>Unit direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => World.Current.GetSystem<RenderWorld>().Add(this);
    protected override void OnDisable() => World.Current.GetSystem<RenderWorld>().Remove(this);

    /// <summary>The light of the scene: the first enabled one, or null.</summary>
    public static Light? Main
    {
        get
        {
            var lights = World.Current.GetSystem<RenderWorld>().Lights;
            return lights.Count > 0 ? lights[0] : null;
        }
    }
}
