using System.Runtime.InteropServices;

namespace RopeRescue.Desktop;

/// <summary>
/// GL's glFinish, looked up in the system's GL library: it returns once the GPU (or the software
/// rasteriser) has done everything asked of it so far, so the time up to it is what a pass costs.
/// Only the pass profile calls it; a normal frame never waits like this.
/// </summary>
internal static unsafe class GpuFinish
{
    private static readonly delegate* unmanaged<void> Finish = Find();

    /// <summary>Whether the GL library was found.</summary>
    public static bool Available => Finish != null;

    /// <summary>Waits until every GL command issued so far has been carried out.</summary>
    public static void Wait()
    {
        if (Finish != null) Finish();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFinish", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}
