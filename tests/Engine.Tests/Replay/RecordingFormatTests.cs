/*
 * Checks the text format in which Recording stores a run. Sample builds a recording that uses the
 * different kinds of input, and RoundTrip writes it to a string and reads it back for comparison.
 * The format keeps a tick line only where the input changes, so the reader must rebuild the ticks
 * in between. Damaged texts must fail with the source name, the line and the problem.
 */
using System.Numerics;
using RopeRescue.Engine.Input;
using RopeRescue.Engine.Replay;

namespace RopeRescue.Engine.Tests.Replay;

public sealed class RecordingFormatTests
{
    private static Recording Sample()
    {
        var r = new Recording { BuildVersion = "1.2.3+abc", ContentHash = "0123456789abcdef", Seed = -42, StartLevel = 2 };
        r.Settings["CurrentScene"] = 2;
        r.Settings["PlayerMoney"] = 17;
        var screen = new Vector2(540, 960);
        // Fills all 130 ticks with an idle input first, so the steps below can replace single
        // ticks by index.
        for (int i = 0; i < 130; i++) r.Ticks.Add(new TickInput { Screen = screen });
        // The pointer has more digits than a short decimal form would keep, so a writer that
        // rounds floats fails the exact comparison of ticks.
        r.Ticks[10] = new TickInput { Screen = screen, Pointer = new Vector2(12.345678f, 0.1f), Held = true, Pressed = true };
        for (int i = 11; i < 20; i++) r.Ticks[i] = new TickInput { Screen = screen, Pointer = new Vector2(12.345678f + i, 0.1f), Held = true };
        r.Ticks[20] = new TickInput { Screen = screen, Pointer = new Vector2(31.345678f, 0.1f), Released = true };
        // Keys are bit masks indexed by the Key value. Copying tick 20 keeps the pointer where it
        // was released, and Released is cleared because it belongs to a single tick.
        r.Ticks[21] = r.Ticks[20] with { Released = false, KeysHeld = 1UL << (int)Key.F11, KeysPressed = 1UL << (int)Key.F11 };
        // Copies tick 21 with the keys cleared, so the pointer stays put and ticks 23 to 99 repeat
        // tick 22 and need no lines.
        for (int i = 22; i < 130; i++) r.Ticks[i] = r.Ticks[21] with { KeysPressed = 0, KeysHeld = 0 };
        r.Ticks[100] = r.Ticks[100] with { AdClosed = true };
        r.Checksums.Add(new Recording.Checkpoint(60, 0xdeadbeef01234567));
        r.Checksums.Add(new Recording.Checkpoint(130, 1));
        r.Outcome.Add("saved 3");
        r.Outcome.Add("event progression start world01 level0001");
        return r;
    }

    private static Recording RoundTrip(Recording r)
    {
        var w = new StringWriter();
        r.Write(w);
        // The name passed here serves to label errors, and nothing is read from disk.
        return Recording.Read(new StringReader(w.ToString()), "sample.replay");
    }

    [Fact]
    public void A_recording_reads_back_as_it_was_written_tick_for_tick()
    {
        var r = Sample();
        var back = RoundTrip(r);
        Assert.Equal(r.BuildVersion, back.BuildVersion);
        Assert.Equal(r.ContentHash, back.ContentHash);
        Assert.Equal(r.Seed, back.Seed);
        Assert.Equal(r.StartLevel, back.StartLevel);
        Assert.Null(back.StartScene);
        Assert.Equal(r.Settings, back.Settings);
        Assert.Equal(r.Ticks, back.Ticks);
        Assert.Equal(r.Checksums, back.Checksums);
        Assert.Equal(r.Outcome, back.Outcome);
    }

    [Fact]
    public void Only_ticks_that_change_something_take_a_line()
    {
        var w = new StringWriter();
        Sample().Write(w);
        // Tick lines are the ones that start with a digit, while header and checksum lines start
        // with a word. AdClosed is set on tick 100 and gone on tick 101, yet only one line is
        // counted for it: a one-tick flag ends without a line of its own.
        var tickLines = w.ToString().Split('\n').Count(l => l.Length > 0 && char.IsAsciiDigit(l[0]));
        // The screen, the press, nine drags, the release, the key, its release, the closed ad.
        Assert.Equal(15, tickLines);
    }

    [Fact]
    public void A_named_start_scene_is_kept()
    {
        var r = Sample();
        r.StartScene = "sandbox";
        var back = RoundTrip(r);
        Assert.Equal("sandbox", back.StartScene);
        // Sample also sets StartLevel to 2, but the named scene takes its place in the file, so a
        // recording read back has one or the other.
        Assert.Null(back.StartLevel);
    }

    /// <summary>
    /// Lines count from 1, and 0 stands for a text with no lines at all. An error that shows only
    /// at the end, such as a missing 'ticks' line, is put on the last line read.
    /// </summary>
    [Theory]
    [InlineData("", 0, "empty")]
    [InlineData("hello 1\n", 1, "not a recording")]
    [InlineData("roperescue-replay 9\n", 1, "format version 9")]
    [InlineData("roperescue-replay 1\nseed x\n", 2, "seed 'x'")]
    [InlineData("roperescue-replay 1\n1 D\n", 2, "before the 'ticks' line")]
    [InlineData("roperescue-replay 1\nticks 2\n1 D\n1 Q\n", 4, "unknown tick token 'Q'")]
    [InlineData("roperescue-replay 1\nticks 2\n1 +Shift\n", 3, "unknown key 'Shift'")]
    [InlineData("roperescue-replay 1\nticks 1\n1 D\n1 U\n", 4, "more ticks than the 1 declared")]
    [InlineData("roperescue-replay 1\nticks 1\n1 @1;2\n", 3, "'1;2' is not two numbers")]
    [InlineData("roperescue-replay 1\nlevel 1\n", 2, "no 'ticks' line")]
    [InlineData("roperescue-replay 1\nticks 1\nsum 60 zz\n", 3, "16 hex digits")]
    public void A_damaged_recording_is_refused_naming_the_line_and_what_is_wrong(string text, int line, string problem)
    {
        var e = Assert.Throws<RecordingFormatException>(() => Recording.Read(new StringReader(text), "bad.replay"));
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith($"bad.replay:{line}:", e.Message);
    }
}
