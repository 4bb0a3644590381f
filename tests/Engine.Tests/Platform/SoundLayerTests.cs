/*
 * Exercises the static SoundLayer by listening to its Played event and collecting sound and volume
 * pairs. Counts, mute flag and subscribers outlive a test instance, so the constructor resets the
 * first two and subscribes, and Dispose unsubscribes and unmutes.
 */
using RopeRescue.Engine.Platform;

namespace RopeRescue.Engine.Tests.Platform;

public sealed class SoundLayerTests : IDisposable
{
    private readonly List<(GameSound, float)> _heard = new();

    public SoundLayerTests()
    {
        SoundLayer.ResetCounts();
        SoundLayer.Muted = false;
        SoundLayer.Played += OnPlayed;
    }

    public void Dispose()
    {
        SoundLayer.Played -= OnPlayed;
        SoundLayer.Muted = false;
    }

    private void OnPlayed(GameSound sound, float volume) => _heard.Add((sound, volume));

    [Fact]
    public void Sounds_reach_the_player_with_their_volume_clamped_and_are_counted_even_while_muted()
    {
        SoundLayer.Play(GameSound.Shot, 0.5f);
        SoundLayer.Play(GameSound.Explosion, 3f);
        SoundLayer.Play(GameSound.Click, -1f);
        SoundLayer.Muted = true;
        // While muted, this shot raises no Played event but still counts, so _heard holds three
        // entries while the Shot count is 2.
        SoundLayer.Play(GameSound.Shot);

        Assert.Equal(new[] { (GameSound.Shot, 0.5f), (GameSound.Explosion, 1f), (GameSound.Click, 0f) }, _heard);
        Assert.Equal(2, SoundLayer.CountOf(GameSound.Shot));
        Assert.Equal(0, SoundLayer.CountOf(GameSound.Win));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundLayer.Play((GameSound)99));
    }
}
