namespace RopeRescue.Framework.Monetization;

/// <summary>A source of interstitial advertisements.</summary>
public interface IAdsProvider
{
    /// <summary>Prepares the provider.</summary>
    void Init();

    /// <summary>True when an advertisement can be shown now.</summary>
    bool IsAvailable();

    /// <summary>Shows one advertisement; <paramref name="onFinish"/> gets true when one was shown.</summary>
    void ShowAds(Action<bool> onFinish);
}
