/*
 * Rates per second away: at 3 gold, 10 seconds earn 30.
 */
namespace Rookery.Game.Framework.Bonus;

public readonly record struct OfflineBonusConfig(
    ulong GoldPerMissingSeconds,
    ulong DiamondPerMissingSeconds,
    ulong ScorePerMissingSeconds);
