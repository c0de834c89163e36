using System.Globalization;
using Rookery.Game;

namespace Rookery.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class DisplayStartTests
{
    private const int SharedLaunches = 6;

    private static WindowRun Launch(VirtualScreen screen, int frames) =>
        WindowRunner.Start(
            ["--data-dir", Directory.CreateTempSubdirectory("rookery-display-").FullName, "--scene", SandboxScene.Name,
             "--frames", frames.ToString(CultureInfo.InvariantCulture)],
            needsWindow: false, info => info.Environment["DISPLAY"] = screen.Display);

    [VirtualScreenFact]
    public void A_screen_without_OpenGL_ends_the_run_with_the_reason_instead_of_crashing()
    {
        using var screen = VirtualScreen.Start("-extension", "GLX");

        var run = Launch(screen, frames: 3);

        // A crash in the window layer shows as 128 + the signal number (139 for a segmentation fault).
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains($"The display '{screen.Display}' has no OpenGL", run.Output);
        Assert.NotNull(run.State);
        Assert.Equal(1, run.State.Errors);
        Assert.Equal(0, run.State.Frames);
    }

    [VirtualScreenFact]
    public void Launches_side_by_side_on_one_shared_screen_all_open_their_window()
    {
        using var screen = VirtualScreen.Start();

        var runs = Task.WhenAll(Enumerable.Range(0, SharedLaunches).Select(_ => Task.Run(() => Launch(screen, frames: 5)))).Result;

        foreach (var run in runs)
        {
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.NotNull(run.State);
            Assert.Equal(5, run.State.Frames);
        }
    }
}
