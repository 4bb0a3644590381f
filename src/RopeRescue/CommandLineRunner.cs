using System.CommandLine;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Replay;
using RopeRescue.Engine.Scenes;

namespace RopeRescue;

/// <summary>
/// Runs a parsed command line, whatever the verb, and turns every failure into its one outcome: a
/// bad flag is one line and exit code <see cref="UsageError"/>; broken content is the content error
/// and <see cref="ContentError"/>; anything unexpected is one line pointing at a log file that holds
/// the whole trace, and <see cref="InternalError"/>. A stack trace never reaches the terminal.
/// </summary>
public static class CommandLineRunner
{
    public const int UsageError = 2;
    public const int ContentError = 3;
    public const int InternalError = 70;

    public static int Run(RootCommand root, string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors) error.WriteLine(e.Message);
            return UsageError;
        }
        try
        {
            return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false, Output = output, Error = error });
        }
        catch (UsageException e)
        {
            error.WriteLine(e.Message);
            return UsageError;
        }
        catch (Exception e) when (e is RecordingFormatException or RecordingContentException)
        {
            error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is ContentException or ContentFolderNotFoundException)
        {
            error.WriteLine("Content error: " + e.Message);
            return ContentError;
        }
        catch (Exception e)
        {
            var log = WriteCrashLog(e, args);
            error.WriteLine(log is null
                ? $"Rope Rescue stopped on an internal error: {e.GetType().Name}: {e.Message} (no log file could be written)"
                : $"Rope Rescue stopped on an internal error: {e.Message} The details are in '{log}'.");
            return InternalError;
        }
    }

    // The player data folder first, where a player finds the rest; the temporary folder when that is
    // what broke.
    private static string? WriteCrashLog(Exception e, string[] args)
    {
        var name = $"crash-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}.log";
        var text = $"roperescue {string.Join(' ', args)}{Environment.NewLine}{DateTime.UtcNow:O}{Environment.NewLine}{e}{Environment.NewLine}";
        foreach (var dir in new Func<string>[] { () => PlayerData.Directory, Path.GetTempPath })
        {
            try
            {
                var path = Path.Combine(dir(), name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text);
                return path;
            }
            catch (Exception) { }
        }
        return null;
    }
}
