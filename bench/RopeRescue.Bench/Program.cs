using BenchmarkDotNet.Running;
using RopeRescue.Bench;

// "window" plays the levels in a real window and prints frame rates beside the floor program's;
// everything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "window") return WindowBench.Run(args[1..]);
// "crowd [bots...]" steps the crowd benchmark's scene at each size and prints how the frame grows.
if (args.Length > 0 && args[0] == "crowd") return CrowdGrowth.Run(args[1..]);
// "firstload EXE [EXE...]" launches published builds in fresh processes and prints each level's first load.
if (args.Length > 0 && args[0] == "firstload") return FirstLoad.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
