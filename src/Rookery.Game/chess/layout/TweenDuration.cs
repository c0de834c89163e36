using System.Numerics;

namespace Rookery.Game.Chess.Layout;

internal static class TweenDuration
{
    // Distance over speed; false when the speed cannot give a finite time.
    public static bool TryGet(Vector3 from, Vector3 to, float speed, out float duration)
    {
        duration = 0f;
        if (!(speed > 0f) || !float.IsFinite(speed)) return false;
        duration = Vector3.Distance(from, to) / speed;
        return float.IsFinite(duration);
    }
}
