/*
 * Checks the coin balance through the MoneySystem of a loaded level: adding, spending, setting,
 * price checks, the coin label and persistence. LoadWith stores a starting balance, loads level 1
 * and returns the scene's MoneySystem. The tests then compare the live balance with the value in
 * the preferences, since both must agree after a change.
 */
using Rookery.Engine.UI;
using Rookery.Game.Framework.Levels;

namespace Rookery.Game.Tests.Framework.Levels;

public sealed class MoneySystemTests : IDisposable
{
    private readonly LevelWorld _world = new(sceneCount: 2);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The value is stored before the load so that the new MoneySystem finds it. Null leaves the
    /// key absent, as on a fresh install.
    /// </summary>
    private MoneySystem LoadWith(int? stored)
    {
        if (stored is { } coins) _world.Prefs.SetInt(MoneySystem.PlayerMoneyPrefsId, coins);
        _world.Load(1);
        return _world.Find<MoneySystem>();
    }

    // A refused operation leaves the balance and the stored value as they were.
    [Theory]
    [InlineData(null, "add", 10, true, 10)]
    [InlineData(5, "add", 0, false, 5)]
    [InlineData(5, "add", -3, false, 5)]
    [InlineData(int.MaxValue - 5, "add", 10, true, int.MaxValue)]
    [InlineData(20, "decrement", 20, true, 0)]
    [InlineData(19, "decrement", 20, false, 19)]
    [InlineData(20, "decrement", 0, true, 20)]
    [InlineData(20, "decrement", -5, false, 20)]
    [InlineData(20, "set", -7, true, 0)]
    [InlineData(20, "set", 75, true, 75)]
    public void Add_decrement_and_set_keep_the_stored_balance(int? stored, string operation, int amount, bool done, int balance)
    {
        var money = LoadWith(stored);

        // Adding 10 to int.MaxValue - 5 stops at int.MaxValue instead of wrapping round. Spending
        // 20 of 19 is refused outright, while setting -7 is accepted and stored as 0.
        bool result = operation switch
        {
            "add" => money.Add(amount),
            "decrement" => money.Decrement(amount),
            _ => Set(money, amount),
        };

        Assert.Equal(done, result);
        Assert.Equal(balance, money.PlayerMoney);
        // The default of -1 matches no expected balance, so a key that was never written fails
        // here. After a refusal the stored value must equal the one put in, with an absent key
        // read as null.
        if (done) Assert.Equal(balance, _world.Prefs.GetInt(MoneySystem.PlayerMoneyPrefsId, -1));
        else Assert.Equal(stored, _world.Prefs.HasKey(MoneySystem.PlayerMoneyPrefsId) ? _world.Prefs.GetInt(MoneySystem.PlayerMoneyPrefsId) : null);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(250, 250)]
    [InlineData(-40, 0)]
    public void The_balance_is_read_from_the_stored_value_never_below_0(int? stored, int balance) =>
        Assert.Equal(balance, LoadWith(stored).PlayerMoney);

    /// <summary>
    /// A price equal to the balance can be paid, so 20 buys at 20 and 19 does not.
    /// </summary>
    [Theory]
    [InlineData(20, 20, true)]
    [InlineData(19, 20, false)]
    [InlineData(0, 0, true)]
    public void A_price_is_purchasable_up_to_the_balance(int stored, int price, bool purchasable) =>
        Assert.Equal(purchasable, LoadWith(stored).IsPurchasable(price));

    [Fact]
    public void The_coin_text_shows_the_balance_at_the_start_and_does_not_follow_changes()
    {
        var money = LoadWith(150);

        // The balance is now 160, but the label keeps the 150 it read when the scene started.
        money.Add(10);
        _world.Host.Step();

        Assert.Equal("150", _world.World.FindObject("Coins")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_balance_survives_a_restart()
    {
        using var folder = new TempFolder();
        // The inner using closes the first world before the second opens the same folder, as a
        // restart would.
        using (var first = new LevelWorld(sceneCount: 2, dataDirectory: folder.Path))
        {
            first.Load(1);
            first.Find<MoneySystem>().Add(40);
            // Flushed explicitly, so the check does not rest on what disposing a world writes.
            first.Prefs.Flush();
        }
        using var second = new LevelWorld(sceneCount: 2, dataDirectory: folder.Path);
        second.Load(1);

        Assert.Equal(40, second.Find<MoneySystem>().PlayerMoney);
        Assert.Equal("40", second.World.FindObject("Coins")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Wraps the setter so that it fits the switch above. It reports true for any amount because
    /// setting has no refusal: a negative amount becomes 0.
    /// </summary>
    private static bool Set(MoneySystem money, int amount)
    {
        money.PlayerMoney = amount;
        return true;
    }
}
