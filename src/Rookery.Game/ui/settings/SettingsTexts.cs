/*
 * Keeps the wording of the settings screen as compile-time constants, which the C# compiler copies
 * into the code that uses them, so a separately built assembly must be rebuilt before it shows a
 * changed text.
 */
namespace Rookery.Game.UI.Settings;

// What the settings screen says.
public static class SettingsTexts
{
    public const string OpenButton = "Settings";
    public const string Title = "Settings";
    public const string Close = "Close";

    public const string SoundTab = "Sound";
    public const string GraphicsTab = "Graphics";
    public const string GeneralTab = "General";

    public const string GlobalVolume = "Overall";
    public const string MusicVolume = "Music";
    public const string SfxVolume = "Sound effects";
    public const string GameplayVolume = "Game sounds";

    public const string Quality = "Quality";
    /// <summary>
    /// The level buttons carry plain characters as captions, so they need no arrow images.
    /// </summary>
    public const string LevelDown = "<";
    public const string LevelUp = ">";
    public const string Shadows = "Shadows";

    public const string Vibration = "Vibration";
    /// <summary>
    /// Worded to explain a switch that stays visible although it has no effect on this machine.
    /// </summary>
    public const string NoVibration = "This computer cannot vibrate; the switch is kept for devices that can.";
    public const string Analytics = "Analytics";
    public const string AnalyticsHint = "Records how adverts are shown, in a file in the game's data folder.";
    public const string PrivacyPolicy = "Privacy policy";
}
