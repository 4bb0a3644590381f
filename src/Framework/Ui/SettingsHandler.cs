using RopeRescue.Engine.Core;
using RopeRescue.Engine.Input;
using RopeRescue.Engine.Platform;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Utils;

namespace RopeRescue.Framework.Ui;

/// <summary>
/// The settings panel of a level: the haptics switch and the privacy policy. Its button shows only
/// while the level is played; the open panel closes on a release outside the user interface.
/// </summary>
public sealed class SettingsHandler : InjectedMono
{
    /// <summary>Settings key of the haptic switch: 1 is off, anything else (or nothing) is on.</summary>
    public static readonly string HapticId = "Haptic";

    private string _url = "";
    private SceneObject _view = null!;
    private SceneObject? _root;
    private SceneObject _hapticOn = null!;
    private SceneObject _hapticOff = null!;

    [RuntimeState] private bool _isOpen;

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

    public void OnStart(StartMenu.OnStartLevel signal) => _root?.SetActive(true);

    public void OnFinishLevel(FinishLevelHandler.FinishSignal signal) => _root?.SetActive(false);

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

    public void OpenPrivacyPolicy() => AddressOpener.Open(_url);

    protected override void LateUpdate()
    {
        if (!_isOpen || !GameInput.GetPointerUp()) return;
        if (!UiHelper.IsOnUi()) CloseView();
        UpdateView();
    }

    private void CloseView()
    {
        _view.SetActive(false);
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
