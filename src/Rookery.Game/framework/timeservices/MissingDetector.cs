using Rookery.Engine.Diagnostics;
using Rookery.Game.Framework.Savable;

namespace Rookery.Game.Framework.TimeServices;

// Stores the wall-clock time every frame; a jump of more than a second between two frames is time the
// app was closed or paused. The stamp is UTC so that a daylight-saving change is not reported as an
// hour away.
public sealed class MissingDetector : IUpdater
{
    private const double ReportAboveSeconds = 1.0;

    private readonly SavableAPI _savableApi;
    private readonly ushort _id;
    private readonly List<IMissingHandler> _list = [];
    private readonly IClock _clock;
    private bool _warnedDamagedStamp;

    public MissingDetector(SavableAPI savableApi, ITimeService timeService, ushort saveId, IClock? clock = null)
    {
        _savableApi = savableApi;
        _id = saveId;
        _clock = clock ?? SystemClock.Instance;
        timeService.Register(this);
    }

    public void Register(IMissingHandler handler) => _list.Add(handler);

    public void UnRegister(IMissingHandler handler) => _list.Remove(handler);

    public void OnUpdate(float deltaTime)
    {
        long now = _clock.UtcNow.Ticks;
        long last = _savableApi.GetLong(_id, now);
        if (!TimeStamp.IsValid(last))
        {
            if (!_warnedDamagedStamp)
            {
                _warnedDamagedStamp = true;
                Log.Warning($"Missing detector: stored time {last} under id {_id} is not a valid time; taken as now");
            }
            last = now;
        }

        double seconds = TimeSpan.FromTicks(now - last).TotalSeconds;
        if (seconds > ReportAboveSeconds)
            FireMissingEvent(seconds);
        _savableApi.SaveLong(_id, now);
    }

    // Handlers may register and unregister while they hear a report: the report goes to those
    // registered when it started and still registered at their turn. Reports are rare, so the copy is
    // no per-frame cost.
    public void FireMissingEvent(double secondsMissing)
    {
        foreach (var handler in _list.ToArray())
        {
            if (!_list.Contains(handler)) continue;
            try
            {
                handler.OnMissing(secondsMissing);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Missing handler {handler.GetType().Name} failed");
            }
        }
    }
}
