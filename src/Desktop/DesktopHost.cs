using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Input;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Rendering;
using RopeRescue.Engine.Scenes;

namespace RopeRescue.Desktop;

/// <summary>
/// Runs the engine in a raylib window. Game time goes in fixed ticks of 1/60 s, as many per displayed
/// frame as real time calls for (<see cref="DisplayLoop"/>), so the display rate never changes the
/// game; each tick polls the window's queued input and the last one draws between LateUpdate and the
/// end of the frame: the 3D scene, the UI canvas, then the desktop overlays (house ad). F11 toggles
/// fullscreen; closing the window ends the
/// run (Esc is the game's: it opens and closes the settings panel during a level). Losing focus or
/// being minimised sends the application pause, coming back the resume.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions _options;
    private readonly RaylibInputSource _input;
    private readonly DisplayLoop _display;
    private readonly PassProfile _profile = new();
    private readonly SceneRenderer _scene;
    private readonly SceneTarget _sceneTarget = new();
    private readonly UiRenderer _ui;
    private readonly EffectsRenderer _effects;
    private readonly HouseAdOverlay _ad = new();
    private readonly CameraKick _kick = new();
    private readonly SoundBank? _sound;
    private readonly Action _draw;
    private readonly Stopwatch _frameClock = Stopwatch.StartNew();
    private int _appliedFrameRate = int.MinValue;
    private bool _paused;
    private bool _stop;
    private bool _disposed;

    /// <summary>Opens the window. Only one host can be open at a time.</summary>
    public DesktopHost(DesktopOptions? options = null)
    {
        _options = options ?? new DesktopOptions();
        // raylib cannot recover from a window system that is not there; say so before it tries.
        if (!CanOpenWindow(out var why)) throw new InvalidOperationException($"No window can be opened: {why} Run under a display (xvfb-run for a virtual one) or with --headless.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Multisampled = _options.Antialiasing == Antialiasing.On;
        OpenWindow(Multisampled);
        Renderer = GlDirect.Renderer();
        // Which renderer draws is known only once a window has a GL context, and multisampling is
        // chosen as the window opens: where a GPU draws, the window is opened again with it.
        if (_options.Antialiasing == Antialiasing.Auto && !IsSoftwareRenderer(Renderer))
        {
            Raylib.CloseWindow();
            Multisampled = true;
            OpenWindow(true);
        }
        Raylib.SetWindowTitle(_options.Title);
        // Below this the portrait frame's smallest text would no longer be readable.
        Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon();
        _profile.Enabled = _options.Profile;
        Resolution.Enabled = _options.DynamicResolution;
        _scene = new SceneRenderer(_profile);
        _ui = new UiRenderer();
        _effects = new EffectsRenderer();
        if (_options.Sound) _sound = new SoundBank();
        _input = new RaylibInputSource();
        _input.OverlayPointer = (down, up, at, screen) => _ad.HandlePointer(down, up, at, screen);
        Loop = new EngineLoop(_input);
        _display = new DisplayLoop(Loop, () => _frameClock.Elapsed.TotalSeconds) { TickLimit = _options.StopAfterTicks };
        _draw = Draw;
    }

    public EngineLoop Loop { get; }

    /// <summary>The GL renderer that draws the window, as the driver names it ("" when it cannot be asked).</summary>
    public string Renderer { get; }

    /// <summary>Whether the window was opened with 4x multisampling.</summary>
    public bool Multisampled { get; }

    private const int WindowAttempts = 3;

    private void OpenWindow(bool multisample)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (multisample ? ConfigFlags.Msaa4xHint : 0));
        // The window system takes its class from the title the window is made with: the bare name keeps
        // the class the same from one version to the next, so the menu entry and its icon match it.
        if (!InitWindow(_options.Width, _options.Height, BuildInfo.ProductName))
            throw new InvalidOperationException($"The window could not be opened in {WindowAttempts} attempts (is there a display and OpenGL 3.3?).");
    }

    /// <summary>
    /// Opens raylib's window with the flags set before, asking again when it fails: a display under
    /// load now and then refuses a new window once, and a failed attempt leaves the window library
    /// shut down, so it can simply be asked again. False when every attempt failed.
    /// </summary>
    public static bool InitWindow(int width, int height, string title)
    {
        for (int attempt = 1; attempt <= WindowAttempts; attempt++)
        {
            Raylib.InitWindow(width, height, title);
            if (Raylib.IsWindowReady()) return true;
            if (attempt < WindowAttempts) Thread.Sleep(250);
        }
        return false;
    }

    /// <summary>
    /// Whether <paramref name="renderer"/> (GL's renderer string) names GL running on the CPU: Mesa's
    /// llvmpipe and softpipe, Windows' and Apple's software renderers. A renderer that cannot be
    /// asked counts as software, so the window never pays for samples it may not afford.
    /// </summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        string.IsNullOrWhiteSpace(renderer) || SoftwareRenderers.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "Software Rasterizer", "GDI Generic", "Basic Render", "Apple Software Renderer"];

    /// <summary>The smallest window the player can size it to, in pixels.</summary>
    public const int MinimumWidth = 300, MinimumHeight = 533;

    /// <summary>The canvas renderer, for measuring what it draws.</summary>
    internal UiRenderer Ui => _ui;

    /// <summary>The window's icon in the content folder.</summary>
    public const string IconFile = "icon.png";

    // The title bar, task bar and window switcher show it; a missing icon leaves the system's default.
    // macOS windows have no icon of their own (the Dock shows the application's), so it is not set there.
    private static void SetIcon()
    {
        if (OperatingSystem.IsMacOS()) return;
        string? path = null;
        try { path = ContentPaths.Resolve(IconFile); }
        catch (DirectoryNotFoundException) { }
        if (path is null || !File.Exists(path))
        {
            Log.Warning($"The window icon {IconFile} was not found in the content folder.");
            return;
        }
        var image = Raylib.LoadImage(path);
        try
        {
            // The window system takes 32-bit RGBA pixels only.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Whether a window system is reachable; <paramref name="why"/> says what is missing when not.</summary>
    public static bool CanOpenWindow(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            why = "DISPLAY is not set.";
            return false;
        }
        // A local display ":N" (or ":N.S") listens at /tmp/.X11-unix/XN.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                why = $"DISPLAY is {display}, but no X server listens at /tmp/.X11-unix/X{number}.";
                return false;
            }
        }
        return true;
    }

    /// <summary>Called after everything is drawn and before the frame is shown (tests read the screen here).</summary>
    public event Action<DesktopHost>? FrameDrawn;

    /// <summary>Frames displayed so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Ticks of game time run so far.</summary>
    public long Ticks => _display.TicksRun;

    /// <summary>The window's own input source (the loop's unless a host wraps or replaces it).</summary>
    public RaylibInputSource WindowInput => _input;

    /// <summary>Figures of the frames run so far.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>The scale the 3D scene is drawn at, chosen from the frame times.</summary>
    public DynamicResolution Resolution { get; } = new();

    /// <summary>What each pass of a frame costs (timed only with <see cref="DesktopOptions.Profile"/>).</summary>
    public PassProfile Profile => _profile;

    /// <summary>The last screenshot written by <see cref="DesktopOptions.ScreenshotPath"/>, if any.</summary>
    public string? ScreenshotWritten { get; private set; }

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void RequestStop() => _stop = true;

    /// <summary>Runs frames until the window closes or an option says stop (it can be run again after a stop). Returns 0.</summary>
    public int Run()
    {
        _stop = false;
        while (!_stop && !Raylib.WindowShouldClose())
        {
            _profile.BeginFrame();
            _input.BeginFrame();
            if (_input.WasPressedThisFrame(Key.F11)) Raylib.ToggleBorderlessWindowed();
            if (_input.WasPressedThisFrame(Key.M)) ToggleSound();
            ApplyFrameRate();
            UpdatePause();

            _display.Frame(_draw);
            var dt = _display.RealDeltaSeconds;
            _kick.Advance(dt);
            _profile.End(RenderPass.Present);
            _profile.EndFrame();
            Frames++;
            Stats.AddFrame(dt, _scene.SubmitMilliseconds, _scene.GatherMilliseconds);
            Resolution.AddFrame(dt, _appliedFrameRate);

            if (_options.StopAfterFrames is { } frames && Frames >= frames) _stop = true;
            if (_options.StopAfterSeconds is { } seconds && GameTime.TimeSinceStart >= seconds) _stop = true;
            if (_display.TickLimit is { } limit && _display.TicksRun >= limit) _stop = true;
        }
        return 0;
    }

    private void ApplyFrameRate()
    {
        var target = _options.Uncapped ? 0 : QualitySettings.TargetFrameRate;
        if (target == _appliedFrameRate) return;
        _appliedFrameRate = target;
        Raylib.SetTargetFPS(target > 0 ? target : 0);
    }

    private void UpdatePause()
    {
        var paused = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
        if (paused == _paused) return;
        _paused = paused;
        World.Current.SendApplicationPause(paused);
    }

    private void Draw()
    {
        _profile.End(RenderPass.Update);
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        var camera = Camera.Main;
        _effects.Collect();
        if (camera is not null)
        {
            // On a machine too slow for the window's size the scene is drawn smaller and scaled up; the UI never is.
            var scaled = Resolution.Scale < 1f;
            var (sw, sh) = scaled ? SceneTarget.SizeFor(w, h, Resolution.Scale) : (w, h);
            if (scaled) _sceneTarget.Begin(sw, sh);
            _scene.Draw(camera, sw, sh, _kick.Offset(camera.Transform), scaled ? _sceneTarget.Framebuffer : 0);
            _effects.DrawParticles(_scene.View);
            _profile.End(RenderPass.Particles);
            _effects.DrawTexts(_ui.Font);
            SceneRenderer.End3D(sw, sh);
            _profile.End(RenderPass.Texts);
            if (scaled)
            {
                _sceneTarget.EndAndShow(w, h);
                SceneRenderer.End3D(w, h);
                _profile.End(RenderPass.Upscale);
            }
        }
        else
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            SceneRenderer.End3D(w, h);
        }
        _ui.Draw(h);
        if (AdMediationLayer.IsShowing) _ad.Draw(_ui.Font, w, h, _ad.CloseHeld);
        Rlgl.DrawRenderBatchActive();
        _profile.End(RenderPass.Canvas);

        FrameDrawn?.Invoke(this);
        if (_options.ScreenshotPath is { } path && ScreenshotWritten is null && GameTime.TimeSinceStart >= _options.ScreenshotAtSeconds)
        {
            SaveScreenshot(path);
            _stop = true;
        }
        Raylib.EndDrawing();
    }

    /// <summary>The pixels drawn so far this frame. Call it from <see cref="FrameDrawn"/>.</summary>
    public unsafe ScreenImage CaptureScreen()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new ScreenImage(image.Width, image.Height, bytes);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Writes the pixels drawn so far this frame to a PNG file (folders are created).</summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException($"Could not write the screenshot '{full}'.");
        }
        finally { Raylib.UnloadImage(image); }
        ScreenshotWritten = full;
        Log.Info($"Screenshot saved to {full} at {GameTime.TimeSinceStart:0.00} s of game time.");
    }

    /// <summary>The settings key that holds whether the sound is on (1, the default) or off (0).</summary>
    public const string SoundKey = "Sound";

    /// <summary>Turns the sound off or back on and keeps the choice for the next start.</summary>
    private static void ToggleSound()
    {
        SoundLayer.Muted = !SoundLayer.Muted;
        SettingsStore.SetInt(SoundKey, SoundLayer.Muted ? 0 : 1);
        Log.Info(SoundLayer.Muted ? "Sound off (M turns it on)." : "Sound on.");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _sound?.Dispose();
        _input.Dispose();
        _kick.Dispose();
        _effects.Dispose();
        _sceneTarget.Dispose();
        _ui.Dispose();
        _scene.Dispose();
        Raylib.CloseWindow();
    }
}
