using Rookery.Engine.Storage;
using Rookery.Game;
using Rookery.Game.Profile;
using static Rookery.Desktop.Tests.Window.WindowFixtures;

namespace Rookery.Desktop.Tests.Window;

/// <summary>
/// A settled frame in the real window (step, the renderer's passes, the UI painter) allocates nothing
/// on the frame thread: the game reports the bytes allocated over the second half of its run.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FrameAllocationWindowTests
{
    private const int SettledFrames = 60;

    public static TheoryData<string, string?> Screens => new()
    {
        // The showcase turning under the menu.
        { "menu", null },
        // 32 pieces and the game board, with the shadow pass.
        { "game", ChessScreens.LocalGameText },
        // Four preview cameras drawing into card pictures, the cards painted as rounded images.
        { "shop", ChessScreens.ShopText },
    };

    [WindowTheory]
    [MemberData(nameof(Screens))]
    public void Settled_frames_allocate_nothing(string screen, string? press)
    {
        using var recorder = new ScriptRecorder(OwnFirstSet);
        if (press is not null) recorder.ClickOn(press);

        var run = WindowRunner.RunScene(ChessScene.Name, frames: recorder.FramesNeeded + 2 * SettledFrames,
            inputScript: recorder.Script, prepareData: OwnFirstSet, quality: 1);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(run.State);
        Assert.Equal(0, run.State!.Errors);
        Assert.True(run.State.SteadyFrames >= SettledFrames, $"{screen}: only {run.State.SteadyFrames} frames measured");
        // A result of background work (the first cloud sync, a music track rendered on a worker) may land
        // once in the measured frames; a cost of the frame itself shows in every one of them.
        Assert.True(run.State.SteadyAllocatingFrames <= 2,
            $"{screen}: {run.State.SteadyAllocatedBytes} bytes in {run.State.SteadyAllocatingFrames} of {run.State.SteadyFrames} settled frames");
    }
}

/// <summary>A table of window cases; skipped, with the reason, where no window can be opened.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowRunner.SkipReason is { } reason) Skip = reason;
    }
}
