/*
 * Drives the settings screen as a player would, by clicks and keys, and checks what is shown, what
 * is stored and what the rest of the game then does. ChessSceneDriver runs the scene on a data
 * folder owned by the test instance, so a second driver on the same folder acts as a restart.
 * Values are checked on several sides: the control on the screen, the key in the files or
 * preferences, and the world's quality, vibrator or browser that obeys it. After a change of
 * graphics level the overlay has to be stepped away before the next click.
 */
using Rookery.Engine.Input;
using Rookery.Engine.Platform;
using Rookery.Engine.Rendering;
using Rookery.Engine.Storage;
using Rookery.Engine.UI;
using Rookery.Game.Audio;
using Rookery.Game.Profile;
using Rookery.Game.Services;
using Rookery.Game.Settings;
using Rookery.Game.Tests.Framework;
using Rookery.Game.Tests.Scenes;
using Rookery.Game.UI;
using Rookery.Game.UI.Settings;

namespace Rookery.Game.Tests.Settings;

// The settings screen in the real chess scene, headless, pressed through its buttons.
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per case, so stored settings pass between drivers within one test
    /// but not between tests.
    /// </summary>
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    // The loading overlay of a level change holds the screen for a second.
    private const int GraphicsOverlayFrames = 70;

    private static bool IsOpen(ChessSceneDriver game) => game.IsScreenOpen(SettingsScreenBuilder.RootName);

    /// <summary>
    /// Opens the screen only if it is closed, then picks the tab. The tab must not be the one
    /// already showing, since its button cannot be pressed.
    /// </summary>
    private static void OpenOn(ChessSceneDriver game, string tab)
    {
        if (!IsOpen(game)) game.Host.ClickOn(SettingsTexts.OpenButton);
        game.Host.ClickOn(tab);
    }

    private static KeyValueFiles Files(ChessSceneDriver game) => game.World.Storage.Files;

    private static Slider SliderNamed(ChessSceneDriver game, string name) => game.Host.FindElement<Slider>(name)!;

    [Fact]
    public void It_opens_from_the_menu_on_the_sound_page_and_closes_with_its_button_and_with_escape()
    {
        using var game = new ChessSceneDriver(dataDirectory: _data.Path);
        var host = game.Host;
        Assert.False(IsOpen(game));
        host.ClickOn(SettingsTexts.OpenButton);
        Assert.True(IsOpen(game));
        // The 60% is the volume shown when the data folder holds no stored level.
        foreach (var text in new[] { SettingsTexts.GlobalVolume, SettingsTexts.MusicVolume, SettingsTexts.SfxVolume, SettingsTexts.GameplayVolume, "60%" })
            Assert.True(host.IsShown(text), $"'{text}' is not shown");
        Assert.False(host.IsShown(SettingsTexts.Shadows));
        // Tab buttons are found by the name of their page, and the open page's own button is
        // disabled.
        Assert.False(host.FindElement<Button>(SettingsScreenBuilder.SoundPage)!.Interactable);

        host.ClickOn(SettingsTexts.GraphicsTab);
        Assert.True(host.IsShown(SettingsTexts.Shadows));
        Assert.True(host.IsShown("High"));
        Assert.False(host.IsShown(SettingsTexts.MusicVolume));
        Assert.False(host.FindElement<Button>(SettingsScreenBuilder.GraphicsPage)!.Interactable);
        Assert.True(host.FindElement<Button>(SettingsScreenBuilder.SoundPage)!.Interactable);

        host.ClickOn(SettingsTexts.Close);
        Assert.False(IsOpen(game));
        // Closing the settings must leave the menu underneath open.
        Assert.True(game.IsScreenOpen(ScreenNames.ModeSelection));

        host.ClickOn(SettingsTexts.OpenButton);
        host.PressKey(Key.Escape);
        Assert.False(IsOpen(game));
        // Escape closed the settings only: the menu does not ask about quitting.
        Assert.False(host.IsShown(PopupTexts.QuitQuestion));
    }

    [Fact]
    public void Opened_over_a_running_game_it_takes_the_clicks_and_leaves_the_game_as_it_was()
    {
        using var game = new ChessSceneDriver(dataDirectory: _data.Path);
        var host = game.Host;
        // The controller is kept so that it can be compared after the settings have been opened
        // and closed twice.
        game.StartLocalGame();
        var controller = game.Controller;
        Assert.NotNull(controller);

        host.ClickOn(SettingsTexts.OpenButton);
        Assert.True(IsOpen(game));
        // The card over the board takes the click, and so does the dimmed board beside it, which closes the view.
        game.ClickSquare("e2");
        Assert.True(IsOpen(game));
        // This point lies beside the card, on the dimmed board.
        host.Click(120, 400);
        Assert.False(IsOpen(game));
        // Neither click may have reached the board, or a piece would now be selected.
        Assert.Null(game.Board.selectedPiece);

        host.ClickOn(SettingsTexts.OpenButton);
        host.PressKey(Key.Escape);
        Assert.False(IsOpen(game));
        // The same controller instance shows that the game was not restarted, and the move below
        // that the board takes input again.
        Assert.Same(controller, game.Controller);
        Assert.True(game.IsScreenOpen(ScreenNames.Singleplayer));
        game.Move("e2-e4");
        Assert.NotNull(game.At("e4"));
    }

    [Fact]
    public void A_release_over_the_card_keeps_the_view_open()
    {
        using var game = new ChessSceneDriver(dataDirectory: _data.Path);
        var host = game.Host;
        host.ClickOn(SettingsTexts.OpenButton);
        // Clicks the card's own image; only a click outside the card closes the view.
        host.ClickOn(host.FindElement<Image>("SettingsCard")!);
        Assert.True(IsOpen(game));
    }

    [Fact]
    public void Stored_levels_and_switches_are_shown_each_time_the_screen_opens()
    {
        using var game = new ChessSceneDriver(dataDirectory: _data.Path);
        var host = game.Host;
        // Opening and closing once first makes the later opening a second one, so a screen that
        // read its values only the first time would show stale ones.
        host.ClickOn(SettingsTexts.OpenButton);
        host.ClickOn(SettingsTexts.Close);

        // Changed behind the closed screen's back, as another part of the game or a cloud sync would.
        var files = Files(game);
        // The volumes are saved without naming a file, while the graphics keys go to the profile
        // file; a key written to the wrong one would not be found.
        files.Save(GameMixer.GlobalVolume, 0.8f);
        files.Save(GameMixer.MusicVolume, 0.25f);
        files.Save(GameMixer.SfxVolume, 0.1f);
        files.Save(GameMixer.EffectsVolume, 1f);
        files.Save(GraphicsPreferences.GraphicsLevelKey, 0, ProfileSetup.ProfileFile);
        files.Save(GraphicsPreferences.ShadowsKey, false, ProfileSetup.ProfileFile);
        // IsHaptic is static and takes no world, so it is set through the driver's Run, while
        // AnalyticsSetting is handed the world directly.
        game.Run(() => SettingsHandler.IsHaptic = false);
        AnalyticsSetting.Set(game.World, false);

        host.ClickOn(SettingsTexts.OpenButton);
        Assert.Equal(0.8f, SliderNamed(game, "GlobalVolume").Value);
        Assert.Equal(0.25f, SliderNamed(game, "MusicVolume").Value);
        Assert.Equal(0.1f, SliderNamed(game, "SfxVolume").Value);
        Assert.Equal(1f, SliderNamed(game, "GameplayVolume").Value);
        // The sliders hold their new values at once, but the percentage texts are checked only
        // after another frame.
        host.Step();
        foreach (var text in new[] { "80%", "25%", "10%", "100%" }) Assert.True(host.IsShown(text), $"'{text}' is not shown");

        host.ClickOn(SettingsTexts.GraphicsTab);
        Assert.True(host.IsShown("Low"));
        Assert.True(host.IsShown(GraphicsSystem.OffText));
        Assert.False(host.FindElement<Toggle>("ShadowsToggle")!.IsOn);
        // The stored values must have been applied to the quality as well as displayed.
        Assert.Equal(0, game.World.Quality.CurrentLevel);
        Assert.False(game.World.Quality.ShadowsEnabled);

        host.ClickOn(SettingsTexts.GeneralTab);
        Assert.False(host.FindElement<Toggle>("HapticToggle")!.IsOn);
        Assert.True(host.FindElement<Label>("HapticOff") is { IsActiveAndEnabled: true });
        // A hidden label is not found at all, so null here means that the On text is not showing.
        Assert.Null(host.FindElement<Label>("HapticOn"));
        Assert.False(host.FindElement<Toggle>("AnalyticsToggle")!.IsOn);
    }

    [Fact]
    public void Everything_set_on_the_screen_is_stored_at_once_and_back_after_a_restart()
    {
        // The block disposes the first game before the second one opens the same folder.
        using (var game = new ChessSceneDriver(dataDirectory: _data.Path))
        {
            var host = game.Host;
            host.ClickOn(SettingsTexts.OpenButton);
            var music = SliderNamed(game, "MusicVolume");
            // A press at the slider's left end drags the level to its floor.
            var rect = host.RectOf(music);
            // One unit inside the left edge, at half height, so that the press still lands on the
            // slider.
            host.Click(rect.X + 1, rect.Y + rect.Height / 2);
            var lowered = Files(game).Load(GameMixer.MusicVolume, 0f);
            // The press is not exactly on the edge, so a small range above the minimum is
            // accepted, not one exact value.
            Assert.InRange(lowered, VolumeLevel.Min, 0.01f);
            Assert.Equal(music.Value, lowered);

            host.ClickOn(SettingsTexts.GraphicsTab);
            host.ClickOn(SettingsTexts.LevelDown);
            // Waits for the overlay to go, since it would take the clicks that follow.
            host.Step(GraphicsOverlayFrames);
            host.ClickOn(SettingsTexts.Shadows);
            host.ClickOn(SettingsTexts.GeneralTab);
            host.ClickOn(SettingsTexts.Vibration);
            host.ClickOn(SettingsTexts.Analytics);

            // One step down from the default 2 gives 1. The fallbacks passed to Load and GetInt
            // here differ from the expected values, so a key that was never written fails the
            // test.
            Assert.Equal(1, Files(game).Load(GraphicsPreferences.GraphicsLevelKey, -1, ProfileSetup.ProfileFile));
            Assert.False(Files(game).Load(GraphicsPreferences.ShadowsKey, true, ProfileSetup.ProfileFile));
            // The two switches are stored in opposite senses: vibration off is 1, analytics off is
            // 0.
            Assert.Equal(1, game.World.Storage.Preferences.GetInt(SettingsHandler.HapticId, 0));
            Assert.Equal(0, game.World.Storage.Preferences.GetInt(AnalyticsSetting.Key, 1));
        }

        using (var game = new ChessSceneDriver(dataDirectory: _data.Path))
        {
            // Applied at start, before the screen was ever opened.
            Assert.Equal(1, game.World.Quality.CurrentLevel);
            // ShadowsActive is what finally counts for drawing; level 1 allows shadows, so it is
            // the stored switch that turns them off here.
            Assert.False(game.World.Quality.ShadowsActive);
            Assert.False(AnalyticsSetting.IsOn(game.World));
            Assert.False(game.Run(() => SettingsHandler.IsHaptic));

            var host = game.Host;
            host.ClickOn(SettingsTexts.OpenButton);
            Assert.InRange(SliderNamed(game, "MusicVolume").Value, VolumeLevel.Min, 0.01f);
            host.ClickOn(SettingsTexts.GraphicsTab);
            Assert.True(host.IsShown("Medium"));
            Assert.True(host.IsShown(GraphicsSystem.OffText));
        }
    }

    // The arrows step one level and stop at both ends; the overlay shows for its second whatever happens.
    [Theory]
    [InlineData(0, SettingsTexts.LevelDown, 0, "Low")]
    [InlineData(0, SettingsTexts.LevelUp, 1, "Medium")]
    [InlineData(1, SettingsTexts.LevelDown, 0, "Low")]
    [InlineData(1, SettingsTexts.LevelUp, 2, "High")]
    [InlineData(2, SettingsTexts.LevelUp, 2, "High")]
    [InlineData(2, SettingsTexts.LevelDown, 1, "Medium")]
    public void The_quality_arrows_step_one_level_and_stop_at_both_ends(int stored, string arrow, int expected, string name)
    {
        // This game only writes the starting level; it is disposed before the next one reads the
        // folder.
        using (var first = new ChessSceneDriver(dataDirectory: _data.Path))
            Files(first).Save(GraphicsPreferences.GraphicsLevelKey, stored, ProfileSetup.ProfileFile);
        using var game = new ChessSceneDriver(dataDirectory: _data.Path);
        var host = game.Host;
        OpenOn(game, SettingsTexts.GraphicsTab);
        // Taken after the page is open, so the comparison below covers the arrow press alone.
        var storedBefore = File.ReadAllBytes(_data.File(ProfileSetup.ProfileFile));

        host.ClickOn(arrow);
        Assert.True(host.IsShown(GraphicsSystem.LoadingText));
        // The level is applied and stored while the overlay is still up, not when it goes.
        Assert.Equal(expected, game.World.Quality.CurrentLevel);
        Assert.True(host.IsShown(name));
        Assert.Equal(expected, Files(game).Load(GraphicsPreferences.GraphicsLevelKey, -1, ProfileSetup.ProfileFile));
        // Holds for down at 0 and up at 2, where the press must not change the file.
        if (expected == stored)
        {
            // Pushes any pending save to disk first; without it an unwanted write could go
            // unnoticed.
            game.World.Storage.Flush();
            Assert.Equal(storedBefore, File.ReadAllBytes(_data.File(ProfileSetup.ProfileFile)));
        }

        host.Step(GraphicsOverlayFrames);
        Assert.False(host.IsShown(GraphicsSystem.LoadingText));
        Assert.True(IsOpen(game));
    }

    [Fact]
    public void Any_other_button_text_only_shows_the_overlay()
    {
        using var game = new ChessSceneDriver(dataDirectory: _data.Path);
        OpenOn(game, SettingsTexts.GraphicsTab);
        var graphics = game.World.FindFirst<GraphicsSystem>()!;
        // The method tells the arrows apart by the text it is given, and this text matches
        // neither.
        game.Run(() => graphics.Set_GraphicsLevel("middleBtn"));
        Assert.True(game.Host.IsShown(GraphicsSystem.LoadingText));
        // The level stays at the default 2, and no key is created for it.
        Assert.Equal(2, game.World.Quality.CurrentLevel);
        Assert.False(Files(game).KeyExists(GraphicsPreferences.GraphicsLevelKey, ProfileSetup.ProfileFile));
    }

    // Each level changes what is drawn: the renderer's shadow map and multisampling, the table's mesh.
    [Fact]
    public void Each_level_tells_the_renderer_its_shadows_and_gives_the_table_its_mesh()
    {
        using var game = new ChessSceneDriver(dataDirectory: _data.Path);
        var host = game.Host;
        var quality = game.World.Quality;
        // As a window opened at the default level has it.
        quality.WindowMultisampling = true;
        var table = game.World.FindObject("Table")!.GetComponent<MeshRenderer>()!;
        // A pawn of the showcase's classic set.
        var pawn = game.World.FindAll<Game.Chess.Pieces.Pawn>()[0].GetComponentInChildren<MeshRenderer>()!;
        // Both lists are filled in the order High, Medium, Low, so index 0 should hold the finest
        // mesh.
        var meshes = new List<int>();
        var pawns = new List<int>();
        OpenOn(game, SettingsTexts.GraphicsTab);
        meshes.Add(table.Mesh!.VertexCount);
        pawns.Add(pawn.Mesh!.VertexCount);
        Assert.False(host.IsShown(GraphicsSystem.RestartText));

        host.ClickOn(SettingsTexts.LevelDown);
        // The next arrow press has to wait until the overlay is gone.
        host.Step(GraphicsOverlayFrames);
        Assert.Equal(2048, quality.Current.ShadowMapSize);
        Assert.True(quality.ShadowsActive);
        meshes.Add(table.Mesh!.VertexCount);
        pawns.Add(pawn.Mesh!.VertexCount);
        Assert.False(host.IsShown(GraphicsSystem.RestartText));

        host.ClickOn(SettingsTexts.LevelDown);
        Assert.False(quality.ShadowsActive);
        Assert.Equal(0, quality.Current.AntiAliasing);
        Assert.True(host.IsShown("No shadows, no multisampling, coarse meshes"));
        // The restart note appears at Low, whose anti-aliasing of 0 does not match the
        // multisampled window set up above. It was absent at High and Medium.
        Assert.True(host.IsShown(GraphicsSystem.RestartText));
        meshes.Add(table.Mesh!.VertexCount);
        pawns.Add(pawn.Mesh!.VertexCount);

        // Counts must fall strictly at each step, so two levels sharing a mesh would fail; the
        // message lists the counts found.
        Assert.True(meshes[0] > meshes[1] && meshes[1] > meshes[2], string.Join(", ", meshes));
        Assert.True(pawns[0] > pawns[1] && pawns[1] > pawns[2], string.Join(", ", pawns));
        host.Step(GraphicsOverlayFrames);
        // Back at Medium the note must disappear again without a restart.
        host.ClickOn(SettingsTexts.LevelUp);
        Assert.False(host.IsShown(GraphicsSystem.RestartText));
    }

    // The switch used to be shown and stored only; now it is what the renderer reads for the sun's shadows.
    [Fact]
    public void The_shadows_switch_turns_the_suns_shadows_off_and_on()
    {
        using var game = new ChessSceneDriver(dataDirectory: _data.Path);
        var host = game.Host;
        var quality = game.World.Quality;
        // Starts from the default level, which has shadows, so the switch alone decides the
        // results below.
        Assert.True(quality.ShadowsActive);
        OpenOn(game, SettingsTexts.GraphicsTab);
        Assert.True(host.IsShown(GraphicsSystem.OnText));

        host.ClickOn(SettingsTexts.Shadows);
        Assert.False(quality.ShadowsActive);
        Assert.True(host.IsShown(GraphicsSystem.OffText));
        Assert.Contains("shadowsEnabledFalse", game.Log);
        // The fallback is the opposite of the expected value, so a missing key cannot pass.
        Assert.False(Files(game).Load(GraphicsPreferences.ShadowsKey, true, ProfileSetup.ProfileFile));

        host.ClickOn(SettingsTexts.Shadows);
        Assert.True(quality.ShadowsActive);
        Assert.True(host.IsShown(GraphicsSystem.OnText));
        Assert.Contains("shadowsEnabledTrue", game.Log);
        Assert.True(Files(game).Load(GraphicsPreferences.ShadowsKey, false, ProfileSetup.ProfileFile));
    }

    /// <summary>
    /// Takes the place of the device and counts the calls that reach it, whatever their duration.
    /// </summary>
    private sealed class CountingVibrator : IHapticDevice
    {
        public int Count;
        public void Vibrate(TimeSpan duration) => Count++;
    }

    [Fact]
    public void The_vibration_switch_is_stored_in_the_preferences_and_gates_the_vibration()
    {
        using var game = new ChessSceneDriver(dataDirectory: _data.Path);
        var host = game.Host;
        var vibrator = new CountingVibrator();
        // Registered after the scene has started, so the count of 1 below also shows that the
        // handler uses the device registered at that time.
        game.World.Services.Set<IHapticDevice>(vibrator);
        Assert.True(game.Run(() => SettingsHandler.IsHaptic));
        game.Run(HapticHandler.SmallHaptic);
        Assert.Equal(1, vibrator.Count);

        OpenOn(game, SettingsTexts.GeneralTab);
        Assert.True(host.FindElement<Label>("HapticOn") is { IsActiveAndEnabled: true });
        host.ClickOn(SettingsTexts.Vibration);
        // The preference is stored inverted: 1 means that vibration is off.
        Assert.Equal(1, game.World.Storage.Preferences.GetInt(SettingsHandler.HapticId, 0));
        Assert.True(host.FindElement<Label>("HapticOff") is { IsActiveAndEnabled: true });
        Assert.Null(host.FindElement<Label>("HapticOn"));
        game.Run(HapticHandler.SmallHaptic);
        // The handler was called again, but the count stays at 1 because the switch stopped the
        // call before the device.
        Assert.Equal(1, vibrator.Count);

        host.ClickOn(SettingsTexts.Vibration);
        // Switching back on writes 0; the fallback of 1 would expose a key that had been removed
        // instead.
        Assert.Equal(0, game.World.Storage.Preferences.GetInt(SettingsHandler.HapticId, 1));
        game.Run(HapticHandler.SmallHaptic);
        Assert.Equal(2, vibrator.Count);
    }

    [Fact]
    public void The_screen_says_when_the_platform_cannot_vibrate()
    {
        // The test registers no haptic device, and the general page must then say that vibration
        // is not available.
        using var game = new ChessSceneDriver(dataDirectory: _data.Path);
        OpenOn(game, SettingsTexts.GeneralTab);
        Assert.True(game.Host.IsShown(SettingsTexts.NoVibration));
    }

    // Only absolute http and https addresses reach the browser, whatever the setting holds.
    [Theory]
    [InlineData(null, SettingsHandler.DefaultPrivacyUrl)]
    [InlineData("https://rookery.example/legal/privacy?lang=en", "https://rookery.example/legal/privacy?lang=en")]
    [InlineData("http://rookery.example/privacy", "http://rookery.example/privacy")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://rookery.example/privacy", null)]
    [InlineData("mailto:privacy@rookery.example", null)]
    [InlineData("privacy.html", null)]
    [InlineData("https://", null)]
    [InlineData("", null)]
    [InlineData("https://rookery.example/a b", null)]
    public void The_privacy_button_opens_only_web_addresses(string? setting, string? opened)
    {
        using var game = new ChessSceneDriver(dataDirectory: _data.Path);
        var launched = new List<Uri>();
        // Records the address instead of starting a browser, and returns true to report success.
        game.World.Services.Set(new UrlOpener(uri =>
        {
            launched.Add(uri);
            return true;
        }));
        // For null the key is left unset and the default address is expected. An empty string is
        // stored as it is, and opens nothing instead of falling back to the default.
        if (setting is not null) game.World.Storage.Preferences.SetString(SettingsHandler.PrivacyUrlKey, setting);

        OpenOn(game, SettingsTexts.GeneralTab);
        game.Host.ClickOn(SettingsTexts.PrivacyPolicy);

        // Single also requires that one click launches once. OriginalString compares the text as
        // it was given, before Uri normalises it.
        if (opened is null) Assert.Empty(launched);
        else Assert.Equal(opened, Assert.Single(launched).OriginalString);
        // The screen stays open whether the address was opened or refused.
        Assert.True(IsOpen(game));
    }
}
