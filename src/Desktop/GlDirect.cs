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
    private static readonly delegate* unmanaged<int, void> GlClear;
    private static readonly delegate* unmanaged<int, int, float*, void> GlTexParameterfv;

    static GlDirect()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFinish", out var finish) && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var parameter)
                && NativeLibrary.TryGetExport(lib, "glDepthFunc", out var depthFunc) && NativeLibrary.TryGetExport(lib, "glClear", out var clear)
                && NativeLibrary.TryGetExport(lib, "glTexParameterfv", out var parameterv))
            {
                GlTexParameterfv = (delegate* unmanaged<int, int, float*, void>)parameterv;
                GlClear = (delegate* unmanaged<int, void>)clear;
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

    public const int DepthBufferBit = 0x0100, StencilBufferBit = 0x0400, ColorBufferBit = 0x4000;
    public const int TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToBorder = 0x812D, TextureBorderColor = 0x1004;

    /// <summary>glClear of the buffers <paramref name="mask"/> names.</summary>
    public static void Clear(int mask)
    {
        if (GlClear != null) GlClear(mask);
    }

    /// <summary>glTexParameterfv on the texture bound to the active unit: the four values of <paramref name="value"/>.</summary>
    public static void TexParameter(int target, int name, System.Numerics.Vector4 value)
    {
        if (GlTexParameterfv != null) GlTexParameterfv(target, name, (float*)&value);
    }

    /// <summary>glTexParameteri on the texture bound to the active unit.</summary>
    public static void TexParameter(int target, int name, int value)
    {
        if (GlTexParameteri != null) GlTexParameteri(target, name, value);
    }
}
