using RopeRescue.Engine.Core;
using RopeRescue.Engine.Input;
using RopeRescue.Engine.Platform;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Utils;

namespace RopeRescue.Framework.Ui;

/// <summary>
/// The settings panel of a level: the haptics switch and the privacy policy. Its button shows only
/// while the level is played; the open panel closes on a release outside the user interface.
/// While it is open the game is paused (<see cref="GameTime.Paused"/>) and resumes exactly where it
/// stopped when it closes; Esc opens and closes it while the level is played, and the level's end
/// closes it, so a result screen never comes up under an open panel.
/// </summary>
[RunsWhilePaused]
public sealed class SettingsHandler : InjectedMono
{
    /// <summary>Settings key of the haptic switch: 1 is off, anything else (or nothing) is on.</summary>
    public static readonly string HapticId = "Haptic";

    private string _url = "";
    private SceneObject _view = null!;
    private SceneObject? _root;
    private SceneObject _hapticOn = null!;
    private SceneObject _hapticOff = null!;
    private TimedNotice? _addressNotice;

    [RuntimeState] private bool _isOpen;
    [RuntimeState] private bool _playing;

    /// <summary>Whether haptic pulses play; read from and written to the settings store at once.</summary>
    public static bool IsHaptic
    {
        get => SettingsStore.GetInt(HapticId, 0) != 1;
        set => SettingsStore.SetInt(HapticId, value ? 0 : 1);
    }

    /// <summary>True while the panel is open.</summary>
    public bool IsOpen => _isOpen;

    public override void OnSyncStart()
    {
        CloseView();
        UpdateView();
        _root?.SetActive(false);
        _signalBus.Sub<StartMenu.OnStartLevel>(OnStart);
        _signalBus.Sub<FinishLevelHandler.FinishSignal>(OnFinishLevel);
    }

    public void OnStart(StartMenu.OnStartLevel signal)
    {
        _playing = true;
        _root?.SetActive(true);
    }

    public void OnFinishLevel(FinishLevelHandler.FinishSignal signal)
    {
        _playing = false;
        _root?.SetActive(false);
        if (_isOpen) CloseView();
    }

    /// <summary>The settings button: opens the panel, or closes it when open.</summary>
    public void OpenView()
    {
        if (_isOpen)
        {
            CloseView();
            return;
        }
        _view.SetActive(true);
        _isOpen = true;
        GameTime.Paused = true;
    }

    public void OnEnableHaptic()
    {
        IsHaptic = true;
        UpdateView();
    }

    public void OnDisableHaptic()
    {
        IsHaptic = false;
        UpdateView();
    }

    /// <summary>
    /// Hands the privacy policy's address to the system's browser; when no browser can be started
    /// the address is shown on the screen instead, so the player can still find it.
    /// </summary>
    public void OpenPrivacyPolicy()
    {
        if (AddressOpener.Open(_url) || !AddressOpener.TryParse(_url, out var uri)) return;
        _addressNotice?.Show($"No browser could be opened.\nThe privacy policy is at\n{uri.AbsoluteUri}");
    }

    protected override void Update()
    {
        if (_playing && GameInput.GetKeyDown(Key.Escape)) OpenView();
    }

    protected override void OnDestroy()
    {
        if (_isOpen) GameTime.Paused = false;
    }

    protected override void LateUpdate()
    {
        if (!_isOpen || !GameInput.GetPointerUp()) return;
        if (!UiHelper.IsOnUi()) CloseView();
        UpdateView();
    }

    private void CloseView()
    {
        _view.SetActive(false);
        if (_isOpen) GameTime.Paused = false;
        _isOpen = false;
    }

    // The "on" control shows while haptics are off, and the other way round.
    private void UpdateView()
    {
        var on = IsHaptic;
        _hapticOn.SetActive(!on);
        _hapticOff.SetActive(on);
    }
}
