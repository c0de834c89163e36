/*
 * Picks the configured rewards whose day equals the detector's day count; asking does not claim
 * them, so the same count gives the same rewards until GotReward restarts it.
 */
using Rookery.Game.Framework.Savable;

namespace Rookery.Game.Framework.Bonus;

public sealed class DailyRewardService
{
    private readonly DailyDetector _detector;
    private readonly DailyRewardConfig _config;

    public DailyRewardService(SavableAPI savable, ushort saveId, DailyRewardConfig config)
    {
        _detector = new DailyDetector(savable, saveId);
        _config = config;
    }

    public DailyReward[] GetRewards(DateTime now)
    {
        int day = _detector.GetCurrentDay(now);
        // A default config holds a null array, which counts as no rewards.
        var rewards = _config.Rewards ?? [];
        int matching = 0;
        foreach (var reward in rewards)
        {
            if (reward.Day == day)
                matching++;
        }
        if (matching == 0)
            return [];

        // Counted beforehand so the array fits exactly; rewards sharing a day keep their
        // configured order.
        var result = new DailyReward[matching];
        int next = 0;
        foreach (var reward in rewards)
        {
            if (reward.Day == day)
                result[next++] = reward;
        }
        return result;
    }

    public void GotReward(DateTime now) => _detector.SetCurrentDay(now);
}
