using System.Numerics;
using Raylib_cs;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Effects;
using RopeRescue.Engine.UI;
using Color = Raylib_cs.Color;
using EngineCamera = RopeRescue.Engine.Rendering.Camera;

namespace RopeRescue.Desktop;

/// <summary>
/// Draws what the scene's effects hold: particles as soft camera-facing discs blended over the
/// scene (inside the 3D view), and 3D texts at their place in the world, sized by their distance
/// (after the 3D view, under the UI).
/// </summary>
internal sealed class EffectsRenderer : IDisposable
{
    private readonly Texture2D _disc;
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<TextMesh3D> _texts = new();
    private readonly Dictionary<TextMesh3D, Utf8Lines> _lines = new();

    public EffectsRenderer()
    {
        var image = Raylib.GenImageGradientRadial(64, 64, 0.2f, Color.White, new Color(255, 255, 255, 0));
        _disc = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_disc, TextureFilter.Bilinear);
    }

    /// <summary>Finds the active particle systems and texts of the scene (once per frame).</summary>
    public void Collect()
    {
        _particles.Clear();
        _texts.Clear();
        var roots = World.Current.ActiveScene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
    }

    private void Walk(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ParticleSystem { IsActiveAndEnabled: true, ParticleCount: > 0 } p) _particles.Add(p);
            else if (components[i] is TextMesh3D { IsActiveAndEnabled: true } t && t.Text.Length > 0) _texts.Add(t);
        }
        var transform = o.Transform;
        for (int i = 0; i < transform.ChildCount; i++) Walk(transform.GetChild(i).SceneObject);
    }

    /// <summary>Draws the particles; call inside the 3D view set up for <paramref name="view"/>.</summary>
    public void DrawParticles(Camera3D view)
    {
        if (_particles.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int s = 0; s < _particles.Count; s++)
        {
            var system = _particles[s];
            var local = !system.WorldSpace;
            var emitter = system.Transform;
            var particles = system.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Color.A <= 0 || p.Size <= 0) continue;
                var at = local ? emitter.TransformPoint(p.Position) : p.Position;
                Raylib.DrawBillboard(view, _disc, Coordinates.ToGl(at), p.Size, SceneRenderer.ToRaylib(p.Color));
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws the 3D texts over the scene; call after the 3D view, in screen space.</summary>
    public unsafe void DrawTexts(EngineCamera camera, Font font, int height)
    {
        if (_texts.Count == 0) return;
        var tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        for (int i = 0; i < _texts.Count; i++)
        {
            var t = _texts[i];
            var screen = camera.WorldToScreenPoint(t.Transform.Position);
            if (screen.Z <= camera.NearClip || t.Color.A <= 0) continue;
            var size = t.Size * MathF.Abs(t.Transform.LossyScale.Y) / (2 * screen.Z * tanHalf) * height;
            if (size < 2) continue;
            if (!_lines.TryGetValue(t, out var lines) || !ReferenceEquals(lines.Source, t.Text)) _lines[t] = lines = new Utf8Lines(t.Text);

            var spacing = size * 0.02f;
            var lineHeight = size * 1.1f;
            var block = lineHeight * lines.Lines.Length;
            int row = (int)t.Alignment / 3, col = (int)t.Alignment % 3;
            // The anchor point of the block sits at the object's position.
            var windowY = height - screen.Y;
            var top = row switch { 0 => windowY, 1 => windowY - block / 2, _ => windowY - block };
            var tint = SceneRenderer.ToRaylib(t.Color);
            var shade = new Color((byte)0, (byte)0, (byte)0, (byte)(110 * t.Color.A));
            for (int l = 0; l < lines.Lines.Length; l++)
            {
                fixed (byte* text = lines.Lines[l])
                {
                    var width = Raylib.MeasureTextEx(font, (sbyte*)text, size, spacing).X;
                    var x = col switch { 0 => screen.X, 1 => screen.X - width / 2, _ => screen.X - width };
                    var pos = new Vector2(x, top + l * lineHeight);
                    Raylib.DrawTextEx(font, (sbyte*)text, pos + new Vector2(size * 0.05f, size * 0.07f), size, spacing, shade);
                    Raylib.DrawTextEx(font, (sbyte*)text, pos, size, spacing, tint);
                }
            }
        }
        if (_lines.Count > 256) _lines.Clear();
    }

    public void Dispose() => Raylib.UnloadTexture(_disc);
}
