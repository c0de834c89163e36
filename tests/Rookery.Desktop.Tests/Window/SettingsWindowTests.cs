/*
 * Runs the real game in a window and judges its settings screen by the texts the game reports and
 * by screenshot pixels. Each run has its own data folder, which OwnFirstSetAtMedium fills before
 * the process starts; an input script plays the clicks. AssertRan turns a finished run into its
 * screenshot or fails with the run's output. Both tests then compare two such screenshots, so
 * paired runs must share the same profile and graphics level at the start.
 */
using Rookery.Engine.Storage;
using Rookery.Game;
using Rookery.Game.Profile;
using Rookery.Game.Settings;
using Rookery.Game.UI.Settings;
using StbImageSharp;
using static Rookery.Desktop.Tests.Window.WindowFixtures;

namespace Rookery.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class SettingsWindowTests
{
    // A set to play with, and the medium level: shadows drawn, and lighter work for a software renderer
    // than the highest.
    private static void OwnFirstSetAtMedium(string dataDirectory)
    {
        using var storage = new LocalStorage(new DataFolder(dataDirectory));
        storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(0, "0|"), ProfileSetup.ProfileFile);
        storage.Files.Save(GraphicsPreferences.GraphicsLevelKey, 1, ProfileSetup.ProfileFile);
        // The game reads this folder from another process, so the values have to be on disk before
        // it starts.
        storage.Flush();
    }

    /// <summary>
    /// The exit code is checked first so that a crashed run fails with its stdout and stderr; State
    /// is null when no output line parsed as a report. Texts are looked up in the last report the
    /// run printed.
    /// </summary>
    private static ImageResult AssertRan(WindowRun run, params string[] texts)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(run.State);
        Assert.Equal(0, run.State!.Errors);
        foreach (var text in texts) Assert.Contains(text, run.State.Texts);
        Assert.NotNull(run.Screenshot);
        return run.Screenshot!;
    }

    /// <summary>
    /// The blank line at the end gives the text a closing newline; without it the first line a test
    /// appends would run on from "White to move".
    /// </summary>
    private const string StartGame = """
        1 wait-text Local game limit 300
        1 press Local game
        1 wait-text White to move

        """;

    [WindowFact]
    public void The_settings_screen_shows_its_graphics_page_over_the_menu()
    {
        const string script = """
            1 wait-text Settings limit 300
            1 press Settings
            1 wait-text Sound
            5 press Graphics
            10 wait-text Shadows
            """;
        var menu = AssertRan(WindowRunner.RunScene(ChessScene.Name, frames: 40, prepareData: OwnFirstSetAtMedium));
        var run = WindowRunner.RunScene(ChessScene.Name, frames: 60, inputScript: script, prepareData: OwnFirstSetAtMedium);
        // Kept before the asserts, so the picture is there to look at when one of them fails.
        Keep(run, "settings-graphics.png");
        var shot = AssertRan(run, SettingsTexts.Title, SettingsTexts.SoundTab, SettingsTexts.GraphicsTab, SettingsTexts.GeneralTab,
            "Medium", SettingsTexts.Shadows, GraphicsSystem.OnText, "Shadow map 2048, multisampling, medium meshes", SettingsTexts.Close);
        Assert.DoesNotContain(SettingsTexts.MusicVolume, run.State!.Texts);

        // The card is drawn over the menu, and round it the menu shows dimmed.
        var card = Pictures.MeanDifference(menu, shot, (x, y) => x is > 300 and < 980 && y is > 120 and < 600);
        Assert.True(card > 8, $"the card's area differs from the menu by only {card:0.00}");
        var menuColumn = Pictures.Brightness(Pictures.Mean(menu, 80, 320, 160, 40));
        var dimmed = Pictures.Brightness(Pictures.Mean(shot, 80, 320, 160, 40));
        // An undimmed mean of 100 has to drop below 70.
        Assert.True(dimmed < menuColumn * 0.7, $"the menu beside the card reads {dimmed:0} against {menuColumn:0} undimmed");
    }

    // The same game at the same moment, once as it starts and once after the shadows were switched off on
    // the settings screen opened from the game's bar: where the sun's shadows fell the second is brighter,
    // and nowhere is it darker.
    [WindowFact]
    public void Switching_the_shadows_off_takes_the_suns_shadows_off_the_board()
    {
        var on = WindowRunner.RunScene(ChessScene.Name, frames: 240, inputScript: StartGame + "100 wait-text White to move\n",
            prepareData: OwnFirstSetAtMedium);
        Keep(on, "shadows-on.png");
        var withShadows = AssertRan(on, "White to move");

        var off = WindowRunner.RunScene(ChessScene.Name, frames: 320, inputScript: StartGame + """
            100 press Settings
            101 wait-text Sound
            102 press Graphics
            103 wait-text Shadows
            104 press Shadows
            105 wait-text Off
            106 press Close
            """, prepareData: OwnFirstSetAtMedium);
        Keep(off, "shadows-off.png");
        var withoutShadows = AssertRan(off, "White to move");
        // The settings screen has to be gone, or it would spoil the pixel comparison below.
        Assert.DoesNotContain(SettingsTexts.SoundTab, off.State!.Texts);
        Assert.True(off.Output.Contains("shadowsEnabledFalse", StringComparison.Ordinal), off.ToString());

        int lighter = 0, darker = 0;
        for (int y = 90; y < withShadows.Height; y++)
        {
            for (int x = 0; x < withShadows.Width; x++)
            {
                // A one-pixel mean is the pixel itself; a positive change means it is brighter
                // without shadows. Changes of up to 12 either way count as neither.
                var change = Pictures.Brightness(Pictures.Mean(withoutShadows, x, y, 1, 1)) - Pictures.Brightness(Pictures.Mean(withShadows, x, y, 1, 1));
                if (change > 12) lighter++;
                else if (change < -12) darker++;
            }
        }
        Assert.True(lighter > 3000, $"only {lighter} pixels lit up without the shadows");
        // Integer division: 5000 lighter pixels allow at most 99 darker ones.
        Assert.True(darker < lighter / 50, $"{darker} pixels darkened without the shadows, against {lighter} lit up");
    }
}
