using System.Collections;
using RopeRescue.Engine.Core;

namespace RopeRescue.Framework.Monetization;

/// <summary>
/// The game's entry point for interstitials, on the system object of every scene. The provider is
/// created by the first of these in a run and shared by every later scene.
/// </summary>
public class AdsSystem : Behaviour
{
    private static IAdsProvider? _adsProvider;

    [RuntimeState] private RoutineHandle? _current;

    /// <summary>The provider installed for this run, or null before the first ads system woke.</summary>
    public static IAdsProvider? Provider => _adsProvider;

    protected override void Awake()
    {
        if (_adsProvider is null) Init();
    }

    /// <summary>Creates the run's provider and prepares it.</summary>
    protected virtual void Init()
    {
        var provider = new MediationAdsProvider();
        _adsProvider = provider;
        provider.Init();
    }

    /// <summary>Installs <paramref name="provider"/> for the rest of the run, replacing (and releasing) the one in place.</summary>
    public static void Install(IAdsProvider? provider)
    {
        if (_adsProvider is IDisposable old && !ReferenceEquals(old, provider)) old.Dispose();
        _adsProvider = provider;
    }

    /// <summary>True when the provider can show an advertisement now.</summary>
    public bool IsAvailable() => _adsProvider?.IsAvailable() ?? false;

    /// <summary>
    /// Asks the provider for an advertisement and returns once it was asked: <paramref name="onFinish"/>
    /// gets true when one was shown, false when none was ready.
    /// </summary>
    public void ShowAds(Action<bool>? onFinish)
    {
        if (_current is not null) StopRoutine(_current);
        _current = StartRoutine(Show(onFinish));
    }

    private IEnumerator Show(Action<bool>? onFinish)
    {
        if (IsAvailable()) _adsProvider!.ShowAds(shown => onFinish?.Invoke(shown));
        else onFinish?.Invoke(false);
        yield break;
    }
}
