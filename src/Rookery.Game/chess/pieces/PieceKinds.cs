/*
 * Translates piece kinds between enum value, component class and class name by fixed switches.
 * ComponentType and Of are inverses for the six kinds, so a new kind needs a case in both and in
 * TryParse.
 */
namespace Rookery.Game.Chess.Pieces;

// Maps between the kind enum, the component classes and their names, for factories and layouts.
public static class PieceKinds
{
    public static Type ComponentType(PieceType type) => type switch
    {
        PieceType.Pawn => typeof(Pawn),
        PieceType.Bishop => typeof(Bishop),
        PieceType.Knight => typeof(Knight),
        PieceType.Rook => typeof(Rook),
        PieceType.Queen => typeof(Queen),
        _ => typeof(King),
    };

    /// <summary>
    /// The last arm catches everything unlisted, so a Piece subclass without its own case is
    /// reported as a king.
    /// </summary>
    public static PieceType Of(Piece piece) => piece switch
    {
        Pawn => PieceType.Pawn,
        Bishop => PieceType.Bishop,
        Knight => PieceType.Knight,
        Rook => PieceType.Rook,
        Queen => PieceType.Queen,
        _ => PieceType.King,
    };

    // Exact class names only ("Queen", not "queen" or "4").
    public static bool TryParse(string? name, out PieceType type)
    {
        switch (name)
        {
            case nameof(Pawn): type = PieceType.Pawn; return true;
            case nameof(Bishop): type = PieceType.Bishop; return true;
            case nameof(Knight): type = PieceType.Knight; return true;
            case nameof(Rook): type = PieceType.Rook; return true;
            case nameof(Queen): type = PieceType.Queen; return true;
            case nameof(King): type = PieceType.King; return true;
            // On failure type is the default value, which equals Pawn, so callers must test the
            // result before using it.
            default: type = default; return false;
        }
    }

    public static string TeamName(TeamColor team) => team == TeamColor.White ? "White" : "Black";
}
