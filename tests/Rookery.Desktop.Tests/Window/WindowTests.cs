using Rookery.Game;

namespace Rookery.Desktop.Tests.Window;

// One at a time: each window run renders in software on the shared cores, and timings in these tests assume it has them.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    [WindowFact]
    public void Default_scene_runs_lit_and_reports_its_state()
    {
        var run = WindowRunner.RunScene(inputScript: "10 move 640 500\n20 click 640 500\n30 key Space\n40 type hello\n");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(run.State);
        Assert.Equal(GameSetup.DefaultScene, run.State.Scene);
        Assert.Equal(WindowRunner.DefaultFrames, run.State.Frames);
        Assert.Equal(0, run.State.Errors);
        // No sound card (as on a virtual screen) is a quiet case, not a page of device errors.
        Assert.DoesNotContain("ALSA lib", run.Errors);
        Assert.NotNull(run.Screenshot);
        Assert.Equal((1280, 720), (run.Screenshot.Width, run.Screenshot.Height));
        Assert.True(Pictures.DistinctColours(run.Screenshot) >= 3, "the picture is one flat colour");
        Assert.True(Pictures.BrightnessVariance(run.Screenshot) > 100, "the picture has no contrast");
        // The ground fills the bottom middle of the view; lit, it is brighter than the sky behind it.
        var ground = Pictures.Brightness(Pictures.Mean(run.Screenshot, 600, 620, 80, 60));
        var sky = Pictures.Brightness(Pictures.Mean(run.Screenshot, 600, 20, 80, 60));
        Assert.True(ground > sky + 30, $"ground {ground:0} is not lit above the background {sky:0}");
    }

    [WindowFact]
    public void A_click_on_the_sandbox_button_changes_its_text()
    {
        // The button sits in the panel's top left: 200 x 52 at (44, 128) at the 1280 x 720 reference size.
        var run = WindowRunner.RunScene(SandboxScene.Name, frames: 60, inputScript: "20 click 144 154\n");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(run.State);
        Assert.Contains(SandboxScene.StatusAfterClicks(1), run.State.Texts);
        Assert.DoesNotContain(SandboxScene.StatusBeforeClick, run.State.Texts);
        Assert.Contains(SandboxScene.ButtonText, run.State.Texts);
    }

    [WindowFact]
    public void A_resized_window_keeps_the_screen_and_the_picture_in_step()
    {
        var run = WindowRunner.RunScene("render-check", frames: 30, inputScript: "5 resize 960 540\n");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(run.State);
        Assert.Equal((960, 540), (run.State.Width, run.State.Height));
        Assert.NotNull(run.Screenshot);
        Assert.Equal((960, 540), (run.Screenshot.Width, run.Screenshot.Height));
        Assert.True(Pictures.DistinctColours(run.Screenshot) > 500, "the resized picture is not drawn");
    }

    [WindowFact]
    public void Render_check_shows_shadows_a_camera_texture_and_the_ui()
    {
        // The script's quit line ends the run early: the script really is played.
        var run = WindowRunner.RunScene("render-check", inputScript: "# press the panel's button\n20 click 344 258\n40 quit\n");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(run.State);
        Assert.Equal(40, run.State.Frames);
        Assert.Equal(0, run.State.Errors);
        Assert.Contains("Render check", run.State.Texts);
        Assert.Contains("Button", run.State.Texts);
        var shot = run.Screenshot;
        Assert.NotNull(shot);
        Assert.True(Pictures.DistinctColours(shot) > 500, "lighting and text should give many shades");

        // The upright checker board throws a wedge of shadow onto the floor to its left.
        var shadow = Pictures.Brightness(Pictures.Mean(shot, 705, 410, 20, 10));
        var floor = Pictures.Brightness(Pictures.Mean(shot, 300, 600, 40, 30));
        Assert.True(shadow < floor - 40, $"no shadow: shadowed {shadow:0}, open floor {floor:0}");

        // The card in the top right shows the second camera's light backdrop, not black.
        var card = Pictures.Brightness(Pictures.Mean(shot, 1080, 40, 40, 40));
        Assert.True(card > 150, $"the camera texture is not shown ({card:0})");

        // The UI panel is painted dark over the background.
        var panel = Pictures.Brightness(Pictures.Mean(shot, 40, 160, 200, 40));
        var background = Pictures.Brightness(Pictures.Mean(shot, 600, 40, 80, 40));
        Assert.True(panel < background - 10, $"the panel is not painted ({panel:0} vs {background:0})");
    }
}
