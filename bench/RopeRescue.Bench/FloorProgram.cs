using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RopeRescue.Desktop;

namespace RopeRescue.Bench;

/// <summary>
/// The floor under every window figure: the same window as the game (size, multisampling) doing
/// almost nothing: clear and swap, then the same with N plain unlit cubes. What the game reaches is
/// read against what the driver and the machine allow at that moment, since the machine is shared.
/// </summary>
internal static class FloorProgram
{
    /// <summary>Median frames per second of clearing and swapping, then of drawing <paramref name="cubes"/> cubes, each for <paramref name="seconds"/>.</summary>
    public static (double Clear, double Cubes, double ClearCpuMs, double CubesCpuMs) Run(int width, int height, bool multisample, int cubes, double seconds)
    {
        var flags = multisample ? ConfigFlags.Msaa4xHint : 0;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!DesktopHost.InitWindow(width, height, "floor"))
            throw new InvalidOperationException("The floor program's window could not be opened (has the display gone?).");
        Raylib.SetTargetFPS(0);
        try
        {
            var camera = new Camera3D(new Vector3(0, 12, 24), new Vector3(0, 0, 0), Vector3.UnitY, 50, CameraProjection.Perspective);
            var (clear, clearCpu) = MedianFps(seconds, () => { });
            var side = (int)Math.Ceiling(Math.Sqrt(cubes));
            var (withCubes, cubesCpu) = MedianFps(seconds, () =>
            {
                Raylib.BeginMode3D(camera);
                for (int i = 0; i < cubes; i++)
                {
                    var at = new Vector3((i % side - side / 2f) * 1.6f, 0, (i / side - side / 2f) * 1.6f);
                    Raylib.DrawCube(at, 1, 1, 1, new Color(200, 120, 60, 255));
                }
                Raylib.EndMode3D();
            });
            return (clear, withCubes, clearCpu, cubesCpu);
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>Median frames per second, and CPU milliseconds per frame over all threads.</summary>
    private static (double Fps, double CpuMs) MedianFps(double seconds, Action draw)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        int frame = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(120, 170, 220, 255));
            draw();
            Raylib.EndDrawing();
            var now = clock.Elapsed.TotalMilliseconds;
            if (frame++ >= 10) times.Add(now - last);
            last = now;
        }
        var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / Math.Max(frame, 1);
        times.Sort();
        return (times.Count == 0 ? 0 : 1000.0 / times[times.Count / 2], cpuMs);
    }
}
