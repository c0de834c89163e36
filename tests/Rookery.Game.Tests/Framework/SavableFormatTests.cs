/*
 * Pins the store's file format down to single bytes, in both directions. The writing tests run
 * changes on a store, close it so that the file is written, and compare the bytes with hex text;
 * the reading tests feed it prepared bytes and compare a description of what it holds. A file has
 * seven sections in the order int, uint, long, ulong, float, double, string. A section is a
 * two-byte count, the values, then the two-byte ids, with low bytes first, and zeros fill the file
 * up to its length.
 */
using Rookery.Game.Framework.Savable;
using static Rookery.Game.Tests.Framework.StoreText;

namespace Rookery.Game.Tests.Framework;

public sealed class SavableFormatTests : IDisposable
{
    /// <summary>
    /// Zero counts for six of the seven sections. Put after the data it leaves ints as the filled
    /// kind, put before it strings.
    /// </summary>
    private const string SixEmptySections = "0000 0000 0000 0000 0000 0000";
    private const string EmptyStore = "i: | u: | l: | ul: | f: | d: | s:";

    /// <summary>
    /// Attribute arguments must be constants and cannot hold delegates, so the theory passes a key
    /// of this table instead. A key changed here must change in the InlineData too.
    /// </summary>
    private static readonly Dictionary<string, Action<SavableAPI>> s_scripts = new()
    {
        ["int 7 = 1"] = s => s.SaveInt(7, 1),
        ["string 3 = abc"] = s => s.SaveString(3, "abc"),
        ["id 3 in two kinds"] = s =>
        {
            // Ids are separate per kind, so both entries must reach the file under id 3.
            s.SaveInt(3, 1);
            s.SaveString(3, "x");
        },
        ["one value of every kind"] = s =>
        {
            // The values show width, sign and byte order: -1 fills four bytes with FF, 0xDEADBEEF
            // is stored as EF BE AD DE, and the empty text is a single zero length byte.
            s.SaveInt(1, -1);
            s.SaveUInt(2, 0xDEADBEEF);
            s.SaveLong(3, -2);
            s.SaveULong(4, ulong.MaxValue);
            s.SaveFloat(5, 1.5f);
            s.SaveDouble(6, -0.25);
            s.SaveString(7, "");
        },
        ["middle of three deleted"] = s =>
        {
            // The gap must close: values 10 and 30 move together, and so do ids 1 and 3.
            s.SaveInt(1, 10);
            s.SaveInt(2, 20);
            s.SaveInt(3, 30);
            s.DeleteInt(2);
        },
        ["overwrite keeps the entry's place"] = s =>
        {
            // The expected file has 11 (0B) before 20 (14), so saving a known id replaces its
            // value in place rather than appending it.
            s.SaveInt(1, 10);
            s.SaveInt(2, 20);
            s.SaveInt(1, 11);
        },
        ["two-byte text length and UTF-8"] = s =>
        {
            s.SaveString(1, new string('a', 200));
            s.SaveString(2, "é");
        },
    };

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("int 7 = 1", "0100 01000000 0700" + SixEmptySections)]
    [InlineData("string 3 = abc", SixEmptySections + "0100 03616263 0300")]
    [InlineData("id 3 in two kinds", "0100 01000000 0300 0000 0000 0000 0000 0000 0100 0178 0300")]
    [InlineData("one value of every kind",
        "0100 FFFFFFFF 0100" + "0100 EFBEADDE 0200" + "0100 FEFFFFFFFFFFFFFF 0300" + "0100 FFFFFFFFFFFFFFFF 0400"
        + "0100 0000C03F 0500" + "0100 000000000000D0BF 0600" + "0100 00 0700")]
    [InlineData("middle of three deleted", "0200 0A000000 1E000000 0100 0300" + SixEmptySections)]
    [InlineData("overwrite keeps the entry's place", "0200 0B000000 14000000 0100 0200" + SixEmptySections)]
    public void ChangesAreWrittenByteForByte(string script, string expectedDataHex)
    {
        var path = _folder.File("store.bin");
        // The store has to be disposed before the file is read, since closing it writes what is
        // still unsaved.
        using (var store = Open(path))
            s_scripts[script](store);

        Assert.Equal(FileOf(expectedDataHex), File.ReadAllBytes(path));
    }

    [Fact]
    public void LongTextsGetAMultiByteLengthAndReadBack()
    {
        var path = _folder.File("store.bin");
        using (var store = Open(path))
            s_scripts["two-byte text length and UTF-8"](store);

        var bytes = File.ReadAllBytes(path);
        Assert.Equal(256, bytes.Length);
        // 200 is stored in groups of seven bits, low group first: 72 with the continuation bit is
        // C8, then 1, as 1 * 128 + 72 = 200. The first 19 bytes are 12 of empty sections, 2 of
        // count, 2 of length and 3 letters.
        Assert.Equal(Hex(SixEmptySections + "0200 C801 616161"), bytes[..19]);
        // After the other 197 letters comes the second text with length 2, as the prefix counts
        // encoded bytes and not characters. Both ids follow the last text, then the zero fill
        // starts.
        Assert.Equal(Hex("02 C3A9 0100 0200 00"), bytes[(19 + 197)..(19 + 197 + 8)]);
        using var reopened = Open(path);
        Assert.Equal(new string('a', 200), reopened.GetString(1));
        Assert.Equal("é", reopened.GetString(2));
    }

    // The length prefix takes a second byte from 128 encoded bytes on, a third from 16384; a text of
    // 3-byte characters crosses the first boundary at 43 characters, not 128.
    [Theory]
    [InlineData('a', 127, "7F")]
    [InlineData('a', 128, "8001")]
    [InlineData('\u3042', 42, "7E")]
    [InlineData('\u3042', 43, "8101")]
    [InlineData('a', 16383, "FF7F")]
    [InlineData('a', 16384, "808001")]
    public void TextLengthPrefixIsExactAtItsBoundaries(char character, int count, string prefixHex)
    {
        var path = _folder.File("store.bin");
        var text = new string(character, count);
        using (var store = Open(path))
            store.SaveString(4, text);

        byte[] data = [.. Hex(SixEmptySections + "0100" + prefixHex), .. System.Text.Encoding.UTF8.GetBytes(text), .. Hex("0400")];
        // Repeats the store's sizing: 256 bytes at least, doubled until the data fits. For 16384
        // letters the data is 12 + 2 + 3 + 16384 + 2 = 16403 bytes, so the file has 32768.
        int fileLength = 256;
        while (fileLength < data.Length)
            fileLength *= 2;
        var expected = new byte[fileLength];
        data.CopyTo(expected, 0);
        Assert.Equal(expected, File.ReadAllBytes(path));
        using var reopened = Open(path);
        Assert.Equal(text, reopened.GetString(4));
    }

    [Fact]
    public void NewStoreWritesNothingUntilTheFirstChange()
    {
        var path = _folder.File("store.bin");
        // The read puts a default entry into the store, but that does not count as a change, so
        // closing has nothing to write.
        using (var store = Open(path))
            Assert.Equal(0, store.GetInt(1, 0));

        Assert.False(File.Exists(path));
    }

    // 12 bytes of empty sections, a string count, a two-byte length, the text and its id.
    [Theory]
    [InlineData(238, 256)]
    [InlineData(239, 512)]
    public void FileIsTheSmallestPowerOfTwoBufferThatHoldsTheData(int textLength, int expectedFileLength)
    {
        // With 238 characters the data is 12 + 2 + 2 + 238 + 2 = 256 bytes and fills the smallest
        // file exactly; one character more gives 257 and doubles it.
        var path = _folder.File("store.bin");
        var text = new string('x', textLength);
        using (var store = Open(path))
            store.SaveString(9, text);

        var bytes = File.ReadAllBytes(path);
        Assert.Equal(expectedFileLength, bytes.Length);
        // The id sits at 12 + 2 + 2 + textLength and ends the data; everything behind it must be
        // zero.
        Assert.Equal(Hex("0900"), bytes[(textLength + 16)..(textLength + 18)]);
        Assert.All(bytes[(textLength + 18)..], b => Assert.Equal(0, b));
        using var reopened = Open(path);
        Assert.Equal($"i: | u: | l: | ul: | f: | d: | s:9=\"{text}\"", Describe(reopened.DataSource));
    }

    /// <summary>
    /// A count is believed even when its data is missing: "0200" alone gives two ints with value 0
    /// and id 0. A text whose length is malformed or runs past the end ends the reading, so the ids
    /// after it become 0 although their bytes are there. Invalid UTF-8 of a readable length costs
    /// just the bad characters, and its id is still read.
    /// </summary>
    [Theory]
    [InlineData("", EmptyStore)]
    [InlineData("0200", "i:0=0,0=0 | u: | l: | ul: | f: | d: | s:")]
    [InlineData("0100 05000000 0100 0000 0000 0000 0100 0000C03F 0200", "i:1=5 | u: | l: | ul: | f:2=1.5 | d: | s:")]
    // A wide read that fails leaves the bytes for the narrower ones after it.
    [InlineData("0000 0000 0100 0700 0000", "i: | u: | l:7=0 | ul: | f: | d: | s:")]
    [InlineData(SixEmptySections + "0100 03616263 07", "i: | u: | l: | ul: | f: | d: | s:0=\"abc\"")]
    [InlineData(SixEmptySections + "0200 FFFFFFFFFFFF 0100 0200", "i: | u: | l: | ul: | f: | d: | s:0=\"\",0=\"\"")]
    [InlineData(SixEmptySections + "0100 FFFFFFFF7F 616263 0300", "i: | u: | l: | ul: | f: | d: | s:0=\"\"")]
    [InlineData(SixEmptySections + "0100 056162 0300", "i: | u: | l: | ul: | f: | d: | s:0=\"\"")]
    [InlineData(SixEmptySections + "0100 80 ", "i: | u: | l: | ul: | f: | d: | s:0=\"\"")]
    [InlineData(SixEmptySections + "0100 02C328 0100", "i: | u: | l: | ul: | f: | d: | s:1=\"\uFFFD(\"")]
    public void DamagedFilesOpenWithZeroValuesForWhatCannotBeRead(string fileHex, string expected)
    {
        using var store = Open("unused", new MemoryFile(Hex(fileHex)));
        Assert.Equal(expected, Describe(store.DataSource));
    }

    [Fact]
    public void DuplicateIdReadsAndSavesTheFirstAndDeletesTheLast()
    {
        // Two entries share id 5, with values 1 and 2. Saving turns the first into 9 and deleting
        // removes the second, which leaves 5=9; any other choice of entry would leave a 2 or no 9.
        var file = new MemoryFile(FileOf("0200 01000000 02000000 0500 0500" + SixEmptySections));
        using var store = Open("unused", file);

        Assert.Equal(1, store.GetInt(5, 0));
        store.SaveInt(5, 9);
        store.DeleteInt(5);

        Assert.Equal("i:5=9 | u: | l: | ul: | f: | d: | s:", Describe(store.DataSource));
    }
}
