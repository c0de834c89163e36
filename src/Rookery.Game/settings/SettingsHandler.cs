using Rookery.Engine;
using Rookery.Engine.Input;
using Rookery.Engine.Platform;
using Rookery.Engine.Storage;
using Rookery.Engine.UI;

namespace Rookery.Game.Settings;

/// <summary>
/// The settings view: opening and closing it, the vibration switch kept in the engine's preferences, and
/// the privacy policy page. A click released on the view's backdrop (outside its card) closes it.
/// </summary>
public sealed class SettingsHandler : Component
{
    public const string HapticId = "Haptic";
    /// <summary>A stored preference that moves the privacy page elsewhere without a new build.</summary>
    public const string PrivacyUrlKey = "PrivacyPolicyUrl";
    public const string DefaultPrivacyUrl = "https://rookery.example/privacy";

    public string _url = DefaultPrivacyUrl;
    public SceneObject? _view;
    public SceneObject? _hapticOn;
    public SceneObject? _hapticOff;
    public bool _isOpen;

    /// <summary>The backdrop round the card: a release over it counts as outside the view.</summary>
    public Graphic? backdrop;
    /// <summary>Kept showing the switch.</summary>
    public Toggle? hapticToggle;

    private long _openedFrame = -1;

    public static bool IsHaptic
    {
        get => Preferences() is not { } preferences || preferences.GetInt(HapticId, 0) != 1;
        set => Preferences()?.SetInt(HapticId, value ? 0 : 1);
    }

    /// <summary>The scene's settings view, shown or not.</summary>
    public static SettingsHandler? Find(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.FindFirst<SettingsHandler>(includeInactive: true);
    }

    /// <summary>Closes the scene's view if it is open; true when it was.</summary>
    public static bool CloseIfOpen(World world)
    {
        if (Find(world) is not { _isOpen: true } handler) return false;
        handler.CloseView();
        return true;
    }

    // Created with its view: the component wakes when the view first opens, so it leaves the view alone here.
    protected override void OnCreated() => UpdateView();

    public void OpenView()
    {
        if (_isOpen)
        {
            CloseView();
            return;
        }
        _view?.SetActive(true);
        _isOpen = true;
        // The release of the click that opened the view is not a click outside it.
        _openedFrame = World.Time.FrameCount;
        UpdateView();
    }

    public void CloseView()
    {
        if (_view.IsAlive()) _view!.SetActive(false);
        _isOpen = false;
    }

    public void UpdateView()
    {
        var on = IsHaptic;
        if (_hapticOn.IsAlive()) _hapticOn!.SetActive(on);
        if (_hapticOff.IsAlive()) _hapticOff!.SetActive(!on);
        hapticToggle?.SetIsOnWithoutNotify(on);
    }

    public void OnEnableHaptic() => IsHaptic = true;

    public void OnDisableHaptic() => IsHaptic = false;

    public void OpenPrivacyPolicy()
    {
        var url = World.Services.TryGet<Preferences>(out var preferences) ? preferences.GetString(PrivacyUrlKey, _url) : _url;
        var opener = World.Services.TryGet<UrlOpener>(out var registered) ? registered : new UrlOpener();
        opener.Open(url);
    }

    protected override void OnUpdate()
    {
        if (!_isOpen || !World.Input.GetPointerUp(PointerButton.Left) || World.Time.FrameCount == _openedFrame) return;
        var hit = UIEventSystem.For(World).Raycast(World.Input.PointerPosition);
        if (hit is null || ReferenceEquals(hit, backdrop)) CloseView();
        UpdateView();
    }

    private static Preferences? Preferences() =>
        World.Current is { } world && world.Services.TryGet<Preferences>(out var preferences) ? preferences : null;
}
