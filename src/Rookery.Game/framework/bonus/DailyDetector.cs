/*
 * Measures the days between a time saved as ticks under one save id and the caller's now, with
 * SetCurrentDay moving the saved time forward to restart the count.
 */
using Rookery.Engine.Diagnostics;
using Rookery.Game.Framework.Savable;
using Rookery.Game.Framework.TimeServices;

namespace Rookery.Game.Framework.Bonus;

public sealed class DailyDetector
{
    private readonly SavableAPI _savable;
    private readonly ushort _saveId;

    public DailyDetector(SavableAPI savable, ushort saveId)
    {
        _savable = savable;
        _saveId = saveId;
    }

    public int GetCurrentDay(DateTime now)
    {
        long last = _savable.GetLong(_saveId, now.Ticks);
        if (!TimeStamp.IsValid(last))
        {
            // Counting restarts from now; a damaged stamp would otherwise hold the day count forever.
            Log.Warning($"Daily detector: stored time {last} under id {_saveId} is not a valid time; taken as now");
            _savable.SaveLong(_saveId, now.Ticks);
            return 0;
        }

        // Rounds to the nearest day, halves to even: 11 hours give 0, 13 hours give 1, 36 hours
        // give 2.
        double days = TimeSpan.FromTicks(now.Ticks - last).TotalDays;
        return (int)MathF.Round((float)days, MidpointRounding.ToEven);
    }

    public void SetCurrentDay(DateTime now) => _savable.SaveLong(_saveId, now.Ticks);
}
