namespace Rookery.Game.Chess.Standard;

// A finished or running game as a PGN file keeps it. "?" marks an unknown tag value.
public sealed record GameRecord
{
    public string Event { get; init; } = "?";
    public string Site { get; init; } = "?";
    public DateOnly? Date { get; init; }
    public string Round { get; init; } = "?";
    public string White { get; init; } = "?";
    public string Black { get; init; } = "?";
    public GameResult Result { get; init; } = GameResult.Unfinished;
    public string StartFen { get; init; } = StandardPosition.StartFen;
    public IReadOnlyList<Move> Moves { get; init; } = [];

    // The game so far: where it started, its moves, and the result the rules give (a resignation or
    // an agreed draw is set on top with "with { Result = ... }").
    public static GameRecord Of(StandardPosition position)
    {
        var moves = new Move[position.Ply];
        for (int i = 0; i < moves.Length; i++) moves[i] = position.MoveAt(i);
        return new GameRecord { StartFen = position.SetupFen, Moves = moves, Result = GameResults.Of(position) };
    }
}
