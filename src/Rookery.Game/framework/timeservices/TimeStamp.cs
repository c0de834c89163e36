namespace Rookery.Game.Framework.TimeServices;

internal static class TimeStamp
{
    // A damaged store can hold any 64-bit number; only a real tick count may reach DateTime arithmetic.
    public static bool IsValid(long ticks) => ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks;
}
