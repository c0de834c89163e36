using Rookery.Engine;

namespace Rookery.Game.Framework.Levels;

// The level screens' coin balance, kept in the stored preferences apart from the chess game's coins.
// Sits on the system object; a scene may give it another store. The balance never goes below 0 nor wraps past the integer limit.
public sealed class MoneySystem : Component
{
    public const string PlayerMoneyPrefsId = "PlayerMoney";

    private int _playerMoney;
    private ICoinStore? _store;

    // A store of the scene's own choosing (the chess balance, say); the balance is read from it at once.
    public ICoinStore? Store
    {
        get => _store;
        set
        {
            _store = value;
            _playerMoney = Math.Max(0, value?.Read() ?? World.Storage.Preferences.GetInt(PlayerMoneyPrefsId, 0));
        }
    }

    public int PlayerMoney
    {
        get => _playerMoney;
        set
        {
            _playerMoney = Math.Max(0, value);
            if (_store is not null) _store.Write(_playerMoney);
            else World.Storage.Preferences.SetInt(PlayerMoneyPrefsId, _playerMoney);
        }
    }

    // False, with nothing changed, for an amount of 0 or less.
    public bool Add(int money)
    {
        if (money <= 0) return false;
        PlayerMoney = (int)Math.Min(int.MaxValue, (long)_playerMoney + money);
        return true;
    }

    // False, with nothing changed, when the balance is short or the amount is below 0.
    public bool Decrement(int money)
    {
        if (money < 0 || _playerMoney < money) return false;
        PlayerMoney = _playerMoney - money;
        return true;
    }

    public bool IsPurchasable(int price) => _playerMoney >= price;

    // A stored balance below 0 (an edited file) reads as 0.
    protected override void OnCreated() =>
        _playerMoney = Math.Max(0, World.Storage.Preferences.GetInt(PlayerMoneyPrefsId, 0));
}
