/*
 * Tests KeyValueFiles, a store of typed values by key, held in one or more files of a data folder.
 * Reads and key checks see saves at once, while the disk follows through a queue that Flush or
 * Dispose empties, so tests flush or dispose before they look at the file or open a second
 * instance. A file starts with a header line followed by one line per record, and damaged files
 * are read up to the first bad record. Type mismatches, damage and bad file names lead to defaults
 * and log entries, not exceptions.
 */
using System.Text;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Storage;

namespace Rookery.Engine.Tests.Storage;

public class KeyValueFilesTests
{
    /// <summary>
    /// Record equality compares the array by reference, so a reloaded Profile would never equal the
    /// saved one; the tests compare Name and Owned separately.
    /// </summary>
    public record Profile(string Name, int[] Owned);

    // Game data classes keep their state in public fields.
    public class FieldData
    {
        public int currentItemBuyed;
        public List<string> itemsBuyed = [];
    }

    /// <summary>
    /// Has no property in common with Profile, so a stored Profile cannot pass for one.
    /// </summary>
    public record Other(int Speed);

    private const string File1 = "chessData.kvf";
    private const string File2 = "chessGlobalData.kvf";

    [Fact]
    public void Typed_values_survive_a_new_instance_on_the_same_folder()
    {
        using var temp = new TempDataFolder();
        using (var files = new KeyValueFiles(temp.Folder) { DefaultFile = File1 })
        {
            files.Save("Money", 6000);
            // 2 to the power 40 does not fit in an int, so this shows that long values are kept at
            // full width.
            files.Save("Big", 1L << 40);
            files.Save("Volume", 0.6f);
            files.Save("Ratio", Math.PI);
            files.Save("Shadows", true);
            files.Save("UserName", "ID:\"quoted\"\nline\ttab ünïcödé ♞");
            // NaN is not equal to itself under ==, so the reload is checked with IsNaN.
            files.Save("Nan", float.NaN);
            files.Save("Profile", new Profile("Ann", [1, 2]));
            files.Save("PlayerData", new FieldData { currentItemBuyed = 2, itemsBuyed = ["Wood", "Glass"] });
            files.Save("Shared", 7, File2);
        } // Dispose flushes the queue it owns

        using var again = new KeyValueFiles(temp.Folder) { DefaultFile = File1 };
        Assert.Equal(6000, again.Load("Money", 0));
        Assert.Equal(1L << 40, again.Load("Big", 0L));
        Assert.Equal(0.6f, again.Load("Volume", 0f));
        Assert.Equal(Math.PI, again.Load("Ratio", 0d));
        Assert.True(again.Load("Shadows", false));
        Assert.Equal("ID:\"quoted\"\nline\ttab ünïcödé ♞", again.Load("UserName", ""));
        Assert.True(float.IsNaN(again.Load("Nan", 0f)));
        var profile = again.Load<Profile?>("Profile", null);
        Assert.NotNull(profile);
        Assert.Equal("Ann", profile.Name);
        Assert.Equal([1, 2], profile.Owned);
        var data = again.Load("PlayerData", new FieldData());
        Assert.Equal(2, data.currentItemBuyed);
        Assert.Equal(["Wood", "Glass"], data.itemsBuyed);
        Assert.Equal(7, again.Load("Shared", 0, File2));
        // "Shared" went to File2 only, so the same key must be absent from the default file.
        Assert.False(again.KeyExists("Shared"));
    }

    [Fact]
    public void Keys_and_files_can_be_tested_and_deleted()
    {
        using var temp = new TempDataFolder();
        using var files = new KeyValueFiles(temp.Folder) { DefaultFile = File1 };

        Assert.False(files.FileExists());
        Assert.False(files.KeyExists("Wins"));
        Assert.Equal(3, files.Load("Wins", 3));
        // Flushing first makes sure that a file wrongly queued by the reads above would be on disk
        // before the check.
        files.Flush();
        Assert.False(File.Exists(temp.PathOf(File1))); // reading never creates a file

        files.Save("Wins", 1);
        files.Save("Loss", 2);
        files.DeleteKey("Wins");
        files.Flush();
        Assert.True(files.FileExists());
        Assert.False(files.KeyExists("Wins"));
        Assert.True(files.KeyExists("Loss"));
        // Opened while the first instance is still alive, so the deletion must have reached the
        // disk through Flush and not through Dispose.
        using (var reopened = new KeyValueFiles(temp.Folder) { DefaultFile = File1 })
            Assert.False(reopened.KeyExists("Wins"));

        // A deleted file must disappear both from memory, where "Loss" was still present, and from
        // disk.
        files.DeleteFile();
        files.Flush();
        Assert.False(files.FileExists());
        Assert.False(files.KeyExists("Loss"));
        Assert.False(File.Exists(temp.PathOf(File1)));
    }

    [Fact]
    public void Every_write_replaces_the_file_on_disk()
    {
        using var temp = new TempDataFolder();
        using var files = new KeyValueFiles(temp.Folder, defaultFile: File1);
        files.Save("Money", 1);
        files.Flush();
        byte[] first = File.ReadAllBytes(temp.PathOf(File1));

        files.Save("Money", 2);
        files.Flush();

        Assert.NotEqual(first, File.ReadAllBytes(temp.PathOf(File1)));
        Assert.Equal([File1], temp.FileNames());
    }

    /// <summary>
    /// Each case holds a save, a load of the same key as another type, and the default that load
    /// must return. Nothing is converted on the way: the string "5" is not parsed, 2.5 is not cut
    /// to 2, and 1L &lt;&lt; 40 is not squeezed into an int.
    /// </summary>
    public static TheoryData<Action<KeyValueFiles>, Func<KeyValueFiles, object?>, object?> Mismatches => new()
    {
        { f => f.Save("k", 5), f => f.Load("k", "default"), "default" },
        { f => f.Save("k", "5"), f => f.Load("k", -1), -1 },
        { f => f.Save("k", 2.5f), f => f.Load("k", -1), -1 },
        { f => f.Save("k", 1L << 40), f => f.Load("k", -1), -1 },
        { f => f.Save("k", true), f => f.Load("k", -1), -1 },
        { f => f.Save("k", new Profile("A", [])), f => f.Load("k", -1), -1 },
        { f => f.Save("k", new Profile("A", [])), f => f.Load<Other?>("k", null), null },
        { f => f.Save("k", "text"), f => f.Load<Profile?>("k", null), null },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_value_read_as_an_incompatible_type_gives_the_default_and_a_warning(
        Action<KeyValueFiles> save, Func<KeyValueFiles, object?> load, object? expected)
    {
        using var temp = new TempDataFolder();
        using var log = new LogCapture();
        using var files = new KeyValueFiles(temp.Folder);
        save(files);

        // Save and load use the same instance without a reopen, so the type check must also hold
        // for values still in memory.
        Assert.Equal(expected, load(files));
        Assert.Single(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void Numbers_widen_when_read_as_a_wider_type()
    {
        using var temp = new TempDataFolder();
        using var log = new LogCapture();
        using var files = new KeyValueFiles(temp.Folder);
        files.Save("i", 42);
        // 0.5 is exact in binary, so the float widens to exactly 0.5 as a double; 0.1f would widen
        // to about 0.100000001 and fail an exact comparison.
        files.Save("f", 0.5f);

        Assert.Equal(42L, files.Load("i", 0L));
        Assert.Equal(42.0, files.Load("i", 0.0));
        Assert.Equal(0.5, files.Load("f", 0.0));
        Assert.Empty(log.Sink.Entries);
    }

    // A sound file with three records; the cases damage it in different ways.
    private static byte[] ThreeRecordFile(TempDataFolder temp)
    {
        using var files = new KeyValueFiles(temp.Folder, defaultFile: File1);
        files.Save("Money", 6000);
        files.Save("Wins", 4);
        files.Save("UserName", "Ann");
        // The bytes are read straight from disk, so the queue must be empty first.
        files.Flush();
        return File.ReadAllBytes(temp.PathOf(File1));
    }

    public static TheoryData<string, Func<byte[], byte[]>, string[]> Damages => new()
    {
        { "cut inside the last record", b => b[..^6], ["Money", "Wins"] },
        { "cut inside the second record", b => b[..(IndexOfLine(b, 2) + 15)], ["Money"] },
        { "cut before the final line break", b => b[..^1], ["Money", "Wins", "UserName"] },
        { "a changed byte in the second record", b => Flip(b, IndexOfLine(b, 2) + 20), ["Money"] },
        { "garbage", _ => Enumerable.Range(0, 700).Select(i => (byte)(i * 37 % 251)).ToArray(), [] },
        { "zeros after a crash", b => new byte[b.Length], [] },
        { "a wrong header", b => [.. "rookery-kvf 9\n"u8, .. b[IndexOfLine(b, 1)..]], [] },
        { "empty", _ => [], [] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_opens_as_far_as_it_is_readable_and_is_kept_aside(string damage, Func<byte[], byte[]> spoil, string[] survivors)
    {
        using var temp = new TempDataFolder();
        // The helper disposes its store before returning, so no queued write can later replace the
        // damaged bytes put in place below.
        byte[] damaged = spoil(ThreeRecordFile(temp));
        File.WriteAllBytes(temp.PathOf(File1), damaged);
        using var log = new LogCapture();

        using (var files = new KeyValueFiles(temp.Folder, defaultFile: File1))
        {
            string[] keys = ["Money", "Wins", "UserName"];
            // Where keeps the order of the keys array, so survivors must be listed in that order
            // for the comparison to hold.
            Assert.Equal(survivors, keys.Where(k => files.KeyExists(k)).ToArray());
            if (survivors.Length > 0) Assert.Equal(6000, files.Load("Money", 0));
            // This save causes the sound rewrite that the last part of the test opens; the damaged
            // bytes must already be set aside, or it would overwrite them.
            files.Save("Loss", 1); // still usable
        }

        string warning = Assert.Single(log.Of(LogLevel.Warning));
        Assert.Contains(File1 + " was damaged", warning);
        string backup = Assert.Single(Directory.GetFiles(temp.Folder.Path, File1 + ".damaged-*"));
        // The backup must equal the damaged file byte for byte, including the part that could not
        // be read.
        Assert.Equal(damaged, File.ReadAllBytes(backup));
        Assert.Contains(Path.GetFileName(backup), warning);

        // The rewritten file is sound: the next start reports nothing.
        log.Sink.Clear();
        using var next = new KeyValueFiles(temp.Folder, defaultFile: File1);
        Assert.Equal(1, next.Load("Loss", 0));
        // The survivors plus "Loss": with the last record cut, that is 2 + 1 = 3 keys.
        Assert.Equal(survivors.Length + 1, new[] { "Money", "Wins", "UserName", "Loss" }.Count(k => next.KeyExists(k)));
        Assert.Empty(log.Sink.Entries);
    }

    [Fact]
    public void Whole_file_bytes_move_a_store_to_another_folder()
    {
        using var source = new TempDataFolder();
        using var target = new TempDataFolder();
        byte[] bytes;
        using (var files = new KeyValueFiles(source.Folder, defaultFile: File1))
        {
            files.Save("Money", 120);
            files.Save("PlayerData", new FieldData { currentItemBuyed = 1 });
            // No flush comes before this, so the bytes must include saves that may still be
            // waiting in the queue.
            bytes = files.ReadFileBytes();
        }

        using (var other = new KeyValueFiles(target.Folder, defaultFile: File1))
        {
            other.Save("Stale", 1);
            // The new bytes replace the whole content instead of merging into it, so "Stale" is
            // gone at once, without a reopen.
            Assert.True(other.WriteFileBytes(File1, bytes));
            Assert.False(other.KeyExists("Stale"));
        }

        using var reopened = new KeyValueFiles(target.Folder, defaultFile: File1);
        Assert.Equal(120, reopened.Load("Money", 0));
        Assert.Equal(1, reopened.Load("PlayerData", new FieldData()).currentItemBuyed);
        // The imported bytes are stored exactly as given.
        Assert.Equal(bytes, File.ReadAllBytes(target.PathOf(File1)));
    }

    [Fact]
    public void Whole_file_bytes_that_are_not_a_save_file_are_refused_and_lose_nothing()
    {
        using var temp = new TempDataFolder();
        using var log = new LogCapture();
        using var files = new KeyValueFiles(temp.Folder, defaultFile: File1);
        files.Save("Money", 99);
        byte[] good = files.ReadFileBytes();

        Assert.False(files.WriteFileBytes(File1, Encoding.UTF8.GetBytes("<html>502 Bad Gateway</html>")));
        // Four bytes short, this would open from disk with its readable records, but an import is
        // all or nothing, so it is refused and the present content stays.
        Assert.False(files.WriteFileBytes(File1, good[..^4]));

        Assert.Equal(99, files.Load("Money", 0));
        Assert.Equal(2, log.Of(LogLevel.Warning).Count());
        Assert.Empty(files.ReadFileBytes(File2)); // a file that does not exist reads as no bytes
    }

    [Theory]
    [InlineData("../escape.kvf")]
    [InlineData("/tmp/abs.kvf")]
    [InlineData("")]
    public void Bad_file_names_are_logged_and_nothing_is_written(string file)
    {
        using var temp = new TempDataFolder();
        using var log = new LogCapture();
        using (var files = new KeyValueFiles(temp.Folder))
        {
            // Each of the five calls with the bad name logs one error: save, load, key check,
            // whole-file write and the DefaultFile setter. That gives the count of 5 below, and
            // the setter leaves the standard name in force.
            files.Save("k", 1, file);
            Assert.Equal(5, files.Load("k", 5, file));
            Assert.False(files.KeyExists("k", file));
            Assert.False(files.WriteFileBytes(file, []));
            files.DefaultFile = file;
            Assert.Equal(KeyValueFiles.DefaultFileName, files.DefaultFile);
        }

        Assert.Equal(5, log.Of(LogLevel.Error).Count());
        Assert.Empty(temp.FileNames());
        // "../escape.kvf" would land one level above the data folder, where the listing of that
        // folder cannot show it.
        Assert.False(File.Exists(Path.Combine(temp.Root, "escape.kvf")));
    }

    private static int IndexOfLine(byte[] bytes, int line)
    {
        int index = 0;
        for (int i = 0; i < line; i++) index = Array.IndexOf(bytes, (byte)'\n', index) + 1;
        return index;
    }

    /// <summary>
    /// Works on a copy, so the caller's array keeps its sound bytes, and XOR with 1 always changes
    /// the byte.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int index)
    {
        var copy = (byte[])bytes.Clone();
        copy[index] ^= 0x01;
        return copy;
    }
}
