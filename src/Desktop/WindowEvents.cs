using System.Runtime.InteropServices;
using Raylib_cs;

namespace RopeRescue.Desktop;

/// <summary>
/// Hears every mouse-button and key change of the window as the window system delivers it. raylib
/// keeps only the state at each poll, so a press and release that both arrive between two frames (a
/// quick click, a touchpad tap, a key tap) leave no trace in it. raylib's window library returns the
/// callback it replaces when a new one is set; these callbacks are chained in front of raylib's own,
/// which still run. The window library is built into raylib's native library without exports, so
/// its functions are found from the library's symbol table. Main thread only.
/// </summary>
public static unsafe class WindowEvents
{
    private const string Library = "raylib";
    private static delegate* unmanaged<nint, int, int, int, void> _previousMouse;
    private static delegate* unmanaged<nint, int, int, int, int, void> _previousKey;
    private static delegate* unmanaged<nint, nint, nint> _setMouse;
    private static delegate* unmanaged<nint, nint, nint> _setKey;
    private static nint _window;

    /// <summary>A mouse button (raylib's numbering) went down (true) or up.</summary>
    public static event Action<MouseButton, bool>? MouseButtonChanged;

    /// <summary>A key (raylib's key codes) went down (true) or up; repeats are not reported.</summary>
    public static event Action<KeyboardKey, bool>? KeyChanged;

    /// <summary>True while the callbacks are in place.</summary>
    public static bool Installed => _window != 0;

    /// <summary>Chains the callbacks into the open window; false with the reason when they cannot be.</summary>
    public static bool TryInstall(out string why)
    {
        why = "";
        if (Installed) return true;
        if (!OperatingSystem.IsLinux())
        {
            why = "the window library's callbacks are only reached on Linux";
            return false;
        }
        var path = LoadedLibraryPath();
        if (path is null)
        {
            why = "raylib's native library is not among the loaded libraries";
            return false;
        }
        string[] names = ["InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback"];
        var symbols = ElfSymbols.Find(path, names);
        foreach (var n in names)
            if (!symbols.ContainsKey(n))
            {
                why = $"'{n}' is not in the symbol table of {path}";
                return false;
            }
        if (!NativeLibrary.TryLoad(path, out var handle) || !NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow))
        {
            why = $"{path} could not be opened";
            return false;
        }
        var baseAddress = initWindow - (nint)symbols["InitWindow"];
        var current = (delegate* unmanaged<nint>)(baseAddress + (nint)symbols["glfwGetCurrentContext"]);
        var window = current();
        if (window == 0)
        {
            why = "no window is open";
            return false;
        }
        _setMouse = (delegate* unmanaged<nint, nint, nint>)(baseAddress + (nint)symbols["glfwSetMouseButtonCallback"]);
        _setKey = (delegate* unmanaged<nint, nint, nint>)(baseAddress + (nint)symbols["glfwSetKeyCallback"]);
        _previousMouse = (delegate* unmanaged<nint, int, int, int, void>)_setMouse(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnMouseButton);
        _previousKey = (delegate* unmanaged<nint, int, int, int, int, void>)_setKey(window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
        _window = window;
        return true;
    }

    /// <summary>Gives raylib its callbacks back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (!Installed) return;
        _setMouse(_window, (nint)_previousMouse);
        _setKey(_window, (nint)_previousKey);
        _previousMouse = null;
        _previousKey = null;
        _window = 0;
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (_previousMouse != null) _previousMouse(window, button, action, mods);
        // 1 is a press, 0 a release.
        if (action is not (0 or 1)) return;
        // An exception must not cross back into the window library.
        try { MouseButtonChanged?.Invoke((MouseButton)button, action == 1); }
        catch (Exception e) { Engine.Core.Log.Exception(e, "A mouse button handler failed"); }
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_previousKey != null) _previousKey(window, key, scancode, action, mods);
        // 1 is a press, 0 a release, 2 a repeat of a held key.
        if (action is not (0 or 1)) return;
        try { KeyChanged?.Invoke((KeyboardKey)key, action == 1); }
        catch (Exception e) { Engine.Core.Log.Exception(e, "A key handler failed"); }
    }

    private static string? LoadedLibraryPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var file = line[slash..];
            if (Path.GetFileName(file).StartsWith("lib" + Library, StringComparison.Ordinal) && file.Contains(".so", StringComparison.Ordinal)) return file;
        }
        return null;
    }
}
