using System.Runtime.InteropServices;

namespace RopeRescue.Desktop;

/// <summary>
/// The GL 1.x calls the renderer needs that raylib does not wrap, looked up in the system's GL
/// library (which exports every GL 1.x function on each desktop system): setting a texture parameter
/// raylib has no name for, choosing the depth comparison, and waiting for the GPU. Without the library both do nothing and
/// <see cref="Available"/> says so.
/// </summary>
internal static unsafe class GlDirect
{
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int Less = 0x0201;
    public const int LessOrEqual = 0x0203;

    private static readonly delegate* unmanaged<void> GlFinish;
    private static readonly delegate* unmanaged<int, int, int, void> GlTexParameteri;
    private static readonly delegate* unmanaged<int, void> GlDepthFunc;

    static GlDirect()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFinish", out var finish) && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var parameter)
                && NativeLibrary.TryGetExport(lib, "glDepthFunc", out var depthFunc))
            {
                GlFinish = (delegate* unmanaged<void>)finish;
                GlTexParameteri = (delegate* unmanaged<int, int, int, void>)parameter;
                GlDepthFunc = (delegate* unmanaged<int, void>)depthFunc;
                return;
            }
        }
    }

    /// <summary>Whether the GL library and its calls were found.</summary>
    public static bool Available => GlFinish != null;

    /// <summary>Waits until every GL command issued so far has been carried out.</summary>
    public static void Finish()
    {
        if (GlFinish != null) GlFinish();
    }

    /// <summary>glDepthFunc: how a fragment's depth is compared with the depth buffer's.</summary>
    public static void DepthFunc(int func)
    {
        if (GlDepthFunc != null) GlDepthFunc(func);
    }

    /// <summary>glTexParameteri on the texture bound to the active unit.</summary>
    public static void TexParameter(int target, int name, int value)
    {
        if (GlTexParameteri != null) GlTexParameteri(target, name, value);
    }
}
