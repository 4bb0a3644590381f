using System.Diagnostics;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;
using RopeRescue.Fuzz;

// Feeds mutated copies of real files to the readers of outside data and counts what comes out: the
// documented outcome (the file loads, or is refused the documented way) or an escape.
//   dotnet run -c Release --project tools/RopeRescue.Fuzz -- settings 100000 [seed]
//   dotnet run -c Release --project tools/RopeRescue.Fuzz -- levels 100000 [seed]
if (args.Length < 2 || args[0] is not ("settings" or "levels") || !int.TryParse(args[1], out var runs) || runs < 1)
{
    Console.Error.WriteLine("usage: RopeRescue.Fuzz settings|levels RUNS [SEED]");
    return 2;
}
int seed = args.Length > 2 && int.TryParse(args[2], out var s) ? s : 1;
var work = Path.Combine(Path.GetTempPath(), $"rr-fuzz-{Environment.ProcessId}");
Directory.CreateDirectory(work);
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
