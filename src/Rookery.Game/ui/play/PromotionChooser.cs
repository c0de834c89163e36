/*
 * Builds and runs a modal panel that asks for a piece type and hands the answer to a callback.
 * Build lays out the hidden panel and registers the chooser twice: as the IPromotionChooser
 * service, and in the world's OverlayStack, which can close it. Choose stores the callback and
 * shows the panel, then a button leads to Pick, which closes the panel and reports the piece.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.UI.Play;

// The question a pawn on the last rank asks under the standard rules: which piece it becomes.
public sealed class PromotionChooser : Component, IPromotionChooser, IClosableOverlay
{
    public const string Question = "Promote the pawn to";
    public static readonly PieceType[] Choices = [PieceType.Queen, PieceType.Rook, PieceType.Bishop, PieceType.Knight];

    public SceneObject? root;
    public Label? title;

    private Action<PieceType>? _chosen;

    /// <summary>
    /// The alive check comes first because root may be unset or destroyed, and OverlayStack skips
    /// this overlay when the answer is false.
    /// </summary>
    public bool IsOpen => root.IsAlive() && root!.ActiveSelf;

    public void Choose(TeamColor team, Action<PieceType> chosen)
    {
        _chosen = chosen;
        if (title is not null) title.Text = $"{PieceKinds.TeamName(team)}: {Question}";
        root?.SetActive(true);
    }

    public void Pick(PieceType kind)
    {
        // Close clears _chosen, so the callback is kept here first. Running it after Close lets it
        // call Choose again without the new question being wiped.
        var chosen = _chosen;
        Close();
        chosen?.Invoke(kind);
    }

    /// <summary>
    /// Closing without a pick drops the callback uncalled, so the asker gets no answer.
    /// </summary>
    public void Close()
    {
        _chosen = null;
        root?.SetActive(false);
    }

    public static PromotionChooser Build(World world, Action<Button> wire)
    {
        var canvas = UIFactory.CreateCanvas(world, "PromotionCanvas", PopupFactory.OverlaySortOrder - 10);
        var root = UIFactory.CreateRect(canvas.Transform, "Promotion");
        root.Stretch();
        var backdrop = UIFactory.CreateImage(root.Transform, "Backdrop", PopupFactory.BackdropColor, Vector2.Zero);
        backdrop.Layout!.Stretch();
        var card = UIFactory.CreatePanel(root.Transform, "PromotionCard", PopupFactory.CardColor, 18f);
        card.Layout!.Place(UIAnchor.Center, 620, 210, 0, 0);
        var chooser = canvas.SceneObject.AddComponent<PromotionChooser>();
        chooser.root = root.SceneObject;
        chooser.title = UIFactory.CreateLabel(card.Transform, "Question", Question, 28f, TextAlign.Center);
        chooser.title.Layout!.Place(UIAnchor.Top, 580, 44, 0, 24);
        for (int i = 0; i < Choices.Length; i++)
        {
            var kind = Choices[i];
            var button = UIFactory.CreateButton(card.Transform, kind.ToString(), kind.ToString(), new Vector2(130, 90), 24f);
            // Centres fall at -210, -70, 70 and 210, which leaves 10 between buttons 130 wide.
            button.Layout!.Place(UIAnchor.Bottom, 130, 90, -210 + i * 140, -28);
            button.OnClick.AddListener(() => chooser.Pick(kind));
            wire(button);
        }
        root.SceneObject.SetActive(false);
        world.Services.Set<IPromotionChooser>(chooser);
        OverlayStack.Of(world).Add(chooser);
        return chooser;
    }
}
