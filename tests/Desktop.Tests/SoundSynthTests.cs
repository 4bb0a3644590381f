/*
 * Makes each GameSound with SoundSynth and measures the raw samples, so no audio device is needed.
 * Sounds gives the allowed length of each effect, and a separate fact compares its row count with
 * the enum, so a sound added without a row fails.
 */
using RopeRescue.Desktop;
using RopeRescue.Engine.Platform;

namespace RopeRescue.Desktop.Tests;

/// <summary>The synthesised sound effects: audible, clean at the edges, of a sensible length, and the same every run.</summary>
public sealed class SoundSynthTests
{
    public static TheoryData<GameSound, float, float> Sounds() => new()
    {
        // sound, shortest and longest length in seconds
        { GameSound.Shot, 0.05f, 0.3f },
        { GameSound.TurretShot, 0.05f, 0.2f },
        { GameSound.RocketLaunch, 0.3f, 1f },
        { GameSound.Explosion, 0.8f, 2f },
        { GameSound.GlassBreak, 0.3f, 1f },
        { GameSound.BotDown, 0.1f, 0.5f },
        { GameSound.PrisonerDown, 0.2f, 0.8f },
        { GameSound.Saved, 0.2f, 0.8f },
        { GameSound.Click, 0.02f, 0.1f },
        { GameSound.Win, 0.5f, 1.5f },
        { GameSound.Lose, 0.5f, 1.5f },
    };

    [Fact]
    public void Every_sound_of_the_game_has_a_row_here() => Assert.Equal(Enum.GetValues<GameSound>().Length, Sounds().Count);

    [Theory]
    [MemberData(nameof(Sounds))]
    public void A_sound_is_loud_enough_never_clips_and_starts_and_ends_in_silence(GameSound sound, float shortest, float longest)
    {
        var samples = SoundSynth.Make(sound);
        float seconds = samples.Length / (float)SoundSynth.SampleRate;
        Assert.InRange(seconds, shortest, longest);
        Assert.All(samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 0.9001f, $"sample {s}"));
        // The peak must be 0.9 for each sound, not merely below it, so the effects share one peak
        // level.
        Assert.Equal(0.9f, samples.Max(MathF.Abs), 3);
        // A waveform that starts or stops away from zero is heard as a click.
        Assert.True(MathF.Abs(samples[0]) < 0.01f && MathF.Abs(samples[^1]) < 0.01f, $"edges {samples[0]}, {samples[^1]}");
        // Most of its energy comes early: an effect, not a drone.
        double Energy(int from, int to) { double e = 0; for (int i = from; i < to; i++) e += samples[i] * samples[i]; return e; }
        // Energy is the sum of squared samples, compared between the two halves.
        Assert.True(Energy(0, samples.Length / 2) > Energy(samples.Length / 2, samples.Length), "louder at its end than at its start");
        // A second call must match sample for sample, so any noise in a sound has to come from a
        // repeatable sequence.
        Assert.Equal(samples, SoundSynth.Make(sound));
    }
}
