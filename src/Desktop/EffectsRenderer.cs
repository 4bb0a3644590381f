using System.Numerics;
using Raylib_cs;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Effects;
using RopeRescue.Engine.UI;
using Color = Raylib_cs.Color;

namespace RopeRescue.Desktop;

/// <summary>
/// Draws what the scene's effects hold, inside the 3D view: particles as soft camera-facing discs
/// blended over the scene, and 3D texts lying in their objects' planes.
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

    /// <summary>
    /// Draws the 3D texts inside the 3D view, hidden by what stands in front of them. A text lies in its
    /// object's XY plane and reads the right way round from the side its forward axis points to.
    /// </summary>
    public unsafe void DrawTexts(Font font)
    {
        if (_texts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        float size = font.BaseSize, spacing = size * 0.02f, lineHeight = size * 1.1f;
        for (int i = 0; i < _texts.Count; i++)
        {
            var t = _texts[i];
            if (t.Color.A <= 0) continue;
            if (!_lines.TryGetValue(t, out var lines) || !ReferenceEquals(lines.Source, t.Text)) _lines[t] = lines = new Utf8Lines(t.Text);

            // Font pixels (x right, y down) to the object's space: a line is Size high; seen from the
            // forward side, the reader's right is the object's -X and down is its -Y.
            var k = t.Size / lineHeight;
            var block = lineHeight * lines.Lines.Length;
            int row = (int)t.Alignment / 3, col = (int)t.Alignment % 3;
            var top = row switch { 0 => 0f, 1 => -block / 2, _ => -block };
            var toLocal = Matrix4x4.CreateScale(-k, -k, 1) * Matrix4x4.CreateTranslation(t.Offset);
            var toGl = toLocal * t.Transform.LocalToWorld * Matrix4x4.CreateScale(1, 1, -1);

            var tint = SceneRenderer.ToRaylib(t.Color);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf((float*)&toGl);
            for (int l = 0; l < lines.Lines.Length; l++)
            {
                fixed (byte* text = lines.Lines[l])
                {
                    var width = Raylib.MeasureTextEx(font, (sbyte*)text, size, spacing).X;
                    var x = col switch { 0 => 0f, 1 => -width / 2, _ => -width };
                    Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(x, top + l * lineHeight), size, spacing, tint);
                }
            }
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        if (_lines.Count > 256) _lines.Clear();
    }

    public void Dispose() => Raylib.UnloadTexture(_disc);
}
