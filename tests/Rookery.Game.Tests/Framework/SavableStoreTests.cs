/*
 * Covers how a store behaves over its life: what counts as a change, when the save loop and
 * Dispose write, and what happens when reading, writing or copying fails. Most tests use a
 * MemoryFile, which can be told to fail and counts writes, while tests about copies, temporary
 * files and renames use a real folder. SavedTimes is the number of changes made, and the tests
 * compare it with CurrentSaveTime to see that the loop has caught up. Where messages matter,
 * LogCapture is created before the store and so disposed after it, which also catches what closing
 * logs. The last group tests DirectFileInterface without a store.
 */
using Rookery.Game.Framework.Savable;
using static Rookery.Game.Tests.Framework.StoreText;

namespace Rookery.Game.Tests.Framework;

public sealed class SavableStoreTests : IDisposable
{
    /// <summary>
    /// The upper limit for waiting on the background loop; a passing test goes on as soon as its
    /// condition holds.
    /// </summary>
    private static readonly TimeSpan s_loopDeadline = TimeSpan.FromSeconds(5);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ReadingAMissingIdStoresTheDefaultButWritesOnlyWithTheNextChange()
    {
        var file = new MemoryFile();
        using (var store = Open("unused", file))
        {
            Assert.Equal(42, store.GetInt(5, 42));
            // Asks with another default to show that the first read stored 42 rather than merely
            // returning it.
            Assert.Equal(42, store.GetInt(5, 0));
            Assert.Equal(0UL, store.SavedTimes);
        }
        // No bytes at all means that closing did not write either, although the store held an
        // entry.
        Assert.Null(file.Bytes);

        using (var store = Open("unused", file))
        {
            store.GetInt(5, 42);
            // This change to another kind carries the default of id 5 into the file, because a
            // write covers the whole store.
            store.SaveString(1, "x");
        }
        using var reopened = Open("unused", file);
        Assert.Equal("i:5=42 | u: | l: | ul: | f: | d: | s:1=\"x\"", Describe(reopened.DataSource));
    }

    [Fact]
    public void DeletingAMissingIdStillCountsAsAChange()
    {
        // The only entry has id 7, so deleting id 8 finds nothing. The file is still written once,
        // with the same content.
        var file = new MemoryFile(FileOf("0100 01000000 0700 0000 0000 0000 0000 0000 0000"));
        using (var store = Open("unused", file))
        {
            store.DeleteInt(8);
            Assert.Equal(1UL, store.SavedTimes);
        }
        Assert.Equal(1, file.Writes);
        Assert.Equal(FileOf("0100 01000000 0700 0000 0000 0000 0000 0000 0000"), file.Bytes);
    }

    [Fact]
    public void SaveLoopWritesChangesWithinAPassAndBurstsAsOneWrite()
    {
        var path = _folder.File("store.bin");
        using var store = Open(path);
        // 101 changes to one id, whose last value is 1. The file must show that value, whichever
        // of the earlier ones the loop happened to catch.
        for (int i = 0; i < 100; i++)
            store.SaveInt(7, i);
        store.SaveInt(7, 1);

        // The store is still open here, so the write must come from the loop and not from Dispose.
        // Equal counters mean that the last write included the last change.
        Assert.True(SpinWait.SpinUntil(() => store.Savable.CurrentSaveTime == store.SavedTimes, s_loopDeadline));
        Assert.Equal(FileOf("0100 01000000 0700 0000 0000 0000 0000 0000 0000"), File.ReadAllBytes(path));
    }

    [Fact]
    public void ChangesCountedDuringAFailedRunOfWritesAreWrittenOnceTheFileRecovers()
    {
        using var log = new LogCapture();
        int failures = 3;
        // The counter goes 2, 1, 0 for three failures, then -1 lets the write through. It is
        // decremented atomically because the loop writes on its own thread.
        var file = new MemoryFile { FailWrite = () => Interlocked.Decrement(ref failures) >= 0 ? new IOException("disk full") : null };
        using var store = Open("unused", file);
        store.SaveInt(1, 1);

        // Failed attempts are not in Writes, so 1 means the first success. No further change is
        // made meanwhile: the loop has to try again by itself.
        Assert.True(SpinWait.SpinUntil(() => file.Writes == 1, s_loopDeadline));
        Assert.Equal(FileOf("0100 01000000 0100 0000 0000 0000 0000 0000 0000"), file.Bytes);
        // Three failures in a row give one message, so a full disk does not flood the log.
        Assert.Single(log.Messages, m => m.Contains("could not write", StringComparison.Ordinal));
    }

    // Closing right after a change used to be able to drop it; the loop now writes what is unsaved.
    [Fact]
    public void DisposeWritesWhatIsStillUnsaved()
    {
        var path = _folder.File("store.bin");
        // Several rounds, as the outcome depends on where the loop stands when Dispose arrives. A
        // dropped change would show as the previous round's number, or as -1 in the first.
        for (int round = 1; round <= 5; round++)
        {
            using (var store = Open(path))
                store.SaveInt(0, round);
            using var reopened = Open(path);
            Assert.Equal(round, reopened.GetInt(0, -1));
        }
    }

    [Fact]
    public void DisposeReportsChangesItCouldNotWrite()
    {
        using var log = new LogCapture();
        var file = new MemoryFile { FailWrite = () => new IOException("disk full") };
        // Disposed by hand rather than with using, because the store is used once more after
        // closing. Neither the failed last write nor the late change throws; both are reported in
        // the log.
        var store = Open("unused", file);
        store.SaveInt(1, 1);
        store.Dispose();

        Assert.Contains(log.Messages, m => m.Contains("could not be written and are lost", StringComparison.Ordinal));
        store.SaveInt(1, 2);
        Assert.Contains(log.Messages, m => m.Contains("changed after it was closed", StringComparison.Ordinal));
    }

    [Fact]
    public void StartingTheLoopTwiceWarnsAndKeepsOneLoop()
    {
        using var log = new LogCapture();
        using var store = Open("unused", new MemoryFile());
        // Open has already started the loop, so this is the second start. The exact list also
        // proves that nothing else was logged.
        store.Savable.StartAutoSave();

        Assert.Equal(["Thread is already started"], log.Messages);
    }

    // Writing after a failed read would replace a file that may be whole with an empty store.
    [Fact]
    public void AFileThatCannotBeReadIsNeverWrittenOver()
    {
        using var log = new LogCapture();
        var file = new MemoryFile(FileOf("0100 01000000 0700 0000 0000 0000 0000 0000 0000"))
        {
            FailRead = new UnauthorizedAccessException("denied"),
        };
        // The failed read does not throw: the store opens empty and accepts changes, but they
        // never reach the file.
        using (var store = Open("unused", file))
        {
            Assert.Equal(EmptyStoreText, Describe(store.DataSource));
            store.SaveInt(1, 1);
        }
        Assert.Equal(0, file.Writes);
        Assert.Contains(log.Messages, m => m.Contains("could not read", StringComparison.Ordinal));
    }

    /// <summary>
    /// Six of the seven section counts; the cases below append the string section.
    /// </summary>
    private const string EmptySections = "0000 0000 0000 0000 0000 0000";

    // The next write replaces a damaged file with what could be read of it; the rest must survive aside.
    [Theory]
    [InlineData("0100 01000000", "it ends before its data does")]
    [InlineData(EmptySections + "0100 FFFFFFFF7F 616263 0300", "length is malformed")]
    [InlineData(EmptySections + "0100 02C328 0100 0000", "not valid UTF-8")]
    [InlineData(EmptySections + "0000 0005", "after its data are not zero")]
    public void ADamagedFileIsCopiedAsideBeforeItIsWrittenOver(string fileHex, string damage)
    {
        // The cases are an int without its id, a text length that overflows, a text with a broken
        // character, and a non-zero byte in the fill behind the seven sections.
        using var log = new LogCapture();
        var path = _folder.File("store.bin");
        var original = Hex(fileHex);
        File.WriteAllBytes(path, original);
        using (var store = Open(path))
            store.SaveInt(1, 1);

        // The copy lies beside the store under its name plus ".damaged-" and a suffix. It must
        // equal the old file byte for byte, and one message must name both the damage and the
        // copy.
        var copy = Assert.Single(Directory.GetFiles(_folder.Path, "store.bin.damaged-*"));
        Assert.Equal(original, File.ReadAllBytes(copy));
        Assert.Single(log.Messages, m => m.Contains(damage, StringComparison.Ordinal) && m.Contains(Path.GetFileName(copy), StringComparison.Ordinal));
        using var reopened = Open(path);
        Assert.Equal(1, reopened.GetInt(1, 0));
    }

    /// <summary>
    /// A missing file, an empty file and a complete one with zero fill are all sound. The last is
    /// 24 bytes long, so a length that is no power of two is not taken for damage.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0100 01000000 0700" + EmptySections + "0000 0000")]
    public void ASoundFileIsNotCopied(string? fileHex)
    {
        using var log = new LogCapture();
        var path = _folder.File("store.bin");
        if (fileHex is not null)
            File.WriteAllBytes(path, Hex(fileHex));
        using (var store = Open(path))
            store.SaveInt(1, 1);

        Assert.Equal(["store.bin"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
        Assert.Empty(log.Messages);
    }

    /// <summary>
    /// If the copy fails, the change is given up to keep the only remaining original: the file
    /// stays as it was and the log says why.
    /// </summary>
    [Fact]
    public void ADamagedFileThatCannotBeCopiedIsNeverWrittenOver()
    {
        using var log = new LogCapture();
        var path = _folder.File("store.bin");
        var original = Hex("0100 01000000");
        File.WriteAllBytes(path, original);
        using (var store = Open(path, new CopyRefusingFile()))
            store.SaveInt(1, 1);

        Assert.Equal(original, File.ReadAllBytes(path));
        Assert.Contains(log.Messages, m => m.Contains("no copy of it could be kept", StringComparison.Ordinal));
    }

    /// <summary>
    /// Refuses just the writes to copy names and passes everything else to the disk. A write to the
    /// store file itself would therefore succeed and be noticed by the test.
    /// </summary>
    private sealed class CopyRefusingFile : IFileInterface
    {
        private readonly DirectFileInterface _disk = new();

        public byte[] ReadBytes(string filePath) => _disk.ReadBytes(filePath);

        public void WriteBytes(string filePath, ReadOnlySpan<byte> bytes)
        {
            if (filePath.Contains(".damaged-", StringComparison.Ordinal))
                throw new UnauthorizedAccessException("no room for a copy");
            _disk.WriteBytes(filePath, bytes);
        }
    }

    [Fact]
    public void AFullKindRefusesANewIdAndChangesNothing()
    {
        using var log = new LogCapture();
        // The ids 0 to 65534 are taken, which leaves 65535 as the one id that would need a new
        // entry. The count in the file has two bytes, so it cannot go higher.
        var file = new MemoryFile(FullIntKind());
        using var store = Open("unused", file);

        store.SaveInt(ushort.MaxValue, 1);
        // The default comes back without being stored, so a later read with another default
        // returns that one.
        Assert.Equal(7, store.GetInt(ushort.MaxValue, 7));

        var data = store.DataSource;
        Assert.Equal(ushort.MaxValue, data.CountInts);
        // The array must not have grown either, and a refused save does not count as a change.
        Assert.Equal(ushort.MaxValue, data.Ints.Length);
        Assert.Equal(0UL, store.SavedTimes);
        // A full kind read on every frame must not fill the log.
        for (int i = 0; i < 50; i++)
            Assert.Equal(i, store.GetInt(ushort.MaxValue, i));
        // One refused save and 51 refused reads share this single message.
        Assert.Single(log.Messages, m => m.Contains("int values are at the limit of 65535 entries", StringComparison.Ordinal));

        // An id that is already present needs no new entry and can still be changed.
        store.SaveInt(100, -5);
        Assert.Equal(-5, store.GetInt(100, 0));
    }

    [Fact]
    public void GetAllIdsOfStringListsTextIdsInStorageOrder()
    {
        using var store = Open("unused", new MemoryFile());
        store.SaveString(9, "a");
        store.SaveString(2, "b");
        store.SaveString(5, "c");
        store.DeleteString(2);

        // Neither sorted nor reordered by the delete: 5 moves up into the place of 2.
        Assert.Equal([9, 5], store.GetAllIdsOfString());
    }

    [Fact]
    public void DirectFileReadsAMissingFileAsEmpty()
    {
        var file = new DirectFileInterface();
        Assert.Empty(file.ReadBytes(_folder.File("none.bin")));
        // A missing folder is treated like a missing file, so a first start needs no preparation.
        Assert.Empty(file.ReadBytes(_folder.File("no-folder/none.bin")));
    }

    [Fact]
    public void DirectFileReplacesTheWholeFileAndLeavesNoTemporaryBehind()
    {
        // The folder does not exist yet; the write has to create it.
        var path = _folder.File("sub/store.bin");
        var file = new DirectFileInterface();
        file.WriteBytes(path, new byte[600]);
        // Much shorter than the first write, so bytes left over from the 600 would show in the
        // comparison.
        file.WriteBytes(path, [1, 2, 3]);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal(["store.bin"], Directory.GetFiles(_folder.File("sub")).Select(Path.GetFileName));
    }

    [Fact]
    public void DirectFileWriteThatFailsLeavesWhatWasThereAndNoTemporary()
    {
        var path = _folder.File("store.bin");
        // The rename cannot replace a folder that holds a file.
        Directory.CreateDirectory(path);
        File.WriteAllBytes(Path.Combine(path, "inside"), [1, 2, 3]);
        var file = new DirectFileInterface();

        Assert.ThrowsAny<IOException>(() => file.WriteBytes(path, [9, 9, 9, 9]));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(path, "inside")));
        // GetFiles does not list folders, so the folder named store.bin is left out and any entry
        // would be a forgotten temporary file.
        Assert.Empty(Directory.GetFiles(_folder.Path));
    }

    // Two writers of one store (two game processes on one folder) used to share one temporary file:
    // one could truncate it under the other's rename, or delete it. Every write must succeed and every
    // read must see one writer's whole file.
    [Fact]
    public void TwoWritersOfOneFileNeverLeaveAPartialFileNorBreakEachOther()
    {
        const int Length = 64 * 1024;
        const int WritesEach = 150;
        var path = _folder.File("store.bin");
        // A whole file must exist before the reader starts, or its first read could fail for lack
        // of one.
        new DirectFileInterface().WriteBytes(path, Pattern(0));
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var done = new CancellationTokenSource();

        // Each writer fills the file with its own number, so a mixture of two writes shows as
        // differing bytes. Exceptions are queued to let the loop finish its 150 writes and report
        // them together.
        var writers = Enumerable.Range(1, 2).Select(writer => Task.Run(() =>
        {
            var file = new DirectFileInterface();
            for (int i = 0; i < WritesEach; i++)
            {
                try { file.WriteBytes(path, Pattern((byte)writer)); }
                catch (Exception e) { failures.Enqueue($"writer {writer}: {e.Message}"); }
            }
        })).ToArray();
        var reader = Task.Run(() =>
        {
            while (!done.IsCancellationRequested)
            {
                var bytes = File.ReadAllBytes(path);
                // The length is tested first, so bytes[0] is not touched for an empty file.
                if (bytes.Length != Length || bytes.AsSpan().IndexOfAnyExcept(bytes[0]) >= 0)
                    failures.Enqueue($"a read saw {bytes.Length} bytes of mixed content");
            }
        });

        // The order matters: the reader has to run until both writers are done, and the queue is
        // complete only after the reader has ended. Waiting for the reader also brings up an
        // exception thrown by a read.
        Task.WaitAll(writers);
        done.Cancel();
        reader.Wait();
        Assert.Empty(failures);
        Assert.Equal(["store.bin"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));

        static byte[] Pattern(byte value)
        {
            var bytes = new byte[Length];
            Array.Fill(bytes, value);
            return bytes;
        }
    }

    private const string EmptyStoreText = "i: | u: | l: | ul: | f: | d: | s:";

    /// <summary>
    /// Builds a file whose int section has 65535 entries, all with value 0.
    /// </summary>
    private static byte[] FullIntKind()
    {
        const int count = ushort.MaxValue;
        // The size is 2 bytes of count, 4 + 2 for each value and its id, and 12 for the six empty
        // sections, together 393,224.
        var bytes = new byte[2 + count * 6 + 12];
        bytes[0] = 0xFF;
        bytes[1] = 0xFF;
        for (int i = 0; i < count; i++)
        {
            // The ids start behind all the values. They are stored low byte first, so 258 becomes
            // 02 01.
            int idAt = 2 + count * 4 + i * 2;
            bytes[idAt] = (byte)i;
            bytes[idAt + 1] = (byte)(i >> 8);
        }
        return bytes;
    }
}
