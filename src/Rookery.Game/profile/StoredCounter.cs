using Rookery.Engine.Storage;

namespace Rookery.Game.Profile;

// A 32-bit count in the save files that stops at the integer limits rather than wrapping round, so a
// huge reward never turns a balance negative and a long career never turns a count upside down.
public static class StoredCounter
{
    // Adds when add is positive, else removes when remove is positive; returns the stored value.
    public static int Change(KeyValueFiles files, string key, int add, int remove, int standard)
    {
        ArgumentNullException.ThrowIfNull(files);
        var stored = files.Load(key, standard);
        if (add > 0) files.Save(key, Saturated((long)stored + add));
        else if (remove > 0) files.Save(key, Saturated((long)stored - remove));
        return files.Load(key, standard);
    }

    private static int Saturated(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
