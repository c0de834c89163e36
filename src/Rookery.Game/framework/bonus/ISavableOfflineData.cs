/*
 * Balances the offline bonus reads and then overwrites with the new total, and callbacks that take
 * an increase.
 */
namespace Rookery.Game.Framework.Bonus;

public interface ISavableOfflineData
{
    ulong Gold { get; set; }

    ulong Diamond { get; set; }

    ulong Score { get; set; }
}

public interface IOfflineBonusUpdater
{
    void OnIncreaseGold(ulong amount);

    void OnIncreaseDiamond(ulong amount);

    void OnIncreaseScore(ulong amount);
}
