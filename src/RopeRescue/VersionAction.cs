using System.CommandLine;
using System.CommandLine.Invocation;
using RopeRescue.Engine.Platform;

namespace RopeRescue;

/// <summary>What --version prints: the game's version as every other place shows it.</summary>
public sealed class VersionAction : SynchronousCommandLineAction
{
    public override int Invoke(ParseResult parseResult)
    {
        parseResult.InvocationConfiguration.Output.WriteLine(BuildInfo.Version);
        return 0;
    }
}
