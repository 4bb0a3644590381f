using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;

namespace RopeRescue.Framework.Monetization;

/// <summary>
/// The player's money for the running scene: loaded from the settings store when the component is
/// created and written back on every change, never below zero.
/// </summary>
public sealed class MoneySystem : Behaviour
{
    /// <summary>Settings key of the amount.</summary>
    public const string PlayerMoneyPrefsId = "PlayerMoney";

    [RuntimeState] private int _playerMoney;

    /// <summary>The current amount.</summary>
    public int PlayerMoney
    {
        get => _playerMoney;
        private set
        {
            if (value < 0) value = 0;
            _playerMoney = value;
            SettingsStore.SetInt(PlayerMoneyPrefsId, value);
        }
    }

    protected override void Awake() => _playerMoney = SettingsStore.GetInt(PlayerMoneyPrefsId, 0);

    /// <summary>True when the player holds at least <paramref name="price"/>.</summary>
    public bool IsPurchasable(int price) => PlayerMoney >= price;

    /// <summary>Credits <paramref name="money"/>; amounts below 1 are refused and change nothing.</summary>
    public bool Add(int money)
    {
        if (money < 1) return false;
        // A credit past the largest amount stops there rather than wrapping to a negative one.
        PlayerMoney = (int)Math.Min((long)PlayerMoney + money, int.MaxValue);
        return true;
    }

    /// <summary>
    /// Spends <paramref name="money"/> when the player holds that much. A negative amount passes the
    /// test and so raises the balance by its size.
    /// </summary>
    public bool Decrement(int money)
    {
        if (PlayerMoney < money) return false;
        PlayerMoney = (int)Math.Clamp((long)PlayerMoney - money, 0, int.MaxValue);
        return true;
    }
}
