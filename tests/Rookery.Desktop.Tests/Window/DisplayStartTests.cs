using System.Globalization;
using Rookery.Game;

namespace Rookery.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class DisplayStartTests
{
    private const int SharedLaunches = 12;

    private static WindowRun Launch(VirtualScreen screen, int frames) =>
        WindowRunner.Start(
            ["--data-dir", TestFolders.New("rookery-display-").FullName, "--scene", SandboxScene.Name,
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
    public void Launch_after_launch_on_one_shared_screen_every_window_opens()
    {
        // Each run is the server's only client: when it leaves the server resets, and the next window
        // must not be opened into that reset (the display probe's own connection used to cause one).
        using var screen = VirtualScreen.Start();

        for (int i = 0; i < SharedLaunches; i++)
        {
            var run = Launch(screen, frames: 3);
            Assert.True(run.ExitCode == 0, $"launch {i + 1}: {run}");
            Assert.Equal(3, run.State?.Frames);
        }
    }
}
