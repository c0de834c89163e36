using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Controllers;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Standard;

namespace Rookery.Game.UI.Play;

// A move typed instead of clicked: coordinates (e2e4, e7e8q) or algebraic notation (Nf3, O-O), played
// through the board as a click would be, so every rule and every screen reacts the same.
public sealed class MoveInput : Component
{
    public const string Placeholder = "Type a move: e2e4, Nf3";

    public ChessUIManager? ui;
    public InputField? field;
    public Label? message;

    public void Submit(string text)
    {
        var error = Play(text);
        if (message is not null) message.Text = error ?? "";
        if (error is null) field?.SetTextWithoutNotify("");
    }

    // Null when the move was played, else what is wrong with it.
    public string? Play(string text)
    {
        var game = ui is not null && ui.chessController.IsAlive() ? ui.chessController : null;
        if (game?.board is not { } board || game.activePlayer is null) return "No game is running.";
        if (!game.CanPerformMove()) return "It is not your move.";
        if (!TryRead(game, text, out var from, out var to, out var promotion, out var error)) return error;
        var piece = board.GetPieceOnSquare(from);
        if (piece is null || piece.team != game.activePlayer.team) return $"No piece of yours stands on {BoardNotation.FormatSquare(from)}.";
        if (!piece.CanMoveTo(to)) return $"{text.Trim()} is not a move the rules allow here.";
        board.SelectPiece(from);
        if (board.selectedPiece != piece) return "That piece cannot be picked up now.";
        if (promotion is { } kind)
        {
            board.promotionChoice = kind;
            board.SelectedPieceMoved(to.ToFloat());
        }
        else
        {
            board.RequestMove(to);
        }
        return null;
    }

    // The standard position reads both notations while it follows the game; a house move it does not
    // know is still accepted in coordinates.
    private static bool TryRead(ChessGameController game, string text, out BoardCoords from, out BoardCoords to, out PieceType? promotion,
        out string error)
    {
        from = to = BoardCoords.None;
        promotion = null;
        error = "";
        if (game.history.IsFollowing && MoveNotation.TryParse(game.history.Position!, text, out var move, out error))
        {
            from = move.From;
            to = move.To;
            promotion = move.Promotion;
            return true;
        }
        var t = (text ?? "").Trim();
        if (t.Length is 4 or 5 && BoardNotation.TryParseSquare(t.AsSpan(0, 2), out from) && BoardNotation.TryParseSquare(t.AsSpan(2, 2), out to))
        {
            if (t.Length == 5)
            {
                if (!BoardNotation.TryParseKind(char.ToUpperInvariant(t[4]), out var kind, out _) || kind is PieceType.King or PieceType.Pawn)
                {
                    error = $"\"{t}\": a pawn becomes a q, r, b or n.";
                    return false;
                }
                promotion = kind;
            }
            return true;
        }
        if (error.Length == 0) error = $"\"{t}\" is not a move: write it as in e2e4 or Nf3.";
        return false;
    }
}
