using Rookery.Engine;

namespace Rookery.Game.Settings;

// A device that can give a short vibration; the desktop has none.
public interface IHapticDevice
{
    void Vibrate(TimeSpan duration);
}

// The one way to ask for a short vibration, gated by the player's switch.
public static class HapticHandler
{
    public static readonly TimeSpan SmallDuration = TimeSpan.FromMilliseconds(20);

    public static void SmallHaptic()
    {
        if (!SettingsHandler.IsHaptic) return;
        if (World.Current is { } world && world.Services.TryGet<IHapticDevice>(out var device)) device.Vibrate(SmallDuration);
    }

    /// <summary>Whether this platform can vibrate at all: the screen says so when it cannot.</summary>
    public static bool CanVibrate(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.TryGet<IHapticDevice>(out _);
    }
}
