using System.Diagnostics;
using RopeRescue.Engine.Scenes;

namespace RopeRescue.Tests;

/// <summary>The game's own program, run in a process of its own as a player runs it.</summary>
internal static class GameProcess
{
    /// <summary>Runs the program with <paramref name="args"/> on the test's content and waits for it to exit.</summary>
    public static async Task<(int ExitCode, string Output, string Errors)> RunAsync(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "roperescue.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["ROPERESCUE_CONTENT"] = ContentPaths.Root;
        using var game = Process.Start(start)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try { await game.WaitForExitAsync(patience.Token); }
        catch (OperationCanceledException)
        {
            // A game that hangs fails the test and is not left running behind it.
            game.Kill(entireProcessTree: true);
            throw;
        }
        return (game.ExitCode, await output, await errors);
    }
}
