/*
 * Checks how the AdsSystem component works with the static provider behind it and with the
 * mediation layer that loads and shows interstitials. The first component starts a provider if
 * none is installed, and that requests an interstitial; ShowAds tells its callback whether one was
 * ready, and a close requests the next. Provider and layer are static, so the constructor clears
 * them and makes loads instant and always filled. Callback answers collect in _finished in the
 * order they arrive.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Framework.Monetization;

namespace RopeRescue.Framework.Tests.Monetization;

public sealed class AdsSystemTests : IDisposable
{
    /// <summary>
    /// Ten frames of 0.1 seconds make up the one-second latency that the load latency test waits
    /// for.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.1f);
    private readonly List<bool> _finished = new();

    public AdsSystemTests()
    {
        World.Reset();
        AdsSystem.Install(null);
        AdMediationLayer.Reset();
        AdMediationLayer.LoadLatencySeconds = 0f;
        AdMediationLayer.FillRate = 1f;
    }

    public void Dispose()
    {
        AdsSystem.Install(null);
        AdMediationLayer.Reset();
        AdMediationLayer.LoadLatencySeconds = 1f;
    }

    private static AdsSystem NewAdsSystem() => new SceneObject("System").AddComponent<AdsSystem>();

    [Fact]
    public void The_first_ads_system_of_a_run_starts_the_mediation_service_and_later_ones_reuse_it()
    {
        var first = NewAdsSystem();
        var provider = AdsSystem.Provider;
        Assert.IsType<MediationAdsProvider>(provider);
        Assert.True(AdMediationLayer.IsInitialized);
        Assert.Equal(new[] { "interstitial" }, AdMediationLayer.AdUnits);
        Assert.Equal(1, AdMediationLayer.LoadRequestCount);

        // Replacing the scene destroys the first component, but the provider is static and lives
        // on. The second component finds it and sends no new request, so the count stays at 1.
        World.Current.ReplaceScene("Next");
        NewAdsSystem();
        Assert.Same(provider, AdsSystem.Provider);
        Assert.Equal(1, AdMediationLayer.LoadRequestCount);
        Assert.False(first.IsAlive());
    }

    [Fact]
    public void A_second_transition_without_a_close_finds_no_interstitial_and_a_close_loads_the_next()
    {
        var ads = NewAdsSystem();
        ads.ShowAds(_finished.Add);
        Assert.Equal(new[] { true }, _finished); // answered inside the call
        Assert.True(AdMediationLayer.IsShowing);

        // The first interstitial is still showing and no other has been requested, so the answer
        // is false and nothing more is shown.
        ads.ShowAds(_finished.Add);
        Assert.Equal(new[] { true, false }, _finished);
        Assert.Equal(1, AdMediationLayer.ShownCount);

        // The close sends the second request, which zero latency fulfils in time for the next
        // call.
        AdMediationLayer.CloseInterstitial();
        Assert.Equal(2, AdMediationLayer.LoadRequestCount);
        ads.ShowAds(_finished.Add);
        Assert.Equal(new[] { true, false, true }, _finished);
        Assert.Equal(2, AdMediationLayer.ShownCount);
    }

    [Fact]
    public void An_interstitial_is_ready_only_after_the_load_latency()
    {
        AdMediationLayer.LoadLatencySeconds = 1f;
        var ads = NewAdsSystem();
        Assert.False(ads.IsAvailable());
        // This early call is answered false at once and is not kept for later: after the wait only
        // the second call adds an answer, true.
        ads.ShowAds(_finished.Add);
        _host.Step(10);
        Assert.True(ads.IsAvailable());
        ads.ShowAds(_finished.Add);
        Assert.Equal(new[] { false, true }, _finished);
    }

    [Fact]
    public void A_load_that_does_not_fill_is_never_retried()
    {
        AdMediationLayer.FillRate = 0f;
        var ads = NewAdsSystem();
        _host.Step(5);
        ads.ShowAds(_finished.Add);
        // Neither the passing frames nor the failed show sends another request, so the count stays
        // at the one made at start.
        _host.Step(5);
        ads.ShowAds(_finished.Add);
        Assert.Equal(new[] { false, false }, _finished);
        Assert.Equal(1, AdMediationLayer.LoadRequestCount);
    }

    [Fact]
    public void Showing_with_no_callback_puts_the_interstitial_up_and_nothing_else()
    {
        var ads = NewAdsSystem();
        ads.ShowAds(null);
        Assert.True(AdMediationLayer.IsShowing);
        Assert.Equal(1, AdMediationLayer.ShownCount);
    }

    [Fact]
    public void With_the_fake_provider_every_show_succeeds_at_once()
    {
        // Installed before the component exists; the component then keeps it, and the mediation
        // layer is never initialised.
        AdsSystem.Install(new FakeAdsProvider());
        var ads = NewAdsSystem();
        for (int i = 0; i < 3; i++) ads.ShowAds(_finished.Add);
        Assert.Equal(new[] { true, true, true }, _finished);
        Assert.False(AdMediationLayer.IsInitialized);
    }

    [Fact]
    public void A_replaced_mediation_provider_stops_loading_on_close()
    {
        NewAdsSystem();
        NewAdsSystem().ShowAds(null);
        // The interstitial is still up when its provider is replaced. If the old provider still
        // reacted to the close, the request count would rise to 2.
        AdsSystem.Install(new FakeAdsProvider());
        AdMediationLayer.CloseInterstitial();
        Assert.Equal(1, AdMediationLayer.LoadRequestCount);
    }
}
