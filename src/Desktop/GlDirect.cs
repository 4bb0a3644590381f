using System.Numerics;
using System.Runtime.InteropServices;

namespace RopeRescue.Desktop;

/// <summary>
/// The GL 1.x calls the renderer needs that raylib does not wrap, looked up in the system's GL
/// library (which exports every GL 1.x function on each desktop system): setting texture parameters
/// raylib has no name for, clearing chosen buffers, asking which renderer draws, and waiting for the
/// GPU. Without the library they do nothing and <see cref="Available"/> says so.
/// </summary>
internal static unsafe class GlDirect
{
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;
    public const int TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToBorder = 0x812D, TextureBorderColor = 0x1004;
    public const int DepthBufferBit = 0x0100, StencilBufferBit = 0x0400, ColorBufferBit = 0x4000;
    private const int GlRenderer = 0x1F01;

    private static readonly delegate* unmanaged<void> GlFinish;
    private static readonly delegate* unmanaged<int, int, int, void> GlTexParameteri;
    private static readonly delegate* unmanaged<int, int, float*, void> GlTexParameterfv;
    private static readonly delegate* unmanaged<int, void> GlClear;
    private static readonly delegate* unmanaged<int, byte*> GlGetString;

    static GlDirect()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFinish", out var finish) && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var parameter)
                && NativeLibrary.TryGetExport(lib, "glTexParameterfv", out var parameters) && NativeLibrary.TryGetExport(lib, "glClear", out var clear)
                && NativeLibrary.TryGetExport(lib, "glGetString", out var getString))
            {
                GlFinish = (delegate* unmanaged<void>)finish;
                GlTexParameteri = (delegate* unmanaged<int, int, int, void>)parameter;
                GlTexParameterfv = (delegate* unmanaged<int, int, float*, void>)parameters;
                GlClear = (delegate* unmanaged<int, void>)clear;
                GlGetString = (delegate* unmanaged<int, byte*>)getString;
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

    /// <summary>glClear of the buffers <paramref name="mask"/> names.</summary>
    public static void Clear(int mask)
    {
        if (GlClear != null) GlClear(mask);
    }

    /// <summary>glTexParameteri on the texture bound to the active unit.</summary>
    public static void TexParameter(int target, int name, int value)
    {
        if (GlTexParameteri != null) GlTexParameteri(target, name, value);
    }

    /// <summary>glTexParameterfv on the texture bound to the active unit, with the four values of <paramref name="value"/>.</summary>
    public static void TexParameter(int target, int name, Vector4 value)
    {
        if (GlTexParameterfv != null) GlTexParameterfv(target, name, (float*)&value);
    }

    /// <summary>The name of the renderer that draws for the current GL context ("" when it cannot be asked).</summary>
    public static string Renderer()
    {
        if (GlGetString == null) return "";
        var text = GlGetString(GlRenderer);
        return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }
}
