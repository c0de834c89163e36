/*
 * Plain reward data, where Day is compared with the detector's day count.
 */
namespace Rookery.Game.Framework.Bonus;

public readonly record struct DailyReward(int Day, ulong Gold, ulong Diamonds, ulong Score);

public readonly record struct DailyRewardConfig(DailyReward[] Rewards);
