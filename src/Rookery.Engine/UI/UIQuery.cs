using System.Numerics;
using Rookery.Engine.Hosting;

namespace Rookery.Engine.UI;

/// <summary>
/// Reads what the UI shows and presses it through the real input path, for headless tests. Texts count
/// as shown when they are in the current draw list, not fully transparent, and on screen. Each query
/// lays out first, so changes made between frames are seen.
/// </summary>
public static class UIQuery
{
    public static UIEventSystem UI(this HeadlessHost host) => UIEventSystem.For(host.World);

    /// <summary>The texts on screen, back to front.</summary>
    public static List<string> ShownTexts(this HeadlessHost host)
    {
        var ui = host.UI();
        ui.Refresh();
        var screen = ScreenRect(host.World);
        var texts = new List<string>();
        foreach (ref readonly var c in ui.DrawList.Items)
            if (IsShownText(c, screen)) texts.Add(c.Text!);
        return texts;
    }

    public static bool IsShown(this HeadlessHost host, string text) => host.FindShownText(text) is not null;

    /// <summary>The top-most label on screen showing exactly this text (tags stripped), if any.</summary>
    public static Label? FindShownText(this HeadlessHost host, string text)
    {
        var ui = host.UI();
        ui.Refresh();
        var screen = ScreenRect(host.World);
        var items = ui.DrawList.Items;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var c = ref items[i];
            if (IsShownText(c, screen) && c.Source is Label label && (c.Text == text || label.Text == text)) return label;
        }
        return null;
    }

    /// <summary>A shown button by its caption, else an active button by its object's name.</summary>
    public static Button? FindButton(this HeadlessHost host, string textOrName)
    {
        var label = host.FindShownText(textOrName);
        var byLabel = label?.GetComponentInParent<Button>();
        if (byLabel is not null && byLabel.IsActiveAndEnabled) return byLabel;
        return host.FindElement<Button>(textOrName);
    }

    /// <summary>A component on the first active object with this name.</summary>
    public static T? FindElement<T>(this HeadlessHost host, string objectName) where T : class
    {
        var obj = host.World.FindObject(objectName, includeInactive: false);
        return obj?.GetComponent<T>();
    }

    public static Vector2 CenterOf(this HeadlessHost host, Component element)
    {
        host.UI().Refresh();
        return UILayout.TryResolve(element.SceneObject, out var node) ? node.Rect.Center : Vector2.Zero;
    }

    public static UIRect RectOf(this HeadlessHost host, Component element)
    {
        host.UI().Refresh();
        return UILayout.TryResolve(element.SceneObject, out var node) ? node.Rect : default;
    }

    /// <summary>
    /// Clicks (press on one frame, release on the next) at the centre of the control showing this text,
    /// or of the text itself, or of the active button of that name.
    /// </summary>
    public static void ClickOn(this HeadlessHost host, string text)
    {
        var label = host.FindShownText(text);
        Component? target = label is null ? null : (Component?)label.GetComponentInParent<Selectable>() ?? label;
        target ??= host.FindElement<Selectable>(text);
        if (target is null)
            throw new InvalidOperationException($"Nothing shown reads '{text}'. Shown: {string.Join(" | ", host.ShownTexts())}");
        host.ClickOn(target);
    }

    public static void ClickOn(this HeadlessHost host, Component element) => host.Click(host.CenterOf(element));

    private static UIRect ScreenRect(World world) => new(0, 0, world.Screen.Width, world.Screen.Height);

    private static bool IsShownText(in UIDrawCommand c, UIRect screen)
    {
        if (c.Kind != UIDrawKind.Text || string.IsNullOrEmpty(c.Text) || c.Color.A <= 0.01f) return false;
        var visible = c.Clip.Intersect(screen);
        if (visible.Width <= 0 || visible.Height <= 0) return false;
        return c.Rect.X < visible.Right && c.Rect.Right > visible.X && c.Rect.Y < visible.Bottom && c.Rect.Bottom > visible.Y;
    }
}
