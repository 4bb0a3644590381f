/*
 * Checks the player's balance in the money component together with the copy kept in the settings,
 * which must agree after each operation. MoneyWith stores the starting balance before it adds the
 * component, so that the component picks it up; null leaves the key missing.
 */
using RopeRescue.Engine.Core;
using RopeRescue.Engine.Platform;
using RopeRescue.Framework.Monetization;

namespace RopeRescue.Framework.Tests.Monetization;

public sealed class MoneySystemTests
{
    public MoneySystemTests()
    {
        World.Reset();
        SettingsStore.UseMemory();
    }

    private static MoneySystem MoneyWith(int? stored)
    {
        if (stored is { } s) SettingsStore.SetInt(MoneySystem.PlayerMoneyPrefsId, s);
        return new SceneObject("System").AddComponent<MoneySystem>();
    }

    [Fact]
    public void A_fresh_installation_has_no_money_and_stores_nothing_until_a_change()
    {
        var money = MoneyWith(null);
        Assert.Equal(0, money.PlayerMoney);
        Assert.False(SettingsStore.HasKey("PlayerMoney"));
    }

    /// <summary>
    /// Add refuses zero and negative amounts, and Decrement refuses more than the balance. A
    /// negative Decrement adds: 10 - (-5) gives 15. Results that would overflow stop at
    /// int.MaxValue, as with int.MaxValue - 2 plus 5, or 10 - int.MinValue.
    /// </summary>
    public static TheoryData<string, int, int, bool, int> Operations => new()
    {
        // operation, argument, balance before, result, balance after (and stored)
        { "Add", 0, 10, false, 10 },
        { "Add", -3, 10, false, 10 },
        { "Add", 1, 10, true, 11 },
        { "Add", 25, 10, true, 35 },
        { "Add", 5, int.MaxValue - 2, true, int.MaxValue },
        { "Decrement", 10, 10, true, 0 },
        { "Decrement", 11, 10, false, 10 },
        { "Decrement", -5, 10, true, 15 },
        { "Decrement", int.MinValue, 10, true, int.MaxValue },
    };

    [Theory, MemberData(nameof(Operations))]
    public void Credits_and_spends_follow_the_money_table(string operation, int argument, int before, bool expected, int after)
    {
        var money = MoneyWith(before);
        var result = operation == "Add" ? money.Add(argument) : money.Decrement(argument);
        Assert.Equal(expected, result);
        Assert.Equal(after, money.PlayerMoney);
        Assert.Equal(after, SettingsStore.GetInt("PlayerMoney", -1));
    }

    /// <summary>
    /// A plain comparison with the balance of 10: an equal price passes, and so does a negative
    /// one.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    [InlineData(-1, true)]
    public void IsPurchasable_compares_the_price_with_the_balance(int price, bool expected) =>
        Assert.Equal(expected, MoneyWith(10).IsPurchasable(price));

    [Fact]
    public void A_stored_amount_is_used_as_it_is_and_the_next_change_clamps_it()
    {
        var money = MoneyWith(-7);
        Assert.Equal(-7, money.PlayerMoney);
        // -7 + 3 is -4, which is raised to 0 before it is stored; the call still counts as a
        // success.
        Assert.True(money.Add(3));
        Assert.Equal(0, money.PlayerMoney);
        Assert.Equal(0, SettingsStore.GetInt("PlayerMoney", -1));
    }
}
