using System.Numerics;
using Raylib_cs;

namespace RopeRescue.Desktop;

/// <summary>
/// The offscreen picture the 3D scene is drawn into when it is drawn smaller than the window, and
/// the pass that scales it up to the window with filtering. The target is rebuilt only when the
/// drawn size changes.
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    private RenderTexture2D _target;

    /// <summary>Framebuffer of the target, for passes that bind their own and must come back to it.</summary>
    public uint Framebuffer => _target.Id;

    /// <summary>The drawn size for a window of <paramref name="width"/> by <paramref name="height"/> at <paramref name="scale"/>.</summary>
    public static (int Width, int Height) SizeFor(int width, int height, float scale) =>
        (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    /// <summary>Starts drawing into a target of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public void Begin(int width, int height)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_target);
    }

    /// <summary>Stops drawing into the target and draws it over the whole window.</summary>
    public void EndAndShow(int windowWidth, int windowHeight)
    {
        Raylib.EndTextureMode();
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom row first.
        var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
    }
}
