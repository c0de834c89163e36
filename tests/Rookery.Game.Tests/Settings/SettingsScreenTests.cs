using Rookery.Engine.UI;
using Rookery.Game.Audio;
using Rookery.Game.Profile;
using Rookery.Game.Settings;
using Rookery.Game.Tests.Scenes;
using Rookery.Game.UI;
using Rookery.Game.UI.Settings;

namespace Rookery.Game.Tests.Settings;

// The settings screen in the real chess scene, headless, pressed through its buttons.
public sealed class SettingsScreenTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rookery-settings-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private static bool IsOpen(ChessSceneDriver game) => game.IsScreenOpen(SettingsScreenBuilder.RootName);

    [Fact]
    public void It_opens_from_the_menu_on_the_sound_page_and_closes_with_its_button_and_with_escape()
    {
        using var game = new ChessSceneDriver(dataDirectory: _data);
        var host = game.Host;
        Assert.False(IsOpen(game));
        host.ClickOn(SettingsTexts.OpenButton);
        var h = SettingsHandler.Find(game.World);
        Assert.True(IsOpen(game), $"{h is null} {h?._isOpen} {h?._view?.ActiveSelf} {string.Join("\n", game.Log)}");
        foreach (var text in new[] { SettingsTexts.GlobalVolume, SettingsTexts.MusicVolume, SettingsTexts.SfxVolume, SettingsTexts.GameplayVolume, "60%" })
            Assert.True(host.IsShown(text), $"'{text}' is not shown");
        Assert.False(host.IsShown(SettingsTexts.Shadows));
        Assert.False(host.FindElement<Button>(SettingsScreenBuilder.SoundPage)!.Interactable);

        host.ClickOn(SettingsTexts.GraphicsTab);
        Assert.True(host.IsShown(SettingsTexts.Shadows));
        Assert.True(host.IsShown("High"));
        Assert.False(host.IsShown(SettingsTexts.MusicVolume));

        host.ClickOn(SettingsTexts.Close);
        Assert.False(IsOpen(game));
        Assert.True(game.IsScreenOpen(ScreenNames.ModeSelection));

        host.ClickOn(SettingsTexts.OpenButton);
        host.PressKey(Engine.Input.Key.Escape);
        Assert.False(IsOpen(game));
        // Escape closed the settings only: the menu does not ask about quitting.
        Assert.False(host.IsShown(PopupTexts.QuitQuestion));
    }
}
