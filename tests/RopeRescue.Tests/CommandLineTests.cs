/*
 * Calls Program.Main inside the test process and checks exit codes and printed text for bad flags,
 * good runs, content validation and unexpected failures. Run swaps the console writers for strings
 * and fills in the temporary folder that the constructor makes and Dispose deletes. The last test
 * passes CommandLineRunner a command of its own, so that it can make one throw. Console,
 * ContentPaths and SceneManager hold static state, so what a test changes there has to be put
 * back.
 */
using System.CommandLine;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Scenes;

namespace RopeRescue.Tests;

/// <summary>The command line as a player types it: a bad flag is one line and exit code 2, never a trace.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each case its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-cli-" + Guid.NewGuid().ToString("N"));
    private readonly TextWriter _out = Console.Out;
    private readonly TextWriter _error = Console.Error;

    public CommandLineTests()
    {
        World.Reset();
        Directory.CreateDirectory(_dir);
        // A plain file where a folder is expected; the bad-flag cases pass it as a folder or ask
        // for a folder below it.
        File.WriteAllText(Path.Combine(_dir, "a-file"), "");
    }

    public void Dispose()
    {
        // Run restores the writers itself, but not when Program.Main throws, so this covers that
        // case.
        Console.SetOut(_out);
        Console.SetError(_error);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (int Code, string Out, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        // DIR is replaced anywhere in an argument, so DIR/data becomes a path inside this test's
        // folder.
        var code = Program.Main(args.Select(a => a.Replace("DIR", _dir)).ToArray());
        Console.SetOut(_out);
        Console.SetError(_error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Each row holds a command line and the start of its error. DIR and LAST stand for values
    /// known only at run time, and a text that stops at a bracket or quote leaves out the part that
    /// varies. Arguments are split at spaces, so none may contain one. Of the number cases, 1e39 is
    /// past float's maximum of about 3.4e38 and 99999999999 past int's 2147483647.
    /// </summary>
    public static TheoryData<string, string> BadFlags() => new()
    {
        { "--level 99", "--level takes a build index from 0 to LAST; found '99'." },
        { "--level -1", "--level takes a build index from 0 to LAST; found '-1'." },
        { "--level two", "--level takes a build index (a whole number); found 'two'." },
        { "--scene nosuch", "--scene takes the name of a scene file in content/scenes (" },
        { "--scene ../build", "--scene takes the name of a scene file in content/scenes (" },
        { "--data-dir DIR/a-file", "--data-dir takes a folder, not a file; found '" },
        { "--data-dir=", "Required argument missing for option: '--data-dir'." },
        { "--data-dir DIR/a-file/below", "--data-dir takes a folder that can be made (" },
        { "--screenshot DIR/missing/shot.png", "--screenshot takes a PNG file that can be written (" },
        { "--headless --screenshot DIR/shot.png", "--screenshot takes a picture of the window, so it cannot be used with --headless." },
        { "--allocations --seconds 1", "--allocations counts the frames of a headless run, so it needs --headless." },
        { "--seconds abc", "--seconds takes a number of seconds above 0 up to 86400; found 'abc'." },
        { "--seconds -5", "--seconds takes a number of seconds above 0 up to 86400; found '-5'." },
        { "--seconds NaN", "--seconds takes a number of seconds above 0 up to 86400; found 'NaN'." },
        { "--seconds 1e39", "--seconds takes a number of seconds above 0 up to 86400; found '1e39'." },
        { "--seconds 0", "--seconds takes a number of seconds above 0 up to 86400; found '0'." },
        { "--at -1", "--at takes a number of seconds from 0 up to 86400; found '-1'." },
        { "--seed 1.5", "--seed takes a whole number (32-bit); found '1.5'." },
        { "--seed 99999999999", "--seed takes a whole number (32-bit); found '99999999999'." },
        { "--skill wizard", "--skill takes one of novice, average, expert; found 'wizard'." },
        { "--bogus", "Unrecognized command or argument '--bogus'." },
        { "balance --seeds many", "--seeds takes a whole number of at least 1; found 'many'." },
        { "balance --jobs 0", "--jobs takes a whole number of at least 1; found '0'." },
        { "analytics --data-dir DIR/a-file", "--data-dir takes a folder, not a file; found '" },
        { "validate --content DIR/a-file", "--content takes a folder, not a file; found '" },
    };

    [Theory]
    [MemberData(nameof(BadFlags))]
    public void A_bad_flag_is_one_line_naming_it_and_what_it_takes_with_exit_code_2(string args, string expected)
    {
        var (code, _, error) = Run(args.Split(' '));
        // Requiring a single non-empty line also rules out a stack trace or usage help after the
        // message.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Build indexes start at 0, so with five scenes LAST becomes 4.
        Assert.StartsWith(expected.Replace("LAST", (SceneManager.SceneCountInBuildSettings - 1).ToString()), line);
        Assert.Equal(CommandLineRunner.UsageError, code);
    }

    [Fact]
    public void Good_flags_run_the_game()
    {
        // Half a second gives 30 frames, so a headless run steps at 60 per second. The negative
        // seed shows that a value starting with a dash is not taken for a flag.
        var (code, output, error) = Run("--headless", "--seconds", "0.5", "--level", "1", "--seed", "-3", "--data-dir", "DIR/data");
        Assert.True(code == 0, error);
        Assert.Contains("Ran 30 frames", output);
        Assert.True(File.Exists(Path.Combine(_dir, "data", "analytics.jsonl")));
    }

    [Fact]
    public void A_headless_run_with_allocations_reports_every_frame_it_held_to_the_rule()
    {
        // Three seconds are 180 frames, and leaving out the first 60 gives the 120 in the pattern.
        // Its leading line break makes the summary start a line of its own.
        var (code, output, error) = Run("--headless", "--autoplay", "--seconds", "3", "--level", "1", "--allocations", "--data-dir", "DIR/data");
        Assert.True(code == 0, error);
        // Three seconds: the first is excused, the other 120 frames are watched.
        Assert.Matches(@"\n\d+ of 120 frames after the first second, scene loads aside, allocated\.", output);
    }

    [Fact]
    public void Validate_checks_another_content_folder_and_reports_a_missing_build_list_as_its_error()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "empty"));
        var previous = ContentPaths.Root;
        try
        {
            var (code, output, error) = Run("validate", "--content", "DIR/empty");
            // A content error is a finding of the command, not a misuse of it: exit code 1, with
            // the report on standard output and nothing on the error stream.
            Assert.Equal(1, code);
            Assert.Contains("FAIL build.yaml:0:0: file not found", output);
            Assert.Empty(error);
        }
        finally
        {
            // The command points the static content root at the empty folder. Undoing that in
            // finally keeps later tests on the real content even when an assertion fails, and
            // clearing Build drops the list tied to the other root.
            ContentPaths.Root = previous;
            SceneManager.Build = null!;
        }
    }

    [Fact]
    public void An_unexpected_failure_is_one_line_pointing_at_a_log_that_holds_the_trace()
    {
        var root = new RootCommand("test");
        root.SetAction(_ => Fail());
        var error = new StringWriter();

        var code = CommandLineRunner.Run(root, [], TextWriter.Null, error);

        Assert.Equal(CommandLineRunner.InternalError, code);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Takes the text between the four characters of "in '" and the last quote, so a line
        // ending in '/tmp/x.log'. yields /tmp/x.log, and a quote inside the path does no harm.
        var path = line[(line.IndexOf("in '", StringComparison.Ordinal) + 4)..line.LastIndexOf('\'')];
        Assert.Contains("the frobnicator jammed", line);
        Assert.DoesNotContain(" at ", line);
        var log = File.ReadAllText(path);
        Assert.Contains("InvalidOperationException: the frobnicator jammed", log);
        // The exception's message does not contain this method's name, so finding it shows that
        // the stack trace was written.
        Assert.Contains(nameof(Fail), log);
        // The runner chose this path without knowing the test's folder, so Dispose would not
        // remove the log.
        File.Delete(path);
    }

    private static int Fail() => throw new InvalidOperationException("the frobnicator jammed");
}
