using System.Globalization;
using Rookery.Engine.UI;
using Rookery.Game.Framework.DI;
using Rookery.Game.Framework.Levels;

namespace Rookery.Game.Framework.Samples;

// Sample: one button adds 10 coins, the other takes 20 and is enabled only while 20 are there.
public sealed class MoneyExample : InjectedMono
{
    public const int AddAmount = 10;
    public const int SpendAmount = 20;

    [In] private MoneySystem? _money = null;
    private int _shown = -1;

    public Label? Balance { get; set; }

    public Button? AddButton { get; set; }

    public Button? SpendButton { get; set; }

    protected override void OnSyncStart()
    {
        AddButton?.OnClick.AddListener(() =>
        {
            if (_money is not null) _money.PlayerMoney += AddAmount;
        });
        SpendButton?.OnClick.AddListener(() =>
        {
            if (_money is not null && _money.PlayerMoney >= SpendAmount) _money.PlayerMoney -= SpendAmount;
        });
    }

    protected override void OnUpdate()
    {
        if (_money is null) return;
        int balance = _money.PlayerMoney;
        if (SpendButton is not null) SpendButton.Interactable = balance >= SpendAmount;
        // The text changes only with the balance, so a steady frame builds no string.
        if (balance == _shown || Balance is null) return;
        _shown = balance;
        Balance.Text = "Coins: " + balance.ToString(CultureInfo.InvariantCulture);
    }
}
