using System.Diagnostics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;
using RopeRescue.Fuzz;

// Feeds mutated copies of real files to the readers of outside data and counts what comes out: the
// documented outcome (the file loads, or is refused the documented way) or an escape. Also plays the
// real game under faults: killed at random moments, or two instances on one data folder.
//   dotnet run -c Release --project tools/RopeRescue.Fuzz -- settings 100000 [seed]
//   dotnet run -c Release --project tools/RopeRescue.Fuzz -- levels 100000 [seed]
//   dotnet run -c Release --project tools/RopeRescue.Fuzz -- kills 500 path/to/roperescue.dll
//   dotnet run -c Release --project tools/RopeRescue.Fuzz -- instances 18000 path/to/roperescue.dll
//   xvfb-run -a dotnet run -c Release --project tools/RopeRescue.Fuzz -- instances 60 path/to/roperescue.dll window
if (args.Length < 2 || args[0] is not ("settings" or "levels" or "kills" or "instances") || !int.TryParse(args[1], out var runs) || runs < 1
    || args[0] is "kills" or "instances" && args.Length < 3)
{
    Console.Error.WriteLine("usage: RopeRescue.Fuzz settings|levels RUNS [SEED] | kills RUNS GAME.dll | instances GAME-SECONDS GAME.dll [window]");
    return 2;
}
var work = Path.Combine(Path.GetTempPath(), $"rr-fuzz-{Environment.ProcessId}");
Directory.CreateDirectory(work);
if (args[0] == "kills") return FaultRuns.Kills(runs, Path.GetFullPath(args[2]), new Random(1), work);
if (args[0] == "instances") return FaultRuns.Instances(runs, Path.GetFullPath(args[2]), work, window: args.Length > 3 && args[3] == "window");
int seed = args.Length > 2 && int.TryParse(args[2], out var s) ? s : 1;
Log.EchoToConsole = false;
World.Reset();
var random = new Random(seed);
var outcomes = new Outcomes(args[0], Path.Combine(work, "escapes"));
var clock = Stopwatch.StartNew();
try
{
    if (args[0] == "settings") FuzzSettings.Run(runs, random, work, outcomes);
    else FuzzLevels.Run(runs, random, work, outcomes);
}
finally
{
    outcomes.Print(runs, clock.Elapsed);
}
return outcomes.Escaped == 0 ? 0 : 1;
