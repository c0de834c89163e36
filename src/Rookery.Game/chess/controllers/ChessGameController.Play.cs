using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Play;
using Rookery.Game.Chess.Standard;

namespace Rookery.Game.Chess.Controllers;

// What a player expects around the moves: the history of the game, the rule set, the king in check,
// taking moves back and resigning.
public abstract partial class ChessGameController
{
    public const string CheckSound = "Check";

    public readonly GameHistory history = new();
    public RuleSet rules;

    // Why the game was drawn, in words, or null.
    public string? drawReason { get; private set; }

    // The side that resigned, or null.
    public TeamColor? resignedSide { get; private set; }

    // After a move, a take-back or a new set-up: the board stands still in a new position.
    public event Action? PositionChanged;

    // Standard rules in force: chosen, and the standard position still describes the board.
    public bool UsesStandardRules => rules == RuleSet.Standard && history.IsFollowing;

    // The king of the side to move while it is in check, or None.
    public BoardCoords CheckedKingSquare { get; private set; } = BoardCoords.None;

    private void OnGameSetUp()
    {
        if (this is SingleplayerChessGameController && World.Services.TryGet<LocalGameOptions>(out var options))
            rules = options.Rules;
        drawReason = null;
        resignedSide = null;
        history.Reset(board!, activePlayer!.team);
        if (rules == RuleSet.Standard && history.Position is null)
            Log.Warning("The set-up is not a legal standard position; the game plays by the house rules");
        ApplyStandardMoves();
        if (board!.GetComponent<BoardHighlights>() is null) board.SceneObject.AddComponent<BoardHighlights>();
        OnPositionChanged();
    }

    // Called by the board with the piece still on its square.
    public void OnBeforeMove(Piece piece, BoardCoords to)
    {
        if (board is null) return;
        var promotion = board.promotionChoice;
        var enPassant = UsesStandardRules && history.TryFindStandardMove(piece.occupiedSquare, to, promotion, out var move) && move.IsEnPassant;
        history.Record(board, piece, to, promotion);
        if (enPassant) board.TakePiece(board.GetPieceOnSquare(new BoardCoords(to.x, piece.occupiedSquare.y)));
    }

    // The mover has just moved; the standard position says whether that ended the game.
    private void EndStandardTurn()
    {
        var position = history.Position!;
        var mover = activePlayer!;
        GenerateAllPossiblePlayerMoves(mover);
        GenerateAllPossiblePlayerMoves(GetOpponentToPlayer(mover));
        var status = position.Status();
        if (outcome == GameOutcome.Undecided)
        {
            if (status == GameStatus.Checkmate) EndGame();
            else if (status.IsDraw())
            {
                drawReason = DrawReason(status);
                EndGameInDraw(position.SideToMove);
            }
        }
        ChangeActiveTeam();
        ApplyStandardMoves();
    }

    public static string DrawReason(GameStatus status) => status switch
    {
        GameStatus.Stalemate => "Stalemate",
        GameStatus.ThreefoldRepetition => "Threefold repetition",
        GameStatus.FiftyMoveRule => "Fifty-move rule",
        GameStatus.InsufficientMaterial => "Insufficient material",
        _ => "",
    };

    // Only the side to move has moves, and exactly the legal ones (castling keeps the king's own
    // bookkeeping of the rook it moves, made by the house generation just before).
    private void ApplyStandardMoves()
    {
        if (!UsesStandardRules || whitePlayer is null || blackPlayer is null || board is null) return;
        ClearMoves(whitePlayer.activePieces);
        ClearMoves(blackPlayer.activePieces);
        Span<Move> moves = stackalloc Move[StandardPosition.MaxMoves];
        int count = history.Position!.GenerateLegalMoves(moves);
        for (int i = 0; i < count; i++)
        {
            var piece = board.GetPieceOnSquare(moves[i].From);
            if (piece is not null && !piece.avaliableMoves.Contains(moves[i].To)) piece.avaliableMoves.Add(moves[i].To);
        }
    }

    private static void ClearMoves(List<Piece> pieces)
    {
        for (int i = 0; i < pieces.Count; i++) pieces[i].avaliableMoves.Clear();
    }

    private void OnPositionChanged(bool afterMove = false)
    {
        CheckedKingSquare = board.IsAlive() && activePlayer is not null && !board!.SceneObject.IsDestroyed
            ? SquareAttacks.CheckedKing(board, activePlayer.team)
            : BoardCoords.None;
        if (afterMove && CheckedKingSquare != BoardCoords.None)
        {
            history.MarkLastCheck(state == GameState.Finished && outcome != GameOutcome.Draw);
            GameSounds.Play(World, CheckSound);
        }
        PositionChanged?.Invoke();
    }

    private bool FollowsTurnWithCamera =>
        this is not SingleplayerChessGameController || !World.Services.TryGet<LocalGameOptions>(out var options) || options.CameraFollowsTurn;

    public bool CanTakeBack => this is SingleplayerChessGameController && history.Count > 0
        && state is GameState.Play or GameState.Finished && board.IsAlive();

    // Puts the board back as it stood before move number count (0 = the set-up), with that side to move.
    public void TakeBackTo(int count)
    {
        if (!CanTakeBack || count < 0 || count >= history.Count) return;
        var (layout, side) = history.TruncateTo(count);
        DestroyPieces();
        board!.OnGameRestarted();
        whitePlayer?.OnGameRestarted();
        blackPlayer?.OnGameRestarted();
        CreatePiecesFromLayout(new TextBoardLayout(layout));
        activePlayer = side == TeamColor.White ? whitePlayer : blackPlayer;
        outcome = GameOutcome.Undecided;
        drawReason = null;
        resignedSide = null;
        if (state == GameState.Finished)
        {
            SetGameState(GameState.Play);
            UIManager?.OnGameStarted();
        }
        whitePlayer?.GenerateAllPossibleMoves();
        blackPlayer?.GenerateAllPossibleMoves();
        StrikeSquaresLeftInCheck();
        ApplyStandardMoves();
        SetupCamera(side);
        OnPositionChanged();
    }

    // As at the end of the move that led here: a king in check loses the squares on which it would
    // stay attacked, or after a take-back it could walk into an attack the move had ruled out.
    private void StrikeSquaresLeftInCheck()
    {
        if (activePlayer is null || whitePlayer is null || blackPlayer is null) return;
        var mover = GetOpponentToPlayer(activePlayer);
        if (!mover.HasPieceAttackingOppositePieceOfType<King>() || activePlayer.GetFirstPieceOfType<King>() is not { } king) return;
        activePlayer.RemoveMovesEnablingAttakOnPieceOfType<King>(mover, king);
    }

    public void TakeBackOne() => TakeBackTo(history.Count - 1);

    // The side gives the game up; the other side wins.
    public void Resign(TeamColor side)
    {
        if (!IsGameInProgress()) return;
        var winner = SquareAttacks.Other(side);
        resignedSide = side;
        SetGameState(GameState.Finished);
        outcome = winner == TeamColor.White ? GameOutcome.WhiteWins : GameOutcome.BlackWins;
        Log.Info("Resign | Team: " + PieceKinds.TeamName(side));
        UIManager?.OnGameFinished(PieceKinds.TeamName(winner));
    }

    // The game for a PGN file with the result as it ended, or null when it left the standard rules.
    public GameRecord? ToRecord(string white, string black)
    {
        var record = history.ToRecord();
        if (record is null) return null;
        return WithTags(record, white, black, rules);
    }

    public const string HouseVariant = "Rookery house rules";
    public const string SetupNotInPgnText = "PGN cannot describe the set-up this game began from.";

    // The game as PGN text: standard PGN when the standard rules were in force, else a PGN whose
    // Variant tag names the house rules, with the moves as the house rules named them and a closing
    // comment on how the game ended. False, with the reason in words, when it cannot be written.
    public bool TryWritePgn(string white, string black, out string pgn, out string problem)
    {
        pgn = "";
        problem = "";
        try
        {
            if (UsesStandardRules)
            {
                pgn = PgnWriter.Write(ToRecord(white, black)!);
                return true;
            }
            if (history.SetupFen is null)
            {
                problem = SetupNotInPgnText;
                return false;
            }
            var setup = history.SetupFen;
            var moves = new string[history.Count];
            for (int i = 0; i < moves.Length; i++) moves[i] = history[i].House;
            var movetext = new VariantMovetext(HouseVariant, moves)
            {
                SetupFen = setup == StandardPosition.StartFen ? null : setup,
                FirstSide = history.SetupSide,
                Ending = EndDescription(),
            };
            pgn = PgnWriter.Write(WithTags(new GameRecord(), white, black, RuleSet.House), movetext);
            return true;
        }
        catch (ArgumentException e)
        {
            Log.Error($"The game could not be written as PGN: {e.Message}");
            problem = "The game could not be written as PGN: " + e.Message;
            return false;
        }
    }

    private GameRecord WithTags(GameRecord record, string white, string black, RuleSet playedBy)
    {
        var result = outcome switch
        {
            GameOutcome.WhiteWins => GameResult.WhiteWins,
            GameOutcome.BlackWins => GameResult.BlackWins,
            GameOutcome.Draw => GameResult.Draw,
            _ => GameResult.Unfinished,
        };
        return record with { Result = result, White = white, Black = black, Event = "Rookery " + playedBy.DisplayName(), Site = "Rookery", Date = DateOnly.FromDateTime(DateTime.Now) };
    }

    // How the game ended, in words; null while it runs.
    public string? EndDescription()
    {
        if (state != GameState.Finished) return null;
        if (resignedSide is { } side) return PieceKinds.TeamName(side) + " resigned";
        if (drawReason is { Length: > 0 } reason) return reason;
        if (outcome == GameOutcome.Draw) return "No move left";
        if (outcome == GameOutcome.Undecided) return "Connection lost";
        return CheckedKingSquare != BoardCoords.None ? "Checkmate" : "King captured";
    }
}
