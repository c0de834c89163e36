/*
 * Tests how DataFolder picks its location and guards the names used inside it. ResolvePath only
 * chooses a path, from the command line, then the environment value, then the default; Resolve
 * also creates the folder. GetPath then accepts bare file names and throws for anything that could
 * point elsewhere.
 */
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Storage;

namespace Rookery.Engine.Tests.Storage;

public class DataFolderTests
{
    /// <summary>
    /// The same cases run on every platform, so a backslash, a drive prefix or a colon must be
    /// refused even where the system would allow it in a file name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../chessData.kvf")]
    [InlineData("sub/chessData.kvf")]
    [InlineData("sub\\chessData.kvf")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\win.ini")]
    [InlineData("c:relative")]
    [InlineData("file.kvf:stream")]
    [InlineData("bad\0name")]
    [InlineData("line\nbreak")]
    public void GetPath_refuses_names_that_leave_the_folder(string name)
    {
        using var temp = new TempDataFolder();
        var error = Assert.Throws<ArgumentException>(() => temp.Folder.GetPath(name));
        Assert.Contains("not a valid data file name", error.Message);
    }

    /// <summary>
    /// "..hidden" starts with two dots but is an ordinary name, so the check may not refuse names
    /// by that prefix; only ".." as a whole is a way out.
    /// </summary>
    [Theory]
    [InlineData("chessData.kvf")]
    [InlineData("chessData.kvf.damaged-20250101T000000000Z")]
    [InlineData("..hidden")]
    [InlineData("name with spaces.txt")]
    public void GetPath_keeps_plain_names_directly_inside_the_folder(string name)
    {
        using var temp = new TempDataFolder();
        string path = temp.Folder.GetPath(name);
        Assert.Equal(temp.Folder.Path, Path.GetDirectoryName(path));
        Assert.Equal(name, Path.GetFileName(path));
    }

    /// <summary>
    /// A repeated flag takes its last value. A flag followed by another option, as in "--data-dir
    /// --frames", counts as having no value, so "--frames" is not used as a folder name.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "from-flag" }, "from-env", "from-flag")]
    [InlineData(new[] { "--frames", "3", "--data-dir=from-flag" }, "from-env", "from-flag")]
    [InlineData(new[] { "--data-dir", "first", "--data-dir", "last" }, null, "last")]
    [InlineData(new string[0], "from-env", "from-env")]
    [InlineData(new[] { "--data-dir" }, "from-env", "from-env")] // flag without a value: warned, ignored
    [InlineData(new[] { "--data-dir", "--frames" }, "from-env", "from-env")]
    [InlineData(new string[0], "  ", null)] // blank variable counts as unset
    public void ResolvePath_prefers_the_flag_then_the_environment_then_the_default(string[] args, string? env, string? expected)
    {
        using var log = new LogCapture();
        string path = DataFolder.ResolvePath(args, env);
        // Relative values are expected as full paths based on the current directory, and a null
        // expectation stands for the default path.
        string want = expected is null ? DataFolder.DefaultPath() : Path.GetFullPath(expected);
        Assert.Equal(want, path);
    }

    [Fact]
    public void Flag_without_a_folder_is_reported()
    {
        using var log = new LogCapture();
        DataFolder.ResolvePath(["--data-dir"], null);
        Assert.Contains("--data-dir needs a folder after it; ignoring it", log.Of(LogLevel.Warning));
    }

    [Fact]
    public void Resolve_creates_the_folder_given_by_the_flag()
    {
        using var temp = new TempDataFolder();
        // Neither "moved" nor "here" exists yet, so the parent has to be created as well.
        string wanted = Path.Combine(temp.Root, "moved", "here");

        var folder = DataFolder.Resolve(["--data-dir", wanted], "ignored");

        Assert.Equal(wanted, folder.Path);
        Assert.True(Directory.Exists(wanted));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(wanted));
    }
}
