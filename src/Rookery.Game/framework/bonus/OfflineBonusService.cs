/*
 * Turns a span of missed seconds into gold, diamonds and score and adds them to the saved
 * balances. OnMissing takes the span through Earned once per rate, and Add applies the rounded
 * amount to the balance. Nothing here remembers a span already paid, so each call pays again.
 */
using Rookery.Game.Framework.TimeServices;

namespace Rookery.Game.Framework.Bonus;

public sealed class OfflineBonusService : IMissingHandler
{
    private readonly OfflineBonusConfig _config;
    private readonly ISavableOfflineData _savable;

    public OfflineBonusService(OfflineBonusConfig config, ISavableOfflineData savable)
    {
        _config = config;
        _savable = savable;
    }

    public void OnMissing(double secondMissing)
    {
        if (secondMissing < 0)
            return;

        float seconds = (float)secondMissing;
        _savable.Gold = Add(_savable.Gold, Earned(seconds, _config.GoldPerMissingSeconds));
        _savable.Diamond = Add(_savable.Diamond, Earned(seconds, _config.DiamondPerMissingSeconds));
        _savable.Score = Add(_savable.Score, Earned(seconds, _config.ScorePerMissingSeconds));
    }

    // Float to int conversion saturates, so a huge gap gives int.MaxValue rather than a wrapped number.
    private static int Earned(float seconds, ulong perSecond) =>
        (int)MathF.Round(seconds * (float)perSecond, MidpointRounding.ToEven);

    // A balance never wraps around: it stops at its limits.
    private static ulong Add(ulong balance, int amount)
    {
        if (amount >= 0)
        {
            // Unsigned addition wraps past the top, which shows as a sum below the old balance.
            ulong sum = balance + (ulong)amount;
            return sum < balance ? ulong.MaxValue : sum;
        }
        // Widened to long before negating, because int.MinValue has no positive int counterpart.
        ulong decrease = (ulong)(-(long)amount);
        return decrease > balance ? 0 : balance - decrease;
    }
}
