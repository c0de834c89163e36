/*
 * Checks the store against random input in two ways. The first test applies random operations both
 * to a real store and to StoreModel, a simple list-based version of the same rules, and compares
 * their descriptions before closing and after reopening. The second opens random bytes as a file,
 * writes the store back and expects a new store to read the same content. Apply and
 * StoreModel.Apply must turn an Op into the same value, or the comparison fails without any error
 * in the store.
 */
using CsCheck;
using Rookery.Game.Framework.Savable;
using static Rookery.Game.Tests.Framework.StoreText;

namespace Rookery.Game.Tests.Framework;

public sealed class SavablePropertyTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Inside this class the name hides the System.Action delegate.
    /// </summary>
    public enum Action { Save, Get, Delete }

    /// <summary>
    /// One operation in a form that fits all kinds: Kind 0 to 6 follows the section order of the
    /// file, Bits supplies the value of the number kinds, and Text that of strings. For a Get the
    /// value is the default to return and insert.
    /// </summary>
    public sealed record Op(int Kind, Action Action, ushort Id, long Bits, string Text);

    // Short texts take the one-byte length path, long ones (and 3-byte characters) the other.
    private static readonly Gen<string> s_text = Gen.Frequency(
        (3, Gen.Char["ab é€中"].Array[0, 12].Select(c => new string(c))),
        (1, Gen.Char["ab é€中"].Array[40, 200].Select(c => new string(c))));

    /// <summary>
    /// Just six ids are drawn, so that up to 40 operations often meet an id again and reach
    /// overwrites, hits and deletes of present entries.
    /// </summary>
    private static readonly Gen<Op> s_op = Gen.Select(Gen.Int[0, 6], Gen.Enum<Action>(), Gen.UShort[0, 5], Gen.Long, s_text,
        (kind, action, id, bits, text) => new Op(kind, action, id, bits, text));

    [Fact]
    public void AnySequenceOfChangesReadsBackTheSameFromANewStore()
    {
        s_op.Array[0, 40].Sample(ops =>
        {
            // A new name for each sample, because a file left by another one would be read as this
            // store's starting content.
            var path = _folder.File(Guid.NewGuid().ToString("N"));
            var model = new StoreModel();
            using (var store = Open(path))
            {
                foreach (var op in ops)
                {
                    Apply(store, op);
                    model.Apply(op);
                }
                // Compared while the store is still open, which tells an error in memory from one
                // in writing or reading the file.
                Assert.Equal(model.Describe(), Describe(store.DataSource));
                // Defaults inserted by reads reach the file with the next change; make sure there is one.
                store.DeleteInt(ushort.MaxValue);
            }

            using var reopened = Open(path);
            Assert.Equal(model.Describe(), Describe(reopened.DataSource));
        }, iter: 200);
    }

    // Whatever a damaged file holds, the store opens, and what it read is what it writes back.
    [Fact]
    public void AnyBytesOpenAsAStoreAndWriteBackWhatWasRead()
    {
        // Mostly bytes from 0 to 3, because two freely drawn bytes would often form a huge count
        // that swallows the rest of the input and leaves the later sections empty.
        var smallCounts = Gen.Frequency((4, Gen.Byte[0, 3]), (1, Gen.Byte));
        smallCounts.Array[0, 300].Sample(bytes =>
        {
            var file = new MemoryFile(bytes);
            using var store = Open("unused", file);
            var read = Describe(store.DataSource);

            // Writes directly, as opening and reading made no change that would cause a write by
            // itself.
            Assert.True(store.Savable.WriteFile());
            using var reopened = Open("unused", new MemoryFile(file.Bytes));
            Assert.Equal(read, Describe(reopened.DataSource));
        }, iter: 2000);
    }

    /// <summary>
    /// The casts to int and uint keep the low 32 bits: Bits of 0x100000005 becomes 5. A new kind
    /// needs its cases here and in StoreModel.Apply, and a wider range in s_op, since a pair
    /// without a case is skipped silently.
    /// </summary>
    private static void Apply(SavableAPI store, Op op)
    {
        switch (op.Kind, op.Action)
        {
            case (0, Action.Save): store.SaveInt(op.Id, (int)op.Bits); break;
            case (0, Action.Get): store.GetInt(op.Id, (int)op.Bits); break;
            case (0, Action.Delete): store.DeleteInt(op.Id); break;
            case (1, Action.Save): store.SaveUInt(op.Id, (uint)op.Bits); break;
            case (1, Action.Get): store.GetUInt(op.Id, (uint)op.Bits); break;
            case (1, Action.Delete): store.DeleteUInt(op.Id); break;
            case (2, Action.Save): store.SaveLong(op.Id, op.Bits); break;
            case (2, Action.Get): store.GetLong(op.Id, op.Bits); break;
            case (2, Action.Delete): store.DeleteLong(op.Id); break;
            case (3, Action.Save): store.SaveULong(op.Id, (ulong)op.Bits); break;
            case (3, Action.Get): store.GetULong(op.Id, (ulong)op.Bits); break;
            case (3, Action.Delete): store.DeleteULong(op.Id); break;
            case (4, Action.Save): store.SaveFloat(op.Id, StoreModel.Float(op.Bits)); break;
            case (4, Action.Get): store.GetFloat(op.Id, StoreModel.Float(op.Bits)); break;
            case (4, Action.Delete): store.DeleteFloat(op.Id); break;
            case (5, Action.Save): store.SaveDouble(op.Id, BitConverter.Int64BitsToDouble(op.Bits)); break;
            case (5, Action.Get): store.GetDouble(op.Id, BitConverter.Int64BitsToDouble(op.Bits)); break;
            case (5, Action.Delete): store.DeleteDouble(op.Id); break;
            case (6, Action.Save): store.SaveString(op.Id, op.Text); break;
            case (6, Action.Get): store.GetString(op.Id, op.Text); break;
            case (6, Action.Delete): store.DeleteString(op.Id); break;
        }
    }

    // What the store promises, written the plain way: entries in insertion order, first match for
    // reads and saves, last match for deletes.
    private sealed class StoreModel
    {
        private readonly Kind<int> _ints = new("i");
        private readonly Kind<uint> _uints = new("u");
        private readonly Kind<long> _longs = new("l");
        private readonly Kind<ulong> _ulongs = new("ul");
        private readonly Kind<float> _floats = new("f");
        private readonly Kind<double> _doubles = new("d");
        private readonly Kind<string> _strings = new("s");

        /// <summary>
        /// Reinterprets the low 32 bits instead of converting the number, so that infinities, NaNs
        /// and tiny values turn up as well.
        /// </summary>
        public static float Float(long bits) => BitConverter.Int32BitsToSingle((int)bits);

        public void Apply(Op op)
        {
            switch (op.Kind)
            {
                case 0: _ints.Apply(op, (int)op.Bits); break;
                case 1: _uints.Apply(op, (uint)op.Bits); break;
                case 2: _longs.Apply(op, op.Bits); break;
                case 3: _ulongs.Apply(op, (ulong)op.Bits); break;
                case 4: _floats.Apply(op, Float(op.Bits)); break;
                case 5: _doubles.Apply(op, BitConverter.Int64BitsToDouble(op.Bits)); break;
                default: _strings.Apply(op, op.Text); break;
            }
        }

        /// <summary>
        /// Joined in the section order of the file, with the same short names, to be comparable as
        /// text with the description of a real store.
        /// </summary>
        public string Describe() => string.Join(" | ", _ints.Describe(), _uints.Describe(), _longs.Describe(),
            _ulongs.Describe(), _floats.Describe(), _doubles.Describe(), _strings.Describe());

        /// <summary>
        /// The entries of one kind in storage order. An entry is added only when its id is missing,
        /// so ids stay unique here.
        /// </summary>
        private sealed class Kind<T>(string name)
        {
            private readonly List<(ushort Id, T Value)> _entries = [];

            public void Apply(Op op, T value)
            {
                switch (op.Action)
                {
                    case Action.Save:
                    {
                        int at = _entries.FindIndex(e => e.Id == op.Id);
                        if (at >= 0)
                            _entries[at] = (op.Id, value);
                        else
                            _entries.Add((op.Id, value));
                        break;
                    }
                    // A read of a missing id inserts the default at the end; a read of a present
                    // one leaves the stored value alone.
                    case Action.Get:
                        if (_entries.FindIndex(e => e.Id == op.Id) < 0)
                            _entries.Add((op.Id, value));
                        break;
                    default:
                    {
                        // With unique ids the last match is also the first. The difference shows
                        // only in files that already hold duplicates.
                        int at = _entries.FindLastIndex(e => e.Id == op.Id);
                        if (at >= 0)
                            _entries.RemoveAt(at);
                        break;
                    }
                }
            }

            public string Describe() => StoreText.Kind(name, _entries.Count,
                _entries.Select(e => e.Id).ToArray(), _entries.Select(e => e.Value).ToArray());
        }
    }
}
