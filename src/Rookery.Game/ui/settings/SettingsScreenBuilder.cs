/*
 * Creates the whole settings screen in code and connects its controls to the components that store
 * and show the settings. Build makes a closed root, adds the handler, graphics, screen and tab
 * components to it, then fills the three pages, whose builders store their controls in those
 * components. Volume sliders are bound to the scene's AudioSettingsSystem last, once they exist.
 * When the root is activated, SettingsScreen copies stored values onto the controls without
 * notifying listeners. Open is the way in for buttons elsewhere.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.UI;
using Rookery.Game.Audio;
using Rookery.Game.Services;
using Rookery.Game.Settings;

namespace Rookery.Game.UI.Settings;

// Lays out the settings screen: a card over a dimmed backdrop, above the screens and below the popups
// and the loading overlay, so it opens over the menu and over a running game alike and leaves both as
// they were when it closes. Three tabs: sound (the first page, "LogScreen"), graphics and general.
public static class SettingsScreenBuilder
{
    public const int SortOrder = 50;
    public const string RootName = "SettingsScreen";
    /// <summary>
    /// Page names do double duty: each names both the tab button and its page, and is the argument
    /// given to ShowPanel.
    /// </summary>
    public const string SoundPage = SettingMenu.FirstPage;
    public const string GraphicsPage = "GraphicsScreen";
    public const string GeneralPage = "GeneralScreen";

    private static readonly Color Backdrop = new(0.02f, 0.02f, 0.03f, 0.6f);
    private static readonly Color Panel = new(0.1f, 0.11f, 0.14f, 0.96f);
    private static readonly Color Accent = new(0.86f, 0.62f, 0.28f);
    private static readonly Color ButtonColor = new(0.2f, 0.22f, 0.28f);
    private static readonly Color Muted = new(0.8f, 0.82f, 0.88f, 0.75f);
    // The current tab cannot be pressed; it shows as the lit one rather than a greyed one.
    private static readonly ColorBlock TabColors = ColorBlock.Default with { Disabled = new Color(3.6f, 2.6f, 1.3f) };

    private static readonly Vector2 CardSize = new(760, 560);
    /// <summary>
    /// The card's 760 less the 70 inset on each side of a page; change it together with CardSize or
    /// those insets.
    /// </summary>
    private const float RowWidth = 620f;

    /// <summary>Builds the screen closed; <paramref name="wire"/> gets every button (the click sound).</summary>
    public static SettingsHandler Build(World world, Action<Button>? wire = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        wire ??= _ => { };
        var canvas = UIFactory.CreateCanvas(world, "SettingsCanvas", SortOrder);
        var root = UIFactory.CreateRect(canvas.Transform, RootName).SceneObject;
        // Closed before any component is added, so SettingsScreen's OnEnabled waits until the
        // screen opens and finds its sliders, toggle and audio settings already assigned.
        root.SetActive(false);

        var backdrop = root.AddComponent<Image>();
        backdrop.Color = Backdrop;
        var card = UIFactory.CreatePanel(root.Transform, "SettingsCard", Panel, 20f);
        card.Layout!.Place(UIAnchor.Center, CardSize);
        var title = UIFactory.CreateLabel(card.Transform, "Title", SettingsTexts.Title, 36f, TextAlign.Center);
        title.Layout!.Place(UIAnchor.Top, 600, 50, 0, 22);

        var handler = root.AddComponent<SettingsHandler>();
        handler._view = root;
        handler.backdrop = backdrop;
        var graphics = root.AddComponent<GraphicsSystem>();
        var screen = root.AddComponent<SettingsScreen>();
        var tabs = root.AddComponent<SettingMenu>();

        // The order here fixes the tab positions and the indexes 0, 1 and 2 by which the page
        // builders below pick their panels.
        var pages = new (string Name, string Caption)[] { (SoundPage, SettingsTexts.SoundTab), (GraphicsPage, SettingsTexts.GraphicsTab), (GeneralPage, SettingsTexts.GeneralTab) };
        var tabButtons = new SceneObject[pages.Length];
        var panels = new SceneObject[pages.Length];
        for (int i = 0; i < pages.Length; i++)
        {
            // Declared inside the loop, so each tab's click handler captures its own name and not
            // the last one.
            var (name, caption) = pages[i];
            var tab = MakeButton(card.Transform, name, caption, new Vector2(200, 46), ButtonColor, wire, () => tabs.ShowPanel(name));
            tab.Colors = TabColors;
            // Offsets are -216, 0 and 216, leaving 16 between tabs 200 wide. The (i - 1) centres
            // exactly three tabs, so a fourth needs another formula.
            tab.Layout!.Place(UIAnchor.Top, 200, 46, (i - 1) * 216f, 88);
            tabButtons[i] = tab.SceneObject;
            var page = UIFactory.CreateRect(card.Transform, name);
            // The tabs end at 134 from the top and the Close button takes the lowest 80, so these
            // insets keep pages clear of both and leave 304 of the card's 560.
            page.Stretch(left: 70, top: 160, right: 70, bottom: 96);
            page.SceneObject.SetActive(name == SoundPage);
            panels[i] = page.SceneObject;
        }
        // Both arrays share one order, tab i with page i, and are assigned before the first tab is
        // marked as current.
        tabs.btns = tabButtons;
        tabs.panels = panels;
        tabs.SetInteractiveBtnUI(SoundPage);

        BuildSoundPage(panels[0].Transform, screen);
        BuildGraphicsPage(panels[1].Transform, graphics, wire);
        BuildGeneralPage(panels[2].Transform, handler, screen, wire);

        var close = MakeButton(card.Transform, "Close", SettingsTexts.Close, new Vector2(200, 56), Accent, wire, handler.CloseView);
        close.Layout!.Place(UIAnchor.Bottom, 200, 56, 0, -24);

        // Searched once, at build time, and inactive objects count, so the audio settings must
        // already be in the scene. With none found, SettingsScreen skips the volume levels on
        // opening. The sliders passed here come from BuildSoundPage, which therefore has to run
        // first.
        var audio = world.FindFirst<AudioSettingsSystem>(includeInactive: true);
        if (audio is null) Log.Warning("Settings: the scene has no volume settings; the sliders do nothing");
        else audio.BindSliders(screen.globalSlider!, screen.musicSlider!, screen.sfxSlider!, screen.gameplaySlider!);
        screen.audioSettings = audio;
        return handler;
    }

    /// <summary>Opens the scene's settings screen (for the buttons that lead to it).</summary>
    public static void Open(World world)
    {
        // Matches only a handler that was found and is not open, so a scene without settings or a
        // second press does nothing.
        if (SettingsHandler.Find(world) is { _isOpen: false } handler) handler.OpenView();
    }

    private static void BuildSoundPage(Transform page, SettingsScreen screen)
    {
        screen.globalSlider = VolumeRow(page, "GlobalVolume", SettingsTexts.GlobalVolume, 0);
        screen.musicSlider = VolumeRow(page, "MusicVolume", SettingsTexts.MusicVolume, 1);
        screen.sfxSlider = VolumeRow(page, "SfxVolume", SettingsTexts.SfxVolume, 2);
        screen.gameplaySlider = VolumeRow(page, "GameplayVolume", SettingsTexts.GameplayVolume, 3);
    }

    private static Slider VolumeRow(Transform page, string name, string caption, int row)
    {
        // Rows start at 14, 86, 158 and 230; the last caption ends at 270, inside the page's 304.
        var y = 14f + row * 72f;
        Text(page, name + "Caption", caption, 24f, TextAlign.Left, UIAnchor.TopLeft, new Vector2(200, 40), new Vector2(0, y));
        // The 0.6 is a starting level; SettingsScreen puts the stored one in its place on opening
        // when the audio settings exist.
        var slider = UIFactory.CreateSlider(page, name, new Vector2(300, 14), VolumeLevel.Min, 1f, 0.6f);
        // Adding 13 centres the slider, 14 high, on the caption, 40 high: both have their middle
        // at y + 20.
        slider.Layout!.Place(UIAnchor.TopLeft, 300, 14, 210, y + 13);
        if (slider.FillRect?.GetComponent<Image>() is { } fill) fill.Color = Accent;
        var value = Text(page, name + "Value", "", 22f, TextAlign.Right, UIAnchor.TopRight, new Vector2(80, 40), new Vector2(0, y), Muted);
        var shows = slider.SceneObject.AddComponent<SliderValueText>();
        (shows.slider, shows.label) = (slider, value);
        return slider;
    }

    private static void BuildGraphicsPage(Transform page, GraphicsSystem graphics, Action<Button> wire)
    {
        Text(page, "QualityCaption", SettingsTexts.Quality, 24f, TextAlign.Left, UIAnchor.TopLeft, new Vector2(200, 48), new Vector2(0, 10));
        // The constant is both the button's name and the argument that tells Set_GraphicsLevel
        // which way to step. The row runs 210 to 266, 276 to 456 and 466 to 522, with gaps of 10.
        var down = MakeButton(page, GraphicsSystem.LeftButton, SettingsTexts.LevelDown, new Vector2(56, 48), ButtonColor, wire,
            () => graphics.Set_GraphicsLevel(GraphicsSystem.LeftButton));
        down.Layout!.Place(UIAnchor.TopLeft, 56, 48, 210, 10);
        graphics.graphicsLevel = Text(page, "GraphicsLevel", "", 28f, TextAlign.Center, UIAnchor.TopLeft, new Vector2(180, 48), new Vector2(276, 10), Accent);
        var up = MakeButton(page, GraphicsSystem.RightButton, SettingsTexts.LevelUp, new Vector2(56, 48), ButtonColor, wire,
            () => graphics.Set_GraphicsLevel(GraphicsSystem.RightButton));
        up.Layout!.Place(UIAnchor.TopLeft, 56, 48, 466, 10);
        graphics.levelDetails = Text(page, "LevelDetails", "", 20f, TextAlign.Left, UIAnchor.TopLeft, new Vector2(RowWidth, 30), new Vector2(0, 68), Muted);

        var shadows = Switch(page, "ShadowsToggle", SettingsTexts.Shadows, 130);
        graphics.shadowsToggle = shadows;
        graphics.shadowsStatus = Status(page, "ShadowsStatus", 130);
        // The switch's flip is the flag's toggle; restoring it from the store does not notify.
        shadows.OnValueChanged.AddListener(on =>
        {
            // Set_Shadows takes no value, so it is called only when switch and flag differ;
            // calling it while they agree would set them apart.
            if (on != graphics.shadowsEnabled) graphics.Set_Shadows();
        });

        graphics.restartNotice = Text(page, "RestartNotice", "", 20f, TextAlign.Left, UIAnchor.TopLeft, new Vector2(RowWidth, 30), new Vector2(0, 200), Accent);
    }

    private static void BuildGeneralPage(Transform page, SettingsHandler handler, SettingsScreen screen, Action<Button> wire)
    {
        var world = page.SceneObject.World;
        var haptic = Switch(page, "HapticToggle", SettingsTexts.Vibration, 10);
        handler.hapticToggle = haptic;
        // The On and Off labels lie on the same spot and would overlap if both were active, so the
        // handler gets the two objects to switch between them.
        handler._hapticOn = Status(page, "HapticOn", 10, GraphicsSystem.OnText).SceneObject;
        handler._hapticOff = Status(page, "HapticOff", 10, GraphicsSystem.OffText).SceneObject;
        haptic.OnValueChanged.AddListener(on =>
        {
            if (on) handler.OnEnableHaptic();
            else handler.OnDisableHaptic();
        });
        // The switch stays usable without vibration support; only this hint is added below it.
        if (!HapticHandler.CanVibrate(world))
            Text(page, "NoVibration", SettingsTexts.NoVibration, 18f, TextAlign.Left, UIAnchor.TopLeft, new Vector2(RowWidth, 28), new Vector2(0, 56), Muted);

        var analytics = Switch(page, "AnalyticsToggle", SettingsTexts.Analytics, 110);
        var analyticsStatus = Status(page, "AnalyticsStatus", 110);
        analytics.SceneObject.AddComponent<ToggleStatusText>().Set(analytics, analyticsStatus);
        // Runs when the player flips the switch. SettingsScreen restores the stored state without
        // notifying, so opening the screen does not write the setting back.
        analytics.OnValueChanged.AddListener(on => AnalyticsSetting.Set(world, on));
        screen.analyticsToggle = analytics;
        Text(page, "AnalyticsHint", SettingsTexts.AnalyticsHint, 18f, TextAlign.Left, UIAnchor.TopLeft, new Vector2(RowWidth, 28), new Vector2(0, 156), Muted);

        var privacy = MakeButton(page, "PrivacyPolicy", SettingsTexts.PrivacyPolicy, new Vector2(240, 50), ButtonColor, wire, handler.OpenPrivacyPolicy);
        privacy.Layout!.Place(UIAnchor.TopLeft, 240, 50, 0, 214);
    }

    private static Toggle Switch(Transform page, string name, string caption, float y)
    {
        var toggle = UIFactory.CreateToggle(page, name, caption, new Vector2(300, 36), fontSize: 24f);
        toggle.Layout!.Place(UIAnchor.TopLeft, 300, 36, 0, y);
        if (toggle.Checkmark is { } check) check.Color = Accent;
        return toggle;
    }

    /// <summary>
    /// Starts 20 to the right of a Switch, which is 300 wide, and has the same height of 36, so
    /// passing the same y lines the two up.
    /// </summary>
    private static Label Status(Transform page, string name, float y, string text = "") =>
        Text(page, name, text, 24f, TextAlign.Left, UIAnchor.TopLeft, new Vector2(100, 36), new Vector2(320, y), Accent);

    /// <summary>
    /// The action is attached before wire sees the button, so listeners that wire adds are
    /// registered after it.
    /// </summary>
    private static Button MakeButton(Transform parent, string name, string caption, Vector2 size, Color color, Action<Button> wire, Action action)
    {
        var button = UIFactory.CreateButton(parent, name, caption, size, 24f, color);
        button.OnClick.AddListener(action);
        wire(button);
        return button;
    }

    /// <summary>
    /// A null color leaves the choice to CreateLabel; offset is measured from the given anchor, as
    /// in Place.
    /// </summary>
    private static Label Text(Transform parent, string name, string text, float size, TextAlign align, Vector2 anchor,
        Vector2 box, Vector2 offset, Color? color = null)
    {
        var label = UIFactory.CreateLabel(parent, name, text, size, align, color);
        label.Layout!.Place(anchor, box, offset);
        return label;
    }
}
