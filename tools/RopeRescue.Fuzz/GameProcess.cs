/*
 * Starts the game under dotnet and gathers its standard output and error while it runs. The lines
 * arrive on other threads, so each buffer is locked for both appending and reading. Call Kill or
 * WaitForExit before ExitCode, which throws while the process is running.
 */
using System.Diagnostics;

namespace RopeRescue.Fuzz;

/// <summary>A run of the real game executable, its output collected.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly System.Text.StringBuilder _error = new();
    private readonly System.Text.StringBuilder _output = new();

    public GameProcess(string gameDll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(gameDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        _process = Process.Start(info) ?? throw new InvalidOperationException("dotnet could not be started");
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_error) _error.AppendLine(e.Data); };
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        // Both streams are drained continuously, since a full pipe would block the game and
        // WaitForExit would then never return.
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    public string Error { get { lock (_error) return _error.ToString(); } }
    public string Output { get { lock (_output) return _output.ToString(); } }
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>SIGKILL: no handler, no flush, no clean-up runs.</summary>
    public void Kill()
    {
        // The game may already have exited by itself, which is not an error here.
        try { _process.Kill(); } catch (InvalidOperationException) { }
        _process.WaitForExit();
    }

    public void WaitForExit() => _process.WaitForExit();

    public void Dispose() => _process.Dispose();
}
