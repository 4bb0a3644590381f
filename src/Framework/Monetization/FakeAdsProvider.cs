namespace RopeRescue.Framework.Monetization;

/// <summary>A provider without any ad service: always available, and every show reports success at once.</summary>
public sealed class FakeAdsProvider : IAdsProvider
{
    public void Init() { }

    public bool IsAvailable() => true;

    public void ShowAds(Action<bool> onFinish) => onFinish(true);
}
