namespace Rookery.Game.Framework.Savable;

// Handed out by value; the arrays are never grown in place, so a copy stays consistent with its counts
// except for values overwritten later (the save loop therefore snapshots with CopyDataSource).
public struct DataSource
{
    public ushort CountInts;
    public ushort CountUInts;
    public ushort CountLong;
    public ushort CountULong;
    public ushort CountFloat;
    public ushort CountDouble;
    public ushort CountString;

    public ushort[] IntIds;
    public int[] Ints;
    public ushort[] UIntIds;
    public uint[] UInts;
    public ushort[] LongIds;
    public long[] Longs;
    public ushort[] ULongIds;
    public ulong[] ULongs;
    public ushort[] FloatIds;
    public float[] Floats;
    public ushort[] DoubleIds;
    public double[] Doubles;
    public ushort[] StringIds;
    public string[] Strings;

    public DataSource()
    {
        IntIds = [];
        Ints = [];
        UIntIds = [];
        UInts = [];
        LongIds = [];
        Longs = [];
        ULongIds = [];
        ULongs = [];
        FloatIds = [];
        Floats = [];
        DoubleIds = [];
        Doubles = [];
        StringIds = [];
        Strings = [];
    }
}
