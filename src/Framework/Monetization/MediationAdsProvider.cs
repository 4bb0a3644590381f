using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Framework.Ui;

namespace RopeRescue.Framework.Monetization;

/// <summary>
/// Interstitials through the ad-mediation service. A new interstitial is requested at start-up and
/// after each one the player closes; a show reports success as soon as the interstitial is up,
/// without waiting for it to be closed.
/// </summary>
public sealed class MediationAdsProvider : IAdsProvider, IDisposable
{
    /// <summary>The one ad unit the game serves.</summary>
    public const string InterstitialUnit = "interstitial";

    private bool _subscribed;

    public void Init()
    {
        AdMediationLayer.Initialize(TarvelPublishingConfig.Get().AdsAppKey, [InterstitialUnit]);
        AdMediationLayer.ValidateIntegration();
        AdMediationLayer.LoadInterstitial();
        AdMediationLayer.InterstitialClosed += InterstitialAdClosedEvent;
        _subscribed = true;
    }

    public bool IsAvailable() => AdMediationLayer.IsInterstitialReady();

    public void ShowAds(Action<bool> onFinish)
    {
        if (!AdMediationLayer.IsInterstitialReady())
        {
            onFinish(false);
            return;
        }
        Log.Info("Showing an interstitial through the ad mediation service.");
        AdMediationLayer.ShowInterstitial();
        onFinish(true);
    }

    /// <summary>The player closed an interstitial: ask for the next one.</summary>
    public void InterstitialAdClosedEvent() => AdMediationLayer.LoadInterstitial();

    /// <summary>Stops listening for closed interstitials.</summary>
    public void Dispose()
    {
        if (!_subscribed) return;
        AdMediationLayer.InterstitialClosed -= InterstitialAdClosedEvent;
        _subscribed = false;
    }
}
