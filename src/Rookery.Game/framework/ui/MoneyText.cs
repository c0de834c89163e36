using System.Globalization;
using Rookery.Engine.UI;
using Rookery.Game.Framework.DI;
using Rookery.Game.Framework.Levels;

namespace Rookery.Game.Framework.UI;

// Shows the coin balance as it was when the scene started; it does not follow later changes.
public sealed class MoneyText : InjectedMono
{
    [In] private MoneySystem? _money = null;
    [Get] private Label? _text = null;

    protected override void OnSyncStart()
    {
        if (_text is null || _money is null) return;
        _text.Text = _money.PlayerMoney.ToString(CultureInfo.InvariantCulture);
    }
}
