using System.Text.RegularExpressions;
using RopeRescue.Engine.Core;

namespace RopeRescue.Engine.Platform;

/// <summary>
/// The ad-mediation service of the desktop. After initialisation it loads one interstitial at a
/// time: a load finishes <see cref="LoadLatencySeconds"/> of real time after it was asked for, and
/// is filled with the chance <see cref="FillRate"/> (an unfilled load stays unfilled until the next
/// request). Showing hands the interstitial to the window, which draws a house ad over the game
/// with a close button; closing it raises <see cref="InterstitialClosed"/>. Main thread only.
/// </summary>
public static partial class AdMediationLayer
{
    private enum LoadState { None, Loading, Ready, NoFill }

    private static LoadState _state;
    private static double _requestedAt;
    private static bool _fills;
    private static Random _random = new(1);
    private static string _appKey = "";

    /// <summary>Seconds between a load request and the interstitial being ready.</summary>
    public static float LoadLatencySeconds { get; set; } = 1f;

    /// <summary>Chance (0 to 1) that a load brings an interstitial.</summary>
    public static float FillRate
    {
        get;
        set => field = value is >= 0f and <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A fill rate is between 0 and 1.");
    } = 1f;

    /// <summary>True once <see cref="Initialize"/> has run.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>The ad units given at initialisation.</summary>
    public static IReadOnlyList<string> AdUnits { get; private set; } = [];

    /// <summary>True while an interstitial is on the screen and waits for the player to close it.</summary>
    public static bool IsShowing { get; private set; }

    /// <summary>True between a pause notification of true and one of false.</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>Interstitials shown since the last <see cref="Reset"/>.</summary>
    public static int ShownCount { get; private set; }

    /// <summary>Load requests since the last <see cref="Reset"/>.</summary>
    public static int LoadRequestCount { get; private set; }

    /// <summary>Raised when an interstitial goes on the screen (the window starts drawing it).</summary>
    public static event Action? InterstitialShown;

    /// <summary>Raised after the player closed an interstitial.</summary>
    public static event Action? InterstitialClosed;

    /// <summary>Starts the service with the application key and the ad units to serve.</summary>
    public static void Initialize(string appKey, IReadOnlyList<string> adUnits)
    {
        ArgumentException.ThrowIfNullOrEmpty(appKey);
        ArgumentNullException.ThrowIfNull(adUnits);
        _appKey = appKey;
        AdUnits = adUnits.ToArray();
        IsInitialized = true;
        Log.Info($"Ad mediation started for app {Masked(appKey)} with unit(s): {string.Join(", ", AdUnits)}.");
    }

    /// <summary>Checks the integration and logs what is wrong with it, if anything.</summary>
    public static void ValidateIntegration()
    {
        var problems = new List<string>();
        if (!IsInitialized) problems.Add("the service was not initialised");
        else
        {
            if (!AppKeyShape().IsMatch(_appKey)) problems.Add("the application key is not 9 lowercase hexadecimal characters");
            if (!AdUnits.Contains("interstitial")) problems.Add("no 'interstitial' ad unit was given");
        }
        if (problems.Count == 0) Log.Info("Ad mediation integration is valid.");
        else Log.Warning("Ad mediation integration: " + string.Join("; ", problems) + ".");
    }

    /// <summary>Asks for one interstitial; it becomes ready after the latency when the load fills.</summary>
    public static void LoadInterstitial()
    {
        if (!IsInitialized)
        {
            Log.Warning("An interstitial was requested before the ad mediation service was initialised; nothing is loaded.");
            return;
        }
        LoadRequestCount++;
        _state = LoadState.Loading;
        _requestedAt = GameTime.UnscaledTime;
        _fills = FillRate >= 1f || _random.NextDouble() < FillRate;
    }

    /// <summary>True when a loaded interstitial can be shown now.</summary>
    public static bool IsInterstitialReady()
    {
        if (_state == LoadState.Loading)
        {
            var now = GameTime.UnscaledTime;
            // A fresh world restarts its clock; the request counts from there.
            if (now < _requestedAt) _requestedAt = now;
            if (now - _requestedAt >= LoadLatencySeconds) _state = _fills ? LoadState.Ready : LoadState.NoFill;
        }
        return _state == LoadState.Ready;
    }

    /// <summary>Puts the ready interstitial on the screen; without one it logs a warning and shows nothing.</summary>
    public static void ShowInterstitial()
    {
        if (!IsInterstitialReady())
        {
            Log.Warning("No interstitial is ready; nothing is shown.");
            return;
        }
        _state = LoadState.None;
        IsShowing = true;
        ShownCount++;
        InterstitialShown?.Invoke();
    }

    /// <summary>The player closed the interstitial on the screen (the window's close button).</summary>
    public static void CloseInterstitial()
    {
        if (!IsShowing) return;
        IsShowing = false;
        InterstitialClosed?.Invoke();
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    public static void OnApplicationPause(bool paused) => IsPaused = paused;

    /// <summary>Seeds the fill decisions, for repeatable runs.</summary>
    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>Forgets initialisation, loads, the shown interstitial and the counts; keeps subscribers, latency and fill rate.</summary>
    public static void Reset()
    {
        _state = LoadState.None;
        _appKey = "";
        AdUnits = [];
        IsInitialized = IsShowing = IsPaused = false;
        ShownCount = LoadRequestCount = 0;
    }

    // Enough of the key to tell two builds apart in a log, not the key itself.
    private static string Masked(string key) => key.Length <= 3 ? "***" : key[..3] + new string('*', key.Length - 3);

    [GeneratedRegex("^[0-9a-f]{9}$")]
    private static partial Regex AppKeyShape();
}
