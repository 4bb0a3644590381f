/*
 * Drives scene changes through a headless host and checks the active build index, the two stored
 * counters and the progression lines in the analytics log. The constructor brings the static
 * engine, ad and random state to a known start; Boot then runs the first scene until a level is
 * open, and Transition makes one change and steps into the scene it loads. A stored level has to
 * be set before Boot, because the first scene reads it to choose what to open. Dispose clears the
 * static ad state before it releases the player data and the build.
 */
using System.Text.Json;
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Engine.Scenes;
using RopeRescue.Framework.Levels;
using RopeRescue.Framework.Monetization;

namespace RopeRescue.Framework.Tests.Flow;

public sealed class TransitionTests : IDisposable
{
    private readonly SixSceneBuild _build = new();
    private readonly TempPlayerData _data = new();
    private readonly HeadlessHost _host = new();

    public TransitionTests()
    {
        World.Reset();
        // With a provider already in place, the scenes' AdsSystem does not start the mediation
        // service.
        AdsSystem.Install(new FakeAdsProvider());
        GameRandom.Seed(7);
    }

    public void Dispose()
    {
        AdsSystem.Install(null);
        AdMediationLayer.Reset();
        _data.Dispose();
        _build.Dispose();
    }

    /// <summary>
    /// Looked up on each use, because a load replaces the scene and a kept reference would belong
    /// to the old one.
    /// </summary>
    private static SceneProgression Progression => SceneManager.ActiveScene.FindObjectOfType<SceneProgression>()!;
    private static int Index => SceneManager.ActiveScene.BuildIndex;
    /// <summary>
    /// The -1 default makes a key that was never written differ from any level number.
    /// </summary>
    private static int Current => SettingsStore.GetInt("CurrentScene", -1);
    private static int Total => SettingsStore.GetInt("TotalFinishedScenes", -1);

    /// <summary>Progression events so far, as "start 1", "complete 1", "fail 2".</summary>
    private static List<string> Events()
    {
        // Without the flush, events sent just before could still be missing from the file.
        AnalyticsLayer.Flush();
        if (!File.Exists(AnalyticsLayer.FilePath)) return new();
        var events = new List<string>();
        foreach (var line in File.ReadAllLines(AnalyticsLayer.FilePath))
        {
            var e = JsonDocument.Parse(line).RootElement;
            if (e.GetProperty("event").GetString() != "progression") continue;
            Assert.Equal("world01", e.GetProperty("progression01").GetString());
            // Cuts off "level" and parses the rest, which drops the padding: "level0002" becomes
            // "0002", then 2.
            events.Add($"{e.GetProperty("status").GetString()} {int.Parse(e.GetProperty("progression02").GetString()!["level".Length..])}");
        }
        return events;
    }

    /// <summary>Starts the run in the first scene and lets it open the stored level.</summary>
    private void Boot()
    {
        SceneManager.LoadSceneNow(0);
        // The first scene loads the level at the end of its third frame; the fourth frame belongs
        // to the level, so its start event is out when Boot returns.
        _host.Step(4);
    }

    /// <summary>Runs a transition and the frame whose end loads the next scene, then that scene's first frame.</summary>
    private void Transition(Action<SceneProgression> act)
    {
        act(Progression);
        _host.Step(2);
    }

    [Fact]
    public void Levels_follow_in_order_with_their_events_and_a_replay_keeps_the_ordinal()
    {
        Boot();
        Assert.Equal(1, Index);
        Assert.Equal(new[] { "start 1" }, Events()); // the first scene sends nothing

        Transition(p => p.LoadNextScene(true));
        Assert.Equal((2, 2, 2), (Index, Current, Total));
        Assert.Equal(new[] { "start 1", "complete 1", "start 2" }, Events());

        // The replay is what reports the running attempt as failed, so "fail 2" comes before the
        // second "start 2", and neither counter moves.
        Transition(p => p.ReloadScene());
        Assert.Equal((2, 2, 2), (Index, Current, Total));
        Assert.Equal(new[] { "start 1", "complete 1", "start 2", "fail 2", "start 2" }, Events());
    }

    [Fact]
    public void After_the_last_level_random_levels_load_and_a_replay_goes_back_to_the_last_level()
    {
        // Level 5 is the last index in a build of six scenes. Finishing it raises the stored level
        // to 6, one past the end, and from then on the next level is drawn at random.
        SettingsStore.SetInt("CurrentScene", 5);
        SettingsStore.SetInt("TotalFinishedScenes", 5);
        Boot();
        Assert.Equal(5, Index);

        var drawn = new HashSet<int>();
        for (int i = 0; i < 30; i++)
        {
            Transition(p => p.LoadNextScene(true));
            // The lower bound is 1, so a draw must never return to the first scene.
            Assert.InRange(Index, 1, 5);
            Assert.Equal(6, Current); // never changed by a random pick
            drawn.Add(Index);
        }
        Assert.True(drawn.Count >= 3, $"30 random picks gave only {string.Join(", ", drawn)}");
        // Started at 5 and raised once by each of the 30 transitions, random picks included.
        Assert.Equal(35, Total);

        Transition(p => p.ReloadScene());
        Assert.Equal((5, 5), (Index, Current));
        // The replay brings the stored 6 back to 5, but the event carries the total, 35. It is
        // second from the end because the reloaded level has already sent its start.
        Assert.Equal("fail 35", Events()[^2]);
    }

    [Fact]
    public void Without_random_levels_the_last_level_loads_again()
    {
        SettingsStore.SetInt("CurrentScene", 5);
        Boot();
        // The first finish raises the stored level from 5 to 6 while scene 5 loads again; the
        // second must leave it at 6 and not count on to 7.
        Transition(p => p.LoadNextScene(false));
        Assert.Equal((5, 6), (Index, Current));
        Transition(p => p.LoadNextScene(false));
        Assert.Equal((5, 6), (Index, Current));
    }

    [Fact]
    public void A_stored_level_beyond_the_active_scene_is_kept_when_moving_on()
    {
        SettingsStore.SetInt("CurrentScene", 2);
        Boot();
        // From level 2 the next would be 3, but the stored 4 is higher and wins. It is opened as
        // it stands, not raised to 5.
        SettingsStore.SetInt("CurrentScene", 4); // raised elsewhere meanwhile
        Transition(p => p.LoadNextScene(true));
        Assert.Equal((4, 4), (Index, Current));
    }

    [Fact]
    public void Each_transition_asks_for_an_interstitial_and_the_second_without_a_close_finds_none()
    {
        // Takes out the fake provider, so that Boot makes the scene's AdsSystem start the real
        // mediation provider; zero latency has an interstitial ready by the first transition.
        AdsSystem.Install(null);
        AdMediationLayer.Reset();
        AdMediationLayer.LoadLatencySeconds = 0f;
        try
        {
            Boot();
            Assert.IsType<MediationAdsProvider>(AdsSystem.Provider);
            Transition(p => p.LoadNextScene(true));
            Assert.Equal(1, AdMediationLayer.ShownCount);
            Assert.Equal(2, Index); // the load did not wait for the interstitial
            // The first interstitial is still up and the next is requested only on a close, so
            // this transition shows none and the count stays at 1.
            Transition(p => p.ReloadScene());
            Assert.Equal(1, AdMediationLayer.ShownCount);

            AdMediationLayer.CloseInterstitial();
            Transition(p => p.LoadNextScene(true));
            Assert.Equal(2, AdMediationLayer.ShownCount);
        }
        finally { AdMediationLayer.LoadLatencySeconds = 1f; }
    }
}
