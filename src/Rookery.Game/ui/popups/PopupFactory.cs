/*
 * Assembles the popup layouts in code from UIFactory parts and hands back the references needed to
 * drive them. BuildUiUtils passes those references to a UiUtils component, which later fills in
 * the texts and switches the roots on and off; BuildErrorWindow does the same for an ErrorWindow.
 * Backdrop, Card and RowButton hold the look the layouts share. Each public builder wires its
 * children first and deactivates its root last. Nothing is remembered between calls, so a second
 * call builds a second set.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Game.UI;

/// <summary>
/// Root is the object to switch on and off; the other members are its descendants and go with it.
/// </summary>
public sealed record PopupView(SceneObject Root, BlurPanel Backdrop, Image Card, Label Message, Button Yes, Button No);

public sealed record NoticeView(SceneObject Root, Label Message);

public sealed record LoadingView(SceneObject Root, BlurPanel Backdrop, Label Caption, LoadingSpinner Spinner);

// Lays out the shared popup, the online notice, the loading overlay and the error box. Each part
// starts hidden; BuildUiUtils puts the first three on one canvas above the screens and wires them.
public static class PopupFactory
{
    // Screens paint at 0; the overlay canvas above them, the error box above everything.
    public const int OverlaySortOrder = 100;
    public const int ErrorSortOrder = 1000;

    /// <summary>
    /// PromotionChooser paints with this colour and CardColor too, so a change here also alters the
    /// promotion question.
    /// </summary>
    public static readonly Color BackdropColor = new(0.02f, 0.03f, 0.05f, 0.62f);
    public static readonly Color CardColor = new(0.13f, 0.14f, 0.18f, 0.98f);
    public static readonly Color CardOutline = new(1f, 1f, 1f, 0.09f);
    public static readonly Vector2 CardSize = new(600f, 300f);
    public static readonly Vector2 ButtonSize = new(200f, 56f);

    /// <summary>
    /// A sortOrder other than the default moves the popup, notice and loading overlay together,
    /// since they share one canvas.
    /// </summary>
    public static UiUtils BuildUiUtils(World world, int sortOrder = OverlaySortOrder)
    {
        ArgumentNullException.ThrowIfNull(world);
        var canvas = UIFactory.CreateCanvas(world, "OverlayCanvas", sortOrder);
        // Later siblings paint and take clicks above earlier ones: popup, then notice, then loading.
        var popup = BuildPopup(canvas.Transform);
        var notice = BuildNotice(canvas.Transform);
        var loading = BuildLoadingOverlay(canvas.Transform);

        // The component sits on the canvas object, not inside a part, so hiding the popup or the
        // notice does not deactivate UiUtils itself.
        var utils = canvas.SceneObject.AddComponent<UiUtils>();
        utils.popupObj = popup.Root;
        utils.popupText = popup.Message;
        utils.yesBtn = popup.Yes;
        utils.noBtn = popup.No;
        utils.onlinePopup = notice.Root;
        utils.onlinePopupText = notice.Message;
        utils.loadingObj = loading.Root;
        utils.loadingText = loading.Caption;
        return utils;
    }

    public static PopupView BuildPopup(Transform parent)
    {
        var root = UIFactory.CreateRect(parent, "Popup").SceneObject;
        var backdrop = Backdrop(root.Transform);

        var card = Card(root.Transform, CardSize);
        var grip = UIFactory.CreateImage(card.Transform, "Accent", UIFactory.AccentColor, new Vector2(64, 4));
        grip.CornerRadius = 2f;
        grip.RaycastTarget = false;
        // Offsets grow downward: 18 puts the strip below the card's top edge, while the negative
        // offsets further down lift buttons off the bottom edge.
        grip.Layout!.Place(UIAnchor.Top, 64, 4, 0, 18);

        var message = UIFactory.CreateLabel(card.Transform, "Message", "", 26f);
        message.Wrap = true;
        // The bottom inset keeps text clear of the buttons: the row is 56 high and ends 30 above
        // the card's edge, so it takes 86 of the 108.
        message.Layout!.Stretch(left: 40, top: 46, right: 40, bottom: 108);

        var row = UIFactory.CreateRect(card.Transform, "Buttons");
        // Insets of 32 leave 536 of the card's 600, enough for two buttons of 200 with a gap of
        // 24.
        row.StretchHorizontally(1f, ButtonSize.Y, offsetY: -30, left: 32, right: 32);
        var layout = row.SceneObject.AddComponent<ButtonRow>();
        layout.buttonSize = ButtonSize;
        var yes = RowButton(row.Transform, "YesButton", PopupTexts.Yes, UIFactory.AccentColor);
        var no = RowButton(row.Transform, "NoButton", PopupTexts.No, UIFactory.ControlColor);
        // Runs once both buttons exist. Their total width is 424, so the centres land at -112 and
        // 112.
        layout.Arrange();

        root.SetActive(false);
        return new PopupView(root, backdrop, card, message, yes, no);
    }

    public static NoticeView BuildNotice(Transform parent)
    {
        var rect = UIFactory.CreateRect(parent, "OnlineNotice");
        rect.Place(UIAnchor.Top, 640, 64, 0, 84);
        var root = rect.SceneObject;
        // A notice informs; it never stands between the player and the board.
        var group = root.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;

        var pill = root.AddComponent<Image>();
        pill.Color = new Color(0.09f, 0.1f, 0.13f, 0.94f);
        // Half the height of 64, which makes the ends fully round.
        pill.CornerRadius = 32f;
        pill.OutlineWidth = 1.5f;
        pill.OutlineColor = UIFactory.AccentColor.WithAlpha(0.7f);

        var message = UIFactory.CreateLabel(root.Transform, "Message", "", 22f);
        message.Wrap = true;
        message.Layout!.Stretch(left: 28, top: 6, right: 28, bottom: 6);

        root.SetActive(false);
        return new NoticeView(root, message);
    }

    public static LoadingView BuildLoadingOverlay(Transform parent)
    {
        var root = UIFactory.CreateRect(parent, "Loading").SceneObject;
        var backdrop = Backdrop(root.Transform);
        // Darker than the shared backdrop, with an alpha of 0.78 against 0.62.
        backdrop.Color = new Color(0.02f, 0.03f, 0.05f, 0.78f);
        // A card of its own, so the spinner and caption read the same over any screen or popup.
        var card = Card(root.Transform, new Vector2(380, 200));
        card.RaycastTarget = false;

        var spinnerRect = UIFactory.CreateRect(root.Transform, "Spinner");
        // The spinner covers -62 to 18 around the centre and the caption below covers 28 to 68, so
        // they do not touch and both fit the card's 200 height.
        spinnerRect.Place(UIAnchor.Center, 80, 80, 0, -22);
        var spinner = spinnerRect.SceneObject.AddComponent<LoadingSpinner>();
        const int dotCount = 10;
        const float radius = 30f;
        var dots = new Image[dotCount];
        for (int i = 0; i < dotCount; i++)
        {
            // The quarter turn back puts dot 0 at the top, at (0, -30), and dot 5 at the bottom,
            // at (0, 30). LoadingSpinner moves its bright head in index order, so the order of
            // this array sets the direction it turns.
            var angle = MathF.Tau * i / dotCount - MathF.PI / 2f;
            var dot = UIFactory.CreateImage(spinnerRect.Transform, "Dot", UIFactory.TextColor, new Vector2(12, 12));
            dot.CornerRadius = 6f;
            dot.RaycastTarget = false;
            dot.Layout!.Place(UIAnchor.Center, 12, 12, MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
            dots[i] = dot;
        }
        spinner.dots = dots;

        var caption = UIFactory.CreateLabel(root.Transform, "Caption", "", 26f);
        caption.Layout!.Place(UIAnchor.Center, 360, 40, 0, 48);

        root.SetActive(false);
        return new LoadingView(root, backdrop, caption, spinner);
    }

    // On its own canvas above everything: the error box comes before any screen exists.
    public static ErrorWindow BuildErrorWindow(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var canvas = UIFactory.CreateCanvas(world, "ErrorCanvas", ErrorSortOrder);
        var root = UIFactory.CreateRect(canvas.Transform, "ErrorWindow").SceneObject;
        Backdrop(root.Transform);
        var card = Card(root.Transform, new Vector2(640, 320));
        var text = UIFactory.CreateLabel(card.Transform, "ErrorText", "", 24f);
        text.Wrap = true;
        text.Layout!.Stretch(left: 40, top: 40, right: 40, bottom: 108);
        var close = UIFactory.CreateButton(card.Transform, "CloseButton", "Quit", ButtonSize, 24f,
            new Color(0.78f, 0.27f, 0.27f));
        close.GetComponent<Image>()!.CornerRadius = 12f;
        close.Layout!.Place(UIAnchor.Bottom, ButtonSize, new Vector2(0, -30));

        var window = root.AddComponent<ErrorWindow>();
        window.errorText = text;
        window.closeButton = close;
        // Hiding after the wiring matters: Show activates the root again, and the window's
        // OnEnabled then attaches the quit handler to the close button assigned above.
        root.SetActive(false);
        return window;
    }

    // Dims and blocks what lies behind, fading in as it appears.
    private static BlurPanel Backdrop(Transform parent)
    {
        var obj = UIFactory.CreateRect(parent, "Backdrop").SceneObject;
        obj.AddComponent<CanvasGroup>();
        var panel = obj.AddComponent<BlurPanel>();
        panel.Color = BackdropColor;
        obj.AddComponent<FadeInOnShow>().panel = panel;
        return panel;
    }

    /// <summary>
    /// Centred in its parent; the outline and corners are set here so that the popup, loading and
    /// error cards match.
    /// </summary>
    private static Image Card(Transform parent, Vector2 size)
    {
        var rect = UIFactory.CreateRect(parent, "Card");
        rect.Place(UIAnchor.Center, size);
        var card = rect.SceneObject.AddComponent<Image>();
        card.Color = CardColor;
        card.CornerRadius = 20f;
        card.OutlineWidth = 1.5f;
        card.OutlineColor = CardOutline;
        return card;
    }

    /// <summary>
    /// The row must be the direct parent, because ButtonRowItem looks for the ButtonRow on its
    /// parent when it asks for a new arrangement.
    /// </summary>
    private static Button RowButton(Transform row, string name, string caption, Color color)
    {
        var button = UIFactory.CreateButton(row, name, caption, ButtonSize, 24f, color);
        button.GetComponent<Image>()!.CornerRadius = 12f;
        button.SceneObject.AddComponent<ButtonRowItem>();
        return button;
    }
}
