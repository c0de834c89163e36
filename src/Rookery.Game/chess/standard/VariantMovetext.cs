using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Chess.Standard;

// The moves of a game played by other rules than the standard ones, named under those rules, since no
// standard position can replay them; the Variant tag names the rules.
public sealed record VariantMovetext(string Variant, IReadOnlyList<string> Moves)
{
    // Null for the usual starting position.
    public string? SetupFen { get; init; }

    public TeamColor FirstSide { get; init; } = TeamColor.White;

    // How the game ended, in words, as a comment before the result.
    public string? Ending { get; init; }
}
