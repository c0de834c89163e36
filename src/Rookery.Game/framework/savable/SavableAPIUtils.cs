namespace Rookery.Game.Framework.Savable;

// The operations every value kind shares. count, ids and array are references into the record:
// an insertion or a deletion replaces both arrays, only an overwrite writes into the current one.
public static class SavableAPIUtils
{
    public const int MaxEntries = ushort.MaxValue;

    public static T[] Create<T>(ushort count, IByteReader<T> reader)
    {
        var array = new T[count];
        for (int i = 0; i < array.Length; i++)
            array[i] = reader.Read();
        return array;
    }

    // False when the id is new and the kind is full; then nothing changes.
    public static bool Update<T>(ref ushort count, ref ushort[] ids, ref T[] array, ushort id, T value)
    {
        int index = IndexOfFirst(ids, count, id);
        if (index >= 0)
        {
            array[index] = value;
            return true;
        }

        if (count >= MaxEntries)
            return false;

        int oldCount = count;
        var newIds = new ushort[oldCount + 1];
        var newArray = new T[oldCount + 1];
        Array.Copy(ids, newIds, oldCount);
        Array.Copy(array, newArray, oldCount);
        newIds[oldCount] = id;
        newArray[oldCount] = value;
        ids = newIds;
        array = newArray;
        count = (ushort)(oldCount + 1);
        return true;
    }

    // A missing id is stored with the default, as reading it again must give the same value.
    public static T GetValue<T>(ref ushort count, ref ushort[] ids, ref T[] array, ushort id, T defaultValue) =>
        GetValue(ref count, ref ids, ref array, id, defaultValue, out _);

    // refused: the id was missing and the kind too full to store its default.
    public static T GetValue<T>(ref ushort count, ref ushort[] ids, ref T[] array, ushort id, T defaultValue, out bool refused)
    {
        refused = false;
        int index = IndexOfFirst(ids, ids.Length, id);
        if (index >= 0)
            return array[index];
        refused = !Update(ref count, ref ids, ref array, id, defaultValue);
        return defaultValue;
    }

    public static void Delete<T>(ref ushort[] ids, ref T[] array, ref ushort countArray, ushort id)
    {
        int index = Array.LastIndexOf(ids, id);
        if (index < 0)
            return;

        int newLength = ids.Length - 1;
        var newIds = new ushort[newLength];
        var newArray = new T[newLength];
        Array.Copy(ids, 0, newIds, 0, index);
        Array.Copy(array, 0, newArray, 0, index);
        Array.Copy(ids, index + 1, newIds, index, newLength - index);
        Array.Copy(array, index + 1, newArray, index, newLength - index);
        ids = newIds;
        array = newArray;
        countArray = (ushort)newLength;
    }

    private static int IndexOfFirst(ushort[] ids, int count, ushort id)
    {
        int index = Array.IndexOf(ids, id, 0, Math.Min(count, ids.Length));
        return index;
    }
}
