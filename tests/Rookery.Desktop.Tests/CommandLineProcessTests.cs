/*
 * Runs the desktop program as a separate process through WindowRunner and checks its exit code,
 * messages and reported state. Bad options end with code 2 and help with 0, both without a state;
 * a missing display ends with 1 and a state.
 */
using Rookery.Desktop.Tests.Window;

namespace Rookery.Desktop.Tests;

// These runs stop before any window opens, so they need no display.
public sealed class CommandLineProcessTests
{
    [Theory]
    [InlineData(new[] { "--bogus" }, 2, "Unknown option '--bogus'")]
    [InlineData(new[] { "--frames", "ten" }, 2, "'--frames' needs a whole number")]
    [InlineData(new[] { "--scene", "nowhere" }, 2, "there is no scene 'nowhere'")]
    [InlineData(new[] { "--input", "BAD_SCRIPT" }, 2, "input.txt line 2: unknown action 'jump'")]
    [InlineData(new[] { "--help" }, 0, "--screenshot FILE")]
    public void Exits_with_a_code_and_says_why(string[] args, int exitCode, string message)
    {
        var folder = TestFolders.New("rookery-cli-").FullName;
        var script = Path.Combine(folder, "input.txt");
        File.WriteAllText(script, "10 click 1 2\n20 jump 3\n");
        var full = new List<string> { "--data-dir", Path.Combine(folder, "data") };
        // The script's path is known only at run time, so the attribute carries a marker that is
        // swapped here.
        full.AddRange(args.Select(a => a == "BAD_SCRIPT" ? script : a));

        var run = WindowRunner.Start(full, needsWindow: false);

        Assert.True(exitCode == run.ExitCode, run.ToString());
        Assert.Contains(message, run.Output + run.Errors);
        Assert.Null(run.State);
    }

    [Fact]
    public void Without_a_display_the_run_fails_with_the_reason_instead_of_crashing()
    {
        if (!OperatingSystem.IsLinux()) return; // Windows and macOS always have a desktop to open on.
        var folder = TestFolders.New("rookery-cli-").FullName;

        var run = WindowRunner.Start(["--data-dir", folder, "--frames", "3"], needsWindow: false, info =>
        {
            // Either variable could lead to a display, so both are removed.
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        });

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("There is no display", run.Output);
        Assert.NotNull(run.State);
        Assert.Equal(1, run.State.Errors);
    }
}
