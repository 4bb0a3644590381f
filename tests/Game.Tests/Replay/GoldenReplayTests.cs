/*
 * Replays the stored recordings and compares the checksums and outcome lines they reach with the
 * recorded ones. GoldenReplays supplies the files and ReplaySession.Replay plays them. The other
 * tests check that the set of recordings covers the build's levels, that a recording with a
 * different content hash is refused, and that altered input is noticed. Those that alter a
 * recording change only the loaded copy in memory.
 */
using RopeRescue.Engine.Replay;
using RopeRescue.Engine.Scenes;
using RopeRescue.Game.Replay;

namespace RopeRescue.Game.Tests.Replay;

public sealed class GoldenReplayTests
{
    [Theory]
    [MemberData(nameof(GoldenReplays.Files), MemberType = typeof(GoldenReplays))]
    public void A_golden_replay_reaches_every_recorded_checksum_and_its_outcome(string file)
    {
        var recording = Recording.Load(GoldenReplays.PathOf(file));
        var result = ReplaySession.Replay(recording, file);

        Assert.True(result.ChecksumsMatch, $"{file}: {result.Divergence ?? "not every checksum was reached"}");
        Assert.Equal(recording.Outcome, result.Outcome);
        // Two empty outcomes would also be equal, so these three lines require that the recording
        // really holds save, money and progression entries.
        Assert.Contains(recording.Outcome, line => line.StartsWith("saved ", StringComparison.Ordinal));
        Assert.Contains(recording.Outcome, line => line.StartsWith("money ", StringComparison.Ordinal));
        Assert.Contains(recording.Outcome, line => line.StartsWith("event progression start ", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_level_of_the_build_has_an_autoplayed_golden_replay_and_one_was_played_by_hand()
    {
        var names = GoldenReplays.Files().Select(f => (string)f[0]).ToHashSet();
        var build = BuildList.Load();
        // Starts at 1, so the first scene in the build list needs no recording. A scene file named
        // 01-riverside.scene.yaml must have level-01-riverside.replay.
        for (int i = 1; i < build.Scenes.Count; i++)
        {
            var stem = Path.GetFileName(build.Scenes[i]).Replace(".scene.yaml", "");
            Assert.True(names.Contains($"level-{stem}.replay"), $"no golden replay of {build.Scenes[i]}; record them again (docs/replays.md)");
        }
        // A recording without the "level-" prefix counts as the one played by hand.
        Assert.Contains(names, n => !n.StartsWith("level-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_recording_of_other_content_is_refused_before_it_plays()
    {
        var recording = Recording.Load(GoldenReplays.PathOf("level-01-riverside.replay"));
        recording.ContentHash = "0000000000000000";
        var e = Assert.Throws<RecordingContentException>(() => ReplaySession.Replay(recording, "old.replay"));
        Assert.Contains("old.replay was recorded with other content", e.Message);
    }

    [Fact]
    public void A_changed_input_is_caught_at_the_first_checksum_after_it()
    {
        var recording = Recording.Load(GoldenReplays.PathOf("level-01-riverside.replay"));
        // Take back the tap that starts the level: from then on the run is another one.
        int tap = recording.Ticks.FindIndex(t => t.Pressed);
        // FindIndex gives -1 when nothing is pressed, so this also stops the indexing below from
        // starting at a negative tick.
        Assert.True(tap > 0, "the recording never taps");
        for (int i = tap; i < recording.Ticks.Count && (i == tap || !recording.Ticks[i - 1].Released); i++)
            recording.Ticks[i] = recording.Ticks[i] with { Held = false, Pressed = false, Released = false };

        var result = ReplaySession.Replay(recording, "changed.replay");
        Assert.False(result.Matches);
        Assert.NotNull(result.FirstMismatch);
        // The change takes effect at the tap, so the next checksum must differ, and that is at
        // most one interval away. With a tap at tick 130 and an interval of 60, ticks 131 to 190
        // are accepted.
        Assert.InRange(result.FirstMismatch!.Value.Tick, tap + 1, tap + Recording.ChecksumEveryTicks);
        Assert.Contains($"tick {result.FirstMismatch.Value.Tick}", result.Divergence);
    }
}
