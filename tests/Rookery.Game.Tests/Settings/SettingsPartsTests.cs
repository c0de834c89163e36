/*
 * Tests two parts of the settings without the chess scene: SettingMenu, which switches pages and
 * tab buttons by name, and GraphicsPreferences, which reads the stored level and shadows flag and
 * applies the level to the world's quality. Pages and buttons are assigned before the first step,
 * because the menu picks its opening page on that frame.
 */
using Rookery.Engine.Hosting;
using Rookery.Engine.UI;
using Rookery.Game.Profile;
using Rookery.Game.Settings;

namespace Rookery.Game.Tests.Settings;

public sealed class SettingsPartsTests
{
    // Pages and tab buttons share names; the named page alone is shown and its button alone cannot be pressed.
    [Theory]
    [InlineData("LogScreen", "LogScreen")]
    [InlineData("GraphicsScreen", "GraphicsScreen")]
    [InlineData("GeneralScreen", "GeneralScreen")]
    [InlineData("NoSuchScreen", "")]
    public void A_tab_shows_its_own_page_only(string name, string shown)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        string[] names = ["LogScreen", "GraphicsScreen", "GeneralScreen"];
        var menu = world.CreateObject("Settings").AddComponent<SettingMenu>();
        menu.panels = names.Select(n => world.CreateObject(n, menu.Transform)).ToArray();
        menu.btns = names.Select(n =>
        {
            var tab = world.CreateObject(n, menu.Transform);
            tab.AddComponent<Button>();
            return tab;
        }).ToArray();
        host.Step();

        // Twice over: showing the tab already shown changes nothing.
        for (int i = 0; i < 2; i++)
        {
            menu.ShowPanel(name);
            // Joining the names of the active pages catches two mistakes at once: a second open
            // page would lengthen the string, and an unknown name must leave it empty.
            Assert.Equal(shown, string.Concat(menu.panels.Where(p => p.ActiveSelf).Select(p => p.Name)));
            // With NoSuchScreen no button matches, so all three must stay pressable.
            Assert.All(menu.btns, b => Assert.Equal(b.Name != name, b.GetComponent<Button>()!.Interactable));
        }
    }

    [Fact]
    public void The_first_page_is_shown_on_the_first_frame()
    {
        using var host = new HeadlessHost();
        var menu = host.World.CreateObject("Settings").AddComponent<SettingMenu>();
        // The first page sits second in the array, so a menu that merely opened index 0 would
        // fail. No buttons are assigned, and the menu must cope with that.
        menu.panels = [host.World.CreateObject("GraphicsScreen", menu.Transform), host.World.CreateObject(SettingMenu.FirstPage, menu.Transform)];
        host.Step();
        Assert.Equal([false, true], menu.panels.Select(p => p.ActiveSelf));
    }

    // Only the settings screen stores a level; one edited by hand is brought into the list.
    [Theory]
    [InlineData(null, 2)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(-4, 0)]
    [InlineData(int.MaxValue, 2)]
    public void The_stored_graphics_level_is_read_within_the_levels(int? stored, int level)
    {
        using var host = new HeadlessHost();
        // For null nothing is saved and the default, 2, is expected; 3 is brought down to 2 and -4
        // up to 0.
        if (stored is { } value) host.World.Storage.Files.Save(GraphicsPreferences.GraphicsLevelKey, value, ProfileSetup.ProfileFile);
        Assert.Equal(level, GraphicsPreferences.StoredLevel(host.World));
        // StoredLevel only reads; Restore is the step that sets the quality.
        GraphicsPreferences.Restore(host.World);
        Assert.Equal(level, host.World.Quality.CurrentLevel);
    }

    [Fact]
    public void A_shadows_flag_stored_as_another_kind_reads_as_on()
    {
        using var host = new HeadlessHost();
        // A string where a bool belongs must fall back to the default instead of failing the load.
        host.World.Storage.Files.Save(GraphicsPreferences.ShadowsKey, "no", ProfileSetup.ProfileFile);
        Assert.True(GraphicsPreferences.StoredShadows(host.World));
    }
}
