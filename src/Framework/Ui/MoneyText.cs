using System.Globalization;
using RopeRescue.Engine.UI;
using RopeRescue.Framework.Di;
using RopeRescue.Framework.Monetization;

namespace RopeRescue.Framework.Ui;

/// <summary>Writes the player's money into its label when the scene starts.</summary>
public sealed class MoneyText : InjectedMono
{
    [In] private MoneySystem _money = null!;
    [Get] private TextLabel _text = null!;

    public override void OnSyncStart() => _text.Text = _money.PlayerMoney.ToString(CultureInfo.InvariantCulture);
}
