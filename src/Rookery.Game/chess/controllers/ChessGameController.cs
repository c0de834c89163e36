/*
 * Drives a game from set-up to removal. SetDependencies must supply the board before players are
 * made; StartNewGame then places the pieces, gives White the turn and hands over to OnGameSetUp
 * and TryToStartThisGame. After each move EndTurn picks the house or standard path, which
 * refreshes both sides' moves, tests for an end and passes the turn. Until that hand-over
 * activePlayer is the side that just moved, and the end tests and EndGame rely on it. The state
 * field holds the phase, while outcome holds the result.
 */
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Chess.Players;

namespace Rookery.Game.Chess.Controllers;

// Runs one game: the two sides, the set-up, whose turn it is, the end of every turn (move lists, the
// mate and no-move tests, the hand-over) and the end, restart and removal of the game. The variants
// differ in how the state changes and who may move.
public abstract partial class ChessGameController : Component
{
    public const byte SET_GAME_STATE_EVENT_CODE = 1;

    public IBoardLayout startingBoardLayout = TextBoardLayout.Standard;
    public IChessGameUI? UIManager;
    public ICameraSetup? cameraSetup;
    public Board? board;
    public IPiecesCreator? pieceCreator;
    public ChessPlayer? whitePlayer;
    public ChessPlayer? blackPlayer;
    public ChessPlayer? activePlayer;
    public GameState state;

    // Set once per game when it is decided; in online play the state itself follows later, by event.
    public GameOutcome outcome { get; private set; }

    /// <summary>
    /// ChangeActiveTeam compares this with the controller object's name; in a room, only a
    /// controller on an object so named shows the opponent's turn notice.
    /// </summary>
    public const string OpponentTurnObjectName = "MultiplayerGameMaster";

    protected override void OnCreated() => pieceCreator = GetComponent<IPiecesCreator>();

    public abstract void SetGameState(GameState state);

    public abstract void TryToStartThisGame();

    public abstract bool CanPerformMove();

    public void SetDependencies(ICameraSetup? cameraSetup, IChessGameUI? UIManager, Board board)
    {
        this.cameraSetup = cameraSetup;
        this.UIManager = UIManager;
        this.board = board;
    }

    public void InitializeGame() => CreatePlayers();

    /// <summary>
    /// Both players are built around the current board, so without one nothing is created and the
    /// fields stay as they were.
    /// </summary>
    public void CreatePlayers()
    {
        if (board is null)
        {
            Log.Error("Chess players need a board: call SetDependencies first");
            return;
        }
        whitePlayer = new ChessPlayer(TeamColor.White, board);
        blackPlayer = new ChessPlayer(TeamColor.Black, board);
    }

    public void StartNewGame()
    {
        if (!board.IsAlive())
        {
            Log.Error("A chess game cannot start without a board");
            return;
        }
        // Players left from an earlier game are reused, which is why RestartGame resets them
        // before coming here.
        if (whitePlayer is null || blackPlayer is null) CreatePlayers();

        UIManager?.OnGameStarted();
        SetGameState(GameState.Init);
        outcome = GameOutcome.Undecided;
        CreatePiecesFromLayout(startingBoardLayout);
        // Must be set before OnGameSetUp, which reads the active side to reset the history.
        activePlayer = whitePlayer;
        SetupCamera(TeamColor.White);
        // Only White's moves are needed now, and the pieces must already stand on the grid; both
        // sides are generated at the end of each turn.
        activePlayer!.GenerateAllPossibleMoves();
        OnGameSetUp();
        TryToStartThisGame();
    }

    public void CreatePiecesFromLayout(IBoardLayout layout)
    {
        if (!PieceSets.TryGetSelectedSet(World, out var index, out var differentMaterials))
        {
            // The menus only start a game with a set selected; keep going with the first set's looks.
            Log.Warning("No piece set is selected; the pieces take the first set's materials");
            index = 0;
            differentMaterials = false;
        }
        // Only a TextBoardLayout records whether a piece has already moved; with other layouts
        // this is null and hasMoved is left alone.
        var text = layout as TextBoardLayout;
        var count = layout.GetPiecesCount();
        for (int i = 0; i < count; i++)
        {
            var name = layout.GetSquarePieceNameAtIndex(i);
            if (!PieceKinds.TryParse(name, out var type))
            {
                Log.Warning($"Layout entry {i} names no piece kind ('{name}'); skipped");
                continue;
            }
            var piece = CreatePieceAndInitialize(layout.GetSquareCoordsAtIndex(i), layout.GetSquareTeamColorAtIndex(i),
                type, index, differentMaterials);
            if (piece is not null && text is not null && text.IsMovedAtIndex(i)) piece.hasMoved = true;
        }
    }

    /// <summary>
    /// Returns null, with a warning in each case but a missing board, when the piece cannot be
    /// placed; CreatePiecesFromLayout then goes on with the next entry.
    /// </summary>
    public Piece? CreatePieceAndInitialize(BoardCoords squareCoords, TeamColor team, PieceType type, int index, bool b)
    {
        if (board is null) return null;
        if (!Board.CheckIfCoordinatesAreOnBoard(squareCoords))
        {
            Log.Warning($"No {type} created: {squareCoords} is off the board");
            return null;
        }
        // The first entry on a square wins: if two name e1, the second is refused, because the
        // first was already put on the grid below.
        if (board.GetPieceOnSquare(squareCoords) is not null)
        {
            Log.Warning($"No {type} created: {BoardNotation.FormatSquare(squareCoords)} is taken");
            return null;
        }
        // Looks again in case the creator was not yet on this object when OnCreated ran.
        pieceCreator ??= GetComponent<IPiecesCreator>();
        var created = pieceCreator?.CreatePiece(type);
        if (created is null)
        {
            Log.Warning($"No {type} created: the piece set has no template for it");
            return null;
        }
        var piece = created.GetComponent<Piece>();
        if (piece is null)
        {
            Log.Warning($"No {type} created: the template '{created.Name}' carries no piece");
            // Without this the useless instance would stay in the scene with nothing referring to
            // it.
            World.Destroy(created);
            return null;
        }

        piece.SetData(squareCoords, team, board);
        piece.FixRotation();
        piece.SetMaterial(piece.SetMaterialChess(team, index, b));
        // The piece goes into both the grid and its player's list: square lookups use the first,
        // move generation and DestroyPieces the second.
        board.SetPieceOnBoard(squareCoords, piece);
        (team == TeamColor.White ? whitePlayer : blackPlayer)?.AddPiece(piece);
        return piece;
    }

    public void SetupCamera(TeamColor team) => cameraSetup?.SetupCamera(team);

    public void GenerateAllPossiblePlayerMoves(ChessPlayer player) => player.GenerateAllPossibleMoves();

    public bool IsGameInProgress() => state == GameState.Play;

    public bool IsTeamTurnActive(TeamColor team) => activePlayer is not null && activePlayer.team == team;

    public ChessPlayer GetOpponentToPlayer(ChessPlayer player) => player == whitePlayer ? blackPlayer! : whitePlayer!;

    /// <summary>
    /// Call once the move is on the board and while activePlayer is still the mover.
    /// OnPositionChanged comes last because it looks for check against the side that now has the
    /// turn.
    /// </summary>
    public void EndTurn()
    {
        if (activePlayer is null || whitePlayer is null || blackPlayer is null) return;
        if (UsesStandardRules) EndStandardTurn();
        else EndHouseTurn();
        OnPositionChanged(afterMove: true);
    }

    private void EndHouseTurn()
    {
        var opponent = GetOpponentToPlayer(activePlayer!);
        // Both lists are rebuilt before the tests, since one move can open or block lines for
        // either side.
        GenerateAllPossiblePlayerMoves(activePlayer!);
        GenerateAllPossiblePlayerMoves(opponent);
        if (GameIsFinished())
        {
            // A captured king has already decided the game through OnPieceRemoved, and this check
            // keeps it from being ended and announced twice. It reads outcome, not state, because
            // the state may lag online.
            if (outcome == GameOutcome.Undecided) EndGame();
        }
        else if (outcome == GameOutcome.Undecided && !opponent.HasAnyMove())
        {
            EndGameInDraw(opponent.team);
        }
        // The turn passes even after mate, so OnPositionChanged finds the mated king in check and
        // EndDescription can answer "Checkmate".
        ChangeActiveTeam();
    }

    // The mate test, run after the active side has moved: is the other side in check with no way out?
    public bool GameIsFinished()
    {
        if (activePlayer is null) return false;
        // With no attack on the king the method stops here, leaving the opponent's moves as
        // generated.
        if (!activePlayer.HasPieceAttackingOppositePieceOfType<King>()) return false;
        var opponent = GetOpponentToPlayer(activePlayer);
        var king = opponent.GetFirstPieceOfType<King>();
        if (king is null) return false;
        // This changes the opponent's move lists as well as testing them: when the king is in
        // check but not mated, the struck moves stay out for the coming turn. The lists must
        // therefore be fresh before the call.
        opponent.RemoveMovesEnablingAttakOnPieceOfType<King>(activePlayer, king);
        if (king.avaliableMoves.Count > 0) return false;
        // The king has no square left, so it is mate unless another answer to the attack exists.
        return !opponent.CanHidePieceFromAttack<King>(activePlayer);
    }

    // The active side has just moved, so it is the winner.
    public void EndGame()
    {
        if (activePlayer is null) return;
        var winner = activePlayer.team;
        SetGameState(GameState.Finished);
        outcome = winner == TeamColor.White ? GameOutcome.WhiteWins : GameOutcome.BlackWins;
        UIManager?.OnGameFinished(PieceKinds.TeamName(winner));
    }

    /// <summary>Stops the game with no winner and no result (an online room lost by the server).</summary>
    public void EndGameWithoutResult()
    {
        SetGameState(GameState.Finished);
        // Finished together with Undecided is what EndDescription reports as "Connection lost".
        outcome = GameOutcome.Undecided;
        Log.Info("Game ended without a result");
        UIManager?.OnGameEndedWithoutResult();
    }

    // The side to move has no move at all and is not in check.
    public void EndGameInDraw(TeamColor stuckTeam)
    {
        // The standard rules also come here for repetition and other draws, with drawReason set
        // beforehand; stuckTeam only reaches the log.
        SetGameState(GameState.Finished);
        outcome = GameOutcome.Draw;
        Log.Info("Draw | No move for team: " + PieceKinds.TeamName(stuckTeam));
        UIManager?.OnGameDrawn();
    }

    public void ChangeActiveTeam()
    {
        if (activePlayer is null) return;
        activePlayer = GetOpponentToPlayer(activePlayer);
        // Outside a room the camera may turn to the new side; inside one it stays put and a notice
        // appears instead.
        if (!World.Services.TryGet<IRoomLink>(out var room) || !room.InRoom)
        {
            if (FollowsTurnWithCamera) SetupCamera(activePlayer.team);
            return;
        }
        if (room.IsLocalPlayersTurn) room.OnlinePopup("Your turn!", 4f);
        else if (SceneObject.Name == OpponentTurnObjectName) room.OnlinePopup("Opponent turn!", 4f);
    }

    public void OnPieceRemoved(Piece piece)
    {
        (piece.team == TeamColor.White ? whitePlayer : blackPlayer)?.RemovePiece(piece);
        if (piece is King)
        {
            Log.Info("King Kill | Team: " + PieceKinds.TeamName(piece.team));
            // Credits activePlayer with the win, so a king must be removed before the turn
            // changes.
            EndGame();
        }
    }

    /// <summary>
    /// Destroys the scene objects but does not edit the players' lists; callers follow with
    /// OnGameRestarted on the players.
    /// </summary>
    public void DestroyPieces()
    {
        DestroyPiecesOf(whitePlayer);
        DestroyPiecesOf(blackPlayer);
    }

    private void DestroyPiecesOf(ChessPlayer? player)
    {
        if (player is null) return;
        // A listed piece may already have been destroyed, so only living ones are passed on.
        foreach (var piece in player.activePieces)
            if (piece.IsAlive()) World.Destroy(piece.SceneObject);
    }

    public void RestartGame()
    {
        // Must come before the players are reset, because their lists are how the pieces are
        // found.
        DestroyPieces();
        if (board.IsAlive()) board!.OnGameRestarted();
        whitePlayer?.OnGameRestarted();
        blackPlayer?.OnGameRestarted();
        StartNewGame();
    }

    public void KillGame()
    {
        DestroyPieces();
        if (board.IsAlive())
        {
            // Clears the selection while the board still exists.
            board!.DeselectPiece();
            World.Destroy(board.SceneObject);
        }
        whitePlayer?.OnGameRestarted();
        blackPlayer?.OnGameRestarted();
    }
}
