/*
 * Tests where the desktop program keeps a password: in the system keyring through a command-line
 * tool, or in the game's own credential file when that tool is missing or fails. Host writes a
 * fake tool and a mode file that selects its behaviour, then starts a headless game; Install runs
 * DesktopCredentials against a search path that puts the fake first. The tests compare the storage
 * they get back, the fake's call log and the game's log. Where the fake is used, Host must run
 * before Install, because it creates the tool.
 */
using Rookery.Desktop.Services;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Hosting;
using Rookery.Game.Accounts;
using Rookery.Game.Platform;

namespace Rookery.Desktop.Tests;

// A stand-in secret-tool first on the search path: it keeps secrets in files beside itself and records
// every call's arguments and standard input, so the test sees exactly what a real keyring would be given.
public sealed class KeyringCredentialsTests : IDisposable
{
    private const string Secret = "s3cret-Passw0rd";
    /// <summary>
    /// The mode file picks the failure to act out: 'down' makes lookup fail with a message on
    /// standard error, 'refuse-store' makes store fail after its input is logged, and any other
    /// word lets everything work. The empty for loop leaves the final argument in $last, which
    /// names the secret's file. Looking up an unknown key exits with 1 and prints nothing.
    /// </summary>
    private const string FakeTool = """
        #!/bin/sh
        dir=$(dirname "$0")
        mode=$(cat "$dir/mode")
        printf 'ARGS %s\n' "$*" >> "$dir/calls.log"
        for last; do :; done
        case "$1" in
          lookup)
            if [ "$mode" = down ]; then echo "Cannot autolaunch D-Bus without X11 \$DISPLAY" >&2; exit 1; fi
            [ -f "$dir/secret-$last" ] || exit 1
            cat "$dir/secret-$last" ;;
          store)
            input=$(cat)
            printf 'STDIN %s\n' "$input" >> "$dir/calls.log"
            if [ "$mode" = refuse-store ]; then echo "Cannot create an item in a locked collection" >&2; exit 1; fi
            printf '%s' "$input" > "$dir/secret-$last" ;;
          clear)
            rm -f "$dir/secret-$last" ;;
        esac
        """;

    /// <summary>
    /// Holds both the fake's bin folder and the game's data folder. xUnit makes a new instance for
    /// each test, so no secret passes from one test to the next.
    /// </summary>
    private readonly string _root = TestFolders.New("rookery-keyring-").FullName;

    private string ToolFolder => Path.Combine(_root, "bin");

    /// <summary>
    /// The script creates the log on its first call, so a missing file means no calls and reads as
    /// empty.
    /// </summary>
    private string Calls => File.Exists(Path.Combine(ToolFolder, "calls.log")) ? File.ReadAllText(Path.Combine(ToolFolder, "calls.log")) : "";

    /// <summary>
    /// The fake's folder stands first so that it wins over a secret-tool installed on the machine.
    /// </summary>
    private string SearchPath => ToolFolder + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH");

    private HeadlessHost Host(string mode)
    {
        Directory.CreateDirectory(ToolFolder);
        var tool = Path.Combine(ToolFolder, SecretTool.CommandName);
        // Carriage returns from a checkout with Windows line ends would break the #! line, so they
        // are removed; the raw string ends without a newline, so one is added.
        File.WriteAllText(tool, FakeTool.Replace("\r", "", StringComparison.Ordinal) + "\n");
        // The script cannot be started without the execute bit, and SetUnixFileMode throws on
        // Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(Path.Combine(ToolFolder, "mode"), mode);
        return new HeadlessHost(dataDirectory: Path.Combine(_root, "data"));
    }

    private ICredentialStorage Install(HeadlessHost host)
    {
        using (host.World.MakeCurrent()) return DesktopCredentials.Install(host.World, SearchPath, TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Command arguments can show up in process listings and a log is plain text, so the secret may
    /// appear in neither. STDIN lines in the call log are left out of the check, since standard
    /// input is the intended way in.
    /// </summary>
    private void AssertSecretOnlyOnStandardInput(HeadlessHost host)
    {
        Assert.DoesNotContain(Calls.Split('\n'), line => line.StartsWith("ARGS", StringComparison.Ordinal) && line.Contains(Secret, StringComparison.Ordinal));
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains(Secret, StringComparison.Ordinal));
    }

    [Fact]
    public void A_password_in_the_file_moves_to_the_keyring_and_later_ones_go_there_by_standard_input()
    {
        using var host = Host("ok");
        // Stored in the file before Install runs, so that there is something to move.
        host.World.Storage.Credentials.Set(CloudSaveManager.PasswordKey, Secret);

        var storage = Assert.IsType<KeyringCredentials>(Install(host));
        // The move must leave no second copy behind in the file.
        Assert.False(host.World.Storage.Credentials.TryGet(CloudSaveManager.PasswordKey, out _));
        Assert.True(storage.TryGet(CloudSaveManager.PasswordKey, out var moved));
        Assert.Equal(Secret, moved);
        Assert.Contains($"STDIN {Secret}", Calls, StringComparison.Ordinal);

        storage.Set(CloudSaveManager.PasswordKey, Secret + "2");
        // The fake's file is read only after Flush has reported success, or the check could run
        // ahead of the write.
        Assert.True(storage.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(Secret + "2", File.ReadAllText(Path.Combine(ToolFolder, "secret-" + CloudSaveManager.PasswordKey)));

        // A fresh start reads it back from the keyring.
        using (var again = new HeadlessHost(dataDirectory: Path.Combine(_root, "data")))
        {
            Assert.True(Install(again).TryGet(CloudSaveManager.PasswordKey, out var read));
            Assert.Equal(Secret + "2", read);
        }

        storage.Delete(CloudSaveManager.PasswordKey);
        Assert.True(storage.Flush(TimeSpan.FromSeconds(10)));
        Assert.False(storage.TryGet(CloudSaveManager.PasswordKey, out _));
        Assert.False(File.Exists(Path.Combine(ToolFolder, "secret-" + CloudSaveManager.PasswordKey)));
        Assert.Contains("ARGS clear", Calls, StringComparison.Ordinal);
        AssertSecretOnlyOnStandardInput(host);
    }

    [Fact]
    public void A_keyring_that_does_not_answer_leaves_the_password_in_the_file_and_says_why()
    {
        using var host = Host("down");
        host.World.Storage.Credentials.Set(CloudSaveManager.PasswordKey, Secret);

        var storage = Install(host);

        Assert.IsType<StoredCredentials>(storage);
        // The fallback must also be the registered service, or code that asks the world for it
        // would use another storage than the caller of Install.
        Assert.Same(storage, host.World.Services.Get<ICredentialStorage>());
        Assert.True(storage.TryGet(CloudSaveManager.PasswordKey, out var kept));
        Assert.Equal(Secret, kept);
        // The word comes from the fake's standard error, which shows that the warning passes on
        // the tool's own reason.
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("D-Bus", StringComparison.Ordinal));
        AssertSecretOnlyOnStandardInput(host);
    }

    [Fact]
    public void A_keyring_that_refuses_a_write_hands_the_secret_to_the_file()
    {
        using var host = Host("refuse-store");
        // Lookup still works in this mode, so Install settles on the keyring and the refusal first
        // shows on a write.
        var storage = Assert.IsType<KeyringCredentials>(Install(host));

        // As the game does: on the frame thread, where its log is current.
        using (host.World.MakeCurrent()) storage.Set(CloudSaveManager.PasswordKey, Secret);
        Assert.True(storage.Flush(TimeSpan.FromSeconds(10)));

        Assert.True(storage.FellBack);
        Assert.True(host.World.Storage.Credentials.TryGet(CloudSaveManager.PasswordKey, out var inFile));
        Assert.Equal(Secret, inFile);
        // Callers keep the same object after the fallback, so it must still return the secret that
        // now lies in the file.
        Assert.True(storage.TryGet(CloudSaveManager.PasswordKey, out var read));
        Assert.Equal(Secret, read);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("locked collection", StringComparison.Ordinal));
        AssertSecretOnlyOnStandardInput(host);
    }

    [Fact]
    public void Without_the_command_on_the_path_the_file_is_used()
    {
        using var host = new HeadlessHost(dataDirectory: Path.Combine(_root, "data"));
        // The empty bin folder is the whole search path here, without PATH, so an installed
        // secret-tool cannot be found.
        Directory.CreateDirectory(ToolFolder);
        using (host.World.MakeCurrent())
            Assert.IsType<StoredCredentials>(DesktopCredentials.Install(host.World, ToolFolder, TimeSpan.FromSeconds(1)));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
