/*
 * Builds the update window once and reuses it for each message. Build makes the parts with empty
 * texts and leaves the panel's visibility to the caller; Show then activates the panel, fills in
 * the texts, switches the bar and buttons on or off and places the buttons. Clicks are not handled
 * here: the owner adds its listeners to Primary and Secondary.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Game.UI.Update;

// The update step's one window: a title, a body text, a progress bar and up to two buttons. The flow
// decides what each shows.
public sealed record UpdateWindow(Image Panel, Label Title, Label Body, ProgressBar Progress, Button Primary, Button Secondary)
{
    public static readonly Vector2 Size = new(720f, 440f);
    public static readonly Vector2 ButtonSize = new(220f, 60f);
    private static readonly Color PanelColor = new(0.1f, 0.11f, 0.14f, 0.96f);
    private static readonly Color PrimaryColor = new(0.2f, 0.64f, 0.4f, 1f);
    private static readonly Color SecondaryColor = new(0.22f, 0.24f, 0.3f, 1f);
    private static readonly Color Muted = new(0.85f, 0.87f, 0.92f, 0.85f);

    public static UpdateWindow Build(Transform parent)
    {
        var panel = UIFactory.CreatePanel(parent, "UpdateWindow", PanelColor, 20f);
        panel.OutlineWidth = 1.5f;
        panel.OutlineColor = new Color(1f, 1f, 1f, 0.08f);
        panel.Layout!.Place(UIAnchor.Center, Size);

        var title = UIFactory.CreateLabel(panel.Transform, "Title", "", 36f);
        title.Layout!.Place(UIAnchor.Top, Size.X - 60f, 56f, 0f, 28f);
        var body = UIFactory.CreateLabel(panel.Transform, "Body", "", 22f, TextAlign.Center, Muted);
        body.Wrap = true;
        body.Layout!.Place(UIAnchor.Top, Size.X - 80f, 190f, 0f, 96f);

        var progress = ProgressBar.Build(panel.Transform, "Progress", new Vector2(0f, 280f));
        progress.SceneObject.SetActive(false);

        var primary = UIFactory.CreateButton(panel.Transform, "PrimaryButton", "", ButtonSize, 26f, PrimaryColor);
        primary.GetComponent<Image>()!.CornerRadius = 16f;
        // Half a button plus 14 is 124 units to either side of the middle, which leaves a gap of
        // 28 between the two.
        primary.Layout!.Place(UIAnchor.Bottom, ButtonSize, new Vector2(-(ButtonSize.X * 0.5f + 14f), -30f));
        var secondary = UIFactory.CreateButton(panel.Transform, "SecondaryButton", "", ButtonSize, 26f, SecondaryColor);
        secondary.GetComponent<Image>()!.CornerRadius = 16f;
        secondary.Layout!.Place(UIAnchor.Bottom, ButtonSize, new Vector2(ButtonSize.X * 0.5f + 14f, -30f));
        return new UpdateWindow(panel, title, body, progress, primary, secondary);
    }

    /// <summary>
    /// Each call sets the whole window, so nothing lingers from the message before: a null caption
    /// hides that button, and leaving progress out hides the bar.
    /// </summary>
    public void Show(string title, string body, string? primary, string? secondary, bool progress = false)
    {
        Panel.SceneObject.SetActive(true);
        Title.Text = title;
        Body.Text = body;
        Progress.SceneObject.SetActive(progress);
        SetButton(Primary, primary);
        SetButton(Secondary, secondary);
        // A single button stands in the middle.
        var single = primary is null || secondary is null;
        // Repeats the 124 unit offset used in Build. With a single button both move to the middle,
        // where the hidden one does not show.
        var shift = single ? 0f : ButtonSize.X * 0.5f + 14f;
        Primary.Layout!.AnchoredPosition = new Vector2(-shift, -30f);
        Secondary.Layout!.AnchoredPosition = new Vector2(shift, -30f);
    }

    private static void SetButton(Button button, string? caption)
    {
        button.SceneObject.SetActive(caption is not null);
        // Relies on the button's label being a child named "Text"; a hidden button keeps its old
        // caption.
        if (caption is not null) button.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text = caption;
    }
}
