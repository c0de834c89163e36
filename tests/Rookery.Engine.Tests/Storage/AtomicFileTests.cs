/*
 * Tests two ways of putting bytes on disk. AtomicFile.Write replaces a single file and must either
 * finish or leave the old content, answering with a bool and a log entry instead of an exception.
 * FileWriteQueue takes writes and deletes, and its callers may rely on the disk only after Flush,
 * FlushAsync or Dispose. Each test works in its own TempDataFolder and, where errors matter, reads
 * them back through a LogCapture opened before the call under test.
 */
using System.Text;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Storage;

namespace Rookery.Engine.Tests.Storage;

public class AtomicFileTests
{
    [Fact]
    public void Write_replaces_the_whole_file_and_leaves_no_temp_file()
    {
        using var temp = new TempDataFolder();
        string path = temp.PathOf("a.bin");
        File.WriteAllText(path, "an older and much longer content");

        Assert.True(AtomicFile.Write(path, "new"u8));

        // The old text is longer than the three new bytes, so overwriting in place without
        // truncating would leave its tail behind and fail here.
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(["a.bin"], temp.FileNames());
    }

    [Fact]
    public void A_write_that_fails_midway_leaves_the_old_file_whole()
    {
        using var temp = new TempDataFolder();
        using var log = new LogCapture();
        string path = temp.PathOf("chessData.kvf");
        File.WriteAllText(path, "old content");

        // The callback throws after it has already written some bytes, so the failure comes with
        // half the output produced. The exception must end up as a false result and a logged
        // message that names the path.
        bool written = AtomicFile.Write(path, stream =>
        {
            stream.Write("half of the new"u8);
            throw new IOException("disk full");
        });

        Assert.False(written);
        Assert.Equal("old content", File.ReadAllText(path));
        Assert.Equal(["chessData.kvf"], temp.FileNames());
        Assert.Contains(log.Of(LogLevel.Error), m => m.Contains("disk full") && m.Contains(path));
    }

    [Fact]
    public void A_target_that_cannot_be_replaced_is_reported_not_thrown()
    {
        using var temp = new TempDataFolder();
        using var log = new LogCapture();
        string path = temp.PathOf("occupied");
        // A directory sitting at the target path makes the final replacement fail; the second call
        // below fails earlier, because its parent folder does not exist.
        Directory.CreateDirectory(path);

        Assert.False(AtomicFile.Write(path, "x"u8));
        Assert.False(AtomicFile.Write(Path.Combine(temp.Root, "no", "such", "folder.bin"), "x"u8));

        Assert.Equal(2, log.Of(LogLevel.Error).Count());
        Assert.True(Directory.Exists(path));
        // GetFiles skips directories, so "occupied" does not count and only a leftover temp file
        // could fail this.
        Assert.Empty(Directory.GetFiles(temp.Folder.Path));
    }

    [Fact]
    public void Replacing_a_private_file_keeps_it_private()
    {
        if (OperatingSystem.IsWindows()) return;
        using var temp = new TempDataFolder();
        string path = temp.PathOf("secret");
        Assert.True(AtomicFile.Write(path, "one"u8, AtomicFile.OwnerOnly));

        // No mode is passed this time, so the owner-only mode has to be carried over from the file
        // being replaced.
        Assert.True(AtomicFile.Write(path, "two"u8));

        Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(path));
        Assert.Equal("two", File.ReadAllText(path));
    }
}

public class FileWriteQueueTests
{
    [Fact]
    public void Flush_waits_until_the_latest_bytes_of_every_file_are_on_disk()
    {
        using var temp = new TempDataFolder();
        using var queue = new FileWriteQueue();
        // Two files are interleaved over 201 rounds, so superseded writes pile up; only the last
        // round, a200 and b200, may remain after the flush.
        for (int i = 0; i <= 200; i++)
        {
            queue.Write(temp.PathOf("a.txt"), Encoding.UTF8.GetBytes("a" + i));
            queue.Write(temp.PathOf("b.txt"), Encoding.UTF8.GetBytes("b" + i));
        }

        queue.Flush();

        Assert.Equal("a200", File.ReadAllText(temp.PathOf("a.txt")));
        Assert.Equal("b200", File.ReadAllText(temp.PathOf("b.txt")));
        Assert.Equal(0, queue.PendingCount);
    }

    [Fact]
    public async Task FlushAsync_completes_once_queued_work_is_on_disk()
    {
        using var temp = new TempDataFolder();
        using var queue = new FileWriteQueue();
        queue.Write(temp.PathOf("a.txt"), "first"u8.ToArray());
        queue.Write(temp.PathOf("a.txt"), "second"u8.ToArray());

        await queue.FlushAsync();

        Assert.Equal("second", File.ReadAllText(temp.PathOf("a.txt")));
    }

    [Theory]
    [InlineData(new[] { "write", "delete" }, false)]
    [InlineData(new[] { "delete", "write" }, true)]
    [InlineData(new[] { "write", "delete", "write" }, true)]
    public void Deletes_and_writes_of_one_file_keep_their_order(string[] steps, bool exists)
    {
        using var temp = new TempDataFolder();
        string path = temp.PathOf("f.txt");
        // The queue's scope ends before the assertion, because the file's state is only settled
        // once Dispose has flushed.
        using (var queue = new FileWriteQueue())
        {
            foreach (string step in steps)
            {
                if (step == "write") queue.Write(path, "x"u8.ToArray());
                else queue.Delete(path);
            }
        } // Dispose flushes

        Assert.Equal(exists, File.Exists(path));
    }

    [Fact]
    public void A_failed_write_is_logged_to_the_creators_log_and_later_writes_still_happen()
    {
        using var temp = new TempDataFolder();
        using var log = new LogCapture();
        using var queue = new FileWriteQueue();

        // The missing parent folder makes this write fail; the next one shows that a failure does
        // not stop the queue.
        queue.Write(Path.Combine(temp.Root, "missing", "x.txt"), "x"u8.ToArray());
        queue.Write(temp.PathOf("ok.txt"), "ok"u8.ToArray());
        queue.Flush();

        Assert.Single(log.Of(LogLevel.Error));
        Assert.Equal("ok", File.ReadAllText(temp.PathOf("ok.txt")));
    }

    [Fact]
    public void Writes_after_dispose_are_not_lost()
    {
        using var temp = new TempDataFolder();
        var queue = new FileWriteQueue();
        queue.Dispose();

        // Nothing flushes after this call, so a write on a disposed queue must be on disk by the
        // time it returns.
        queue.Write(temp.PathOf("late.txt"), "late"u8.ToArray());

        Assert.Equal("late", File.ReadAllText(temp.PathOf("late.txt")));
    }
}
