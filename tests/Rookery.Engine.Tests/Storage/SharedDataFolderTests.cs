/*
 * Tests that a data folder has one writer at a time and that any later opener only reads. Real
 * child processes are needed to show that the claim holds between processes and ends with them;
 * the nested Child class starts one, sends it commands on standard input and reads one answer line
 * for each. The tests then open a LocalStorage in their own process to see what was really stored.
 * A child must have ended before that check, or the folder would still be taken.
 */
using System.Diagnostics;
using Rookery.Engine.Storage;

namespace Rookery.Engine.Tests.Storage;

public sealed class SharedDataFolderTests
{
    private const string Profile = StorageChild.ProfileFile;

    // Each process rewrites whole files from its own memory: a second one writing would undo the
    // first one's changes made since it started. It must say it only reads, and write nothing.
    [Fact]
    public void ASecondProcessOnAFolderInUseNeverUndoesTheFirstOnesChanges()
    {
        using var temp = new TempDataFolder();
        using var first = Child.Start(temp.Folder.Path);
        Assert.Equal(StorageChild.Writable, first.Status);
        // The answer must mean that the change is stored, since the second process, started next,
        // has to find Wins=1 on disk.
        Assert.Equal("Wins=1", first.Add("Wins", 1));

        using (var second = Child.Start(temp.Folder.Path))
        {
            Assert.Equal(StorageChild.ReadOnly, second.Status);
            // The second process adds to its own memory only. The first then answers 100 and not
            // 105, so this 5 never reached it. For Wins, both count from the stored 1 and both
            // answer 2; seeing the other's change would give 3.
            Assert.Equal("Money=5", second.Add("Money", 5));
            Assert.Equal("Money=100", first.Add("Money", 100));
            Assert.Equal("Wins=2", first.Add("Wins", 1));
            // It sees what was stored when it opened the profile, and its own changes.
            Assert.Equal("Wins=2", second.Add("Wins", 1));
        }
        // Ends the writer and so frees the folder; otherwise the storage opened next would be
        // read-only.
        first.Exit();

        using var after = new LocalStorage(temp.Folder);
        Assert.False(after.IsReadOnly);
        Assert.Equal((2, 100), (after.Files.Load("Wins", 0, Profile), after.Files.Load("Money", 0, Profile)));
        Assert.Equal((2, 100), (after.Preferences.GetInt("Wins"), after.Preferences.GetInt("Money")));
    }

    // The claim is the operating system's lock on an open file, so a crashed process leaves none.
    [Fact]
    public void AFolderIsFreeAgainOnceItsProcessHasExitedOrBeenKilled()
    {
        using var temp = new TempDataFolder();
        using (var crashed = Child.Start(temp.Folder.Path))
        {
            Assert.Equal(StorageChild.Writable, crashed.Status);
            // The process is killed while it still holds the folder, so it gets no chance to
            // release its claim itself.
            crashed.Kill();
        }
        using var next = Child.Start(temp.Folder.Path);
        Assert.Equal(StorageChild.Writable, next.Status);
        Assert.Equal("Wins=1", next.Add("Wins", 1));
        next.Exit();

        using var storage = new LocalStorage(temp.Folder);
        Assert.False(storage.IsReadOnly);
        Assert.Equal(1, storage.Files.Load("Wins", 0, Profile));
    }

    [Fact]
    public void ReadOnlyStorageReadsEverythingKeepsChangesInMemoryAndWritesNothing()
    {
        using var temp = new TempDataFolder();
        using var log = new LogCapture();
        // Owner and second live in the same process here, so the claim must also exclude a second
        // opener within one process.
        using var owner = new LocalStorage(temp.Folder);
        owner.Files.Save("Wins", 3, Profile);
        owner.Preferences.SetInt("Haptic", 1);
        owner.Credentials.Set("UserPass", "secret");
        // The second storage reads from disk, and the snapshot must show the finished files, so
        // nothing may be left in the queue.
        owner.Flush();
        var before = Snapshot(temp);

        using (var second = new LocalStorage(temp.Folder))
        {
            Assert.True(second.IsReadOnly);
            Assert.Contains(log.Of(Diagnostics.LogLevel.Warning), m => m.Contains("opened read-only", StringComparison.Ordinal));
            Assert.Equal(3, second.Files.Load("Wins", 0, Profile));
            Assert.Equal(1, second.Preferences.GetInt("Haptic"));
            Assert.True(second.Credentials.TryGet("UserPass", out var secret) && secret == "secret");

            second.Files.Save("Wins", 4, Profile);
            second.Files.Save("UserName", "x", "other.kvf");
            second.Files.DeleteFile(Profile);
            second.Preferences.SetInt("Haptic", 0);
            second.Preferences.DeleteAll();
            second.Credentials.Set("UserPass", "changed");
            second.Credentials.Delete("UserPass");
            // The deletion is visible inside the read-only storage even though the file stays; the
            // snapshot after Flush and Dispose shows that neither wrote anything.
            Assert.False(second.Files.KeyExists("Wins", Profile));
            second.Flush();
        }

        Assert.Equal(before, Snapshot(temp));
    }

    /// <summary>
    /// Joins each file's name and full content in hex, so an added, removed or changed file alters
    /// the string. The lock file is left out because it is not stored data.
    /// </summary>
    private static string Snapshot(TempDataFolder temp) => string.Join("\n",
        temp.FileNames().Where(name => name != DataFolderLock.FileName).Select(name => name + ":" + Convert.ToHexString(File.ReadAllBytes(temp.PathOf(name)))));

    // One storage child process, driven a command at a time.
    private sealed class Child : IDisposable
    {
        private static readonly TimeSpan s_answerTimeout = TimeSpan.FromSeconds(30);
        private readonly Process _process;

        /// <summary>
        /// Waits for the child's first line, its status, so Start returns only once the child has
        /// reported whether it may write.
        /// </summary>
        private Child(Process process)
        {
            _process = process;
            Status = Answer();
        }

        public string Status { get; }

        public static Child Start(string folder)
        {
            // The child runs this same test assembly through the dotnet host. Naming it as a
            // startup hook too makes the runtime call its hook before the normal entry point, and
            // the folder reaches the child through an environment variable.
            var testAssembly = typeof(Child).Assembly.Location;
            var start = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(testAssembly);
            start.Environment["DOTNET_STARTUP_HOOKS"] = testAssembly;
            start.Environment[StorageChild.FolderVariable] = folder;
            return new Child(Process.Start(start) ?? throw new InvalidOperationException("The storage child did not start."));
        }

        /// <summary>
        /// Sends one line such as "add Wins 1" and waits for one line such as "Wins=1", so commands
        /// and answers stay paired.
        /// </summary>
        public string Add(string key, int amount)
        {
            _process.StandardInput.WriteLine($"add {key} {amount}");
            _process.StandardInput.Flush();
            return Answer();
        }

        /// <summary>
        /// Closing standard input is the child's signal to finish; exit code 0 confirms that it
        /// ended by itself.
        /// </summary>
        public void Exit()
        {
            _process.StandardInput.Close();
            Assert.True(_process.WaitForExit(s_answerTimeout), "the storage child did not exit");
            Assert.Equal(0, _process.ExitCode);
        }

        public void Kill()
        {
            _process.Kill();
            // Kill only requests the end, and the system frees the lock when the process is really
            // gone, so the wait must come before anyone reopens the folder.
            _process.WaitForExit();
        }

        public void Dispose()
        {
            // Skips children that have already ended, and stops one left running when an assertion
            // fails midway.
            if (!_process.HasExited) Kill();
            _process.Dispose();
        }

        private string Answer()
        {
            // Waiting on the task puts a limit on the read, so a silent child fails the test
            // instead of hanging it. A null line means the output was closed and becomes a text
            // that shows up in the failed comparison.
            var line = _process.StandardOutput.ReadLineAsync();
            Assert.True(line.Wait(s_answerTimeout), "the storage child did not answer");
            return line.Result ?? "(the child ended)";
        }

        /// <summary>
        /// Prefers the host named by the environment, if that file exists, then the current process
        /// when it is dotnet itself. When the tests run under another executable, the bare name
        /// leaves the search to the system path.
        /// </summary>
        private static string DotnetHost()
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host))
                return host;
            var self = Environment.ProcessPath;
            return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
    }
}
