/*
 * Works out the refill from the time passed at each TryTake, so no timer is needed.
 */
using System.Diagnostics;

namespace Rookery.Server.Rooms;

/// <summary>A rate limit: <c>burst</c> messages at once, refilled at <c>perSecond</c>.</summary>
internal sealed class TokenBucket(double perSecond, int burst)
{
    private readonly Lock _gate = new();
    private double _tokens = burst;
    private long _last = Stopwatch.GetTimestamp();

    public bool TryTake()
    {
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            // At 20 per second, 0.1 s adds 2 tokens. The cap keeps a long idle time from saving up
            // more than one burst.
            _tokens = Math.Min(burst, _tokens + Stopwatch.GetElapsedTime(_last, now).TotalSeconds * perSecond);
            _last = now;
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }
    }
}
