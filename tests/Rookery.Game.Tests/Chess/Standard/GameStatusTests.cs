using Rookery.Game.Chess.Standard;

namespace Rookery.Game.Tests.Chess.Standard;

public sealed class GameStatusTests
{
    private const string Start = StandardPosition.StartFen;

    [Theory]
    [InlineData(Start, "", GameStatus.Ongoing)]
    [InlineData(Start, "f3 e5 g4 Qh4#", GameStatus.Checkmate)]
    [InlineData("7k/5Q2/6K1/8/8/8/8/8 b - - 0 1", "", GameStatus.Stalemate)]
    // Threefold: the start position stands a third time after eight knight moves, not before.
    [InlineData(Start, "Nf3 Nf6 Ng1 Ng8", GameStatus.Ongoing)]
    [InlineData(Start, "Nf3 Nf6 Ng1 Ng8 Nf3 Nf6 Ng1", GameStatus.Ongoing)]
    [InlineData(Start, "Nf3 Nf6 Ng1 Ng8 Nf3 Nf6 Ng1 Ng8", GameStatus.ThreefoldRepetition)]
    // Lost castling rights make the position a different one: the first one does not count.
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", "Ke2 Ke7 Ke1 Ke8 Ke2 Ke7 Ke1 Ke8", GameStatus.Ongoing)]
    [InlineData("r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", "Ke2 Ke7 Ke1 Ke8 Ke2 Ke7 Ke1 Ke8 Ke2 Ke7 Ke1 Ke8", GameStatus.ThreefoldRepetition)]
    // So does an en-passant capture that could be made right after d4...
    [InlineData("4k3/8/8/8/4p3/8/3P4/1N2K3 w - - 0 1", "d4 Kd7 Nc3 Ke8 Nb1 Kd7 Nc3 Ke8 Nb1", GameStatus.Ongoing)]
    [InlineData("4k3/8/8/8/4p3/8/3P4/1N2K3 w - - 0 1", "d4 Kd7 Nc3 Ke8 Nb1 Kd7 Nc3 Ke8 Nb1 Kd7 Nc3 Ke8 Nb1", GameStatus.ThreefoldRepetition)]
    // ...but not one the pin on the fourth rank forbids.
    [InlineData("8/8/8/8/R3p2k/8/3P4/4K3 w - - 0 1", "d4 Kh5 Kf1 Kh4 Ke1 Kh5 Kf1 Kh4 Ke1", GameStatus.ThreefoldRepetition)]
    // Fifty moves: a hundred half-moves without capture or pawn move; a capture starts the count again;
    // a mate on the hundredth half-move is still mate.
    [InlineData("4k3/8/8/8/8/8/8/R3K3 w - - 98 80", "Ra2", GameStatus.Ongoing)]
    [InlineData("4k3/8/8/8/8/8/8/R3K3 w - - 99 80", "Ra2", GameStatus.FiftyMoveRule)]
    [InlineData("4k3/8/8/8/8/8/r7/R3K3 w - - 99 80", "Rxa2", GameStatus.Ongoing)]
    [InlineData("4k3/8/8/8/8/8/7P/R3K3 w - - 99 80", "h3", GameStatus.Ongoing)]
    [InlineData("7k/8/6K1/8/8/8/8/R7 w - - 99 80", "Ra8#", GameStatus.Checkmate)]
    // Insufficient material.
    [InlineData("8/8/8/4k3/8/8/8/4K3 w - - 0 1", "", GameStatus.InsufficientMaterial)]
    [InlineData("8/8/8/4k3/8/8/8/4KN2 w - - 0 1", "", GameStatus.InsufficientMaterial)]
    [InlineData("8/8/8/4k3/8/8/8/4KB2 w - - 0 1", "", GameStatus.InsufficientMaterial)]
    [InlineData("8/8/8/4kn2/8/8/8/4K3 w - - 0 1", "", GameStatus.InsufficientMaterial)]
    [InlineData("2b5/8/8/4k3/8/8/8/4KB2 w - - 0 1", "", GameStatus.InsufficientMaterial)]
    [InlineData("5b2/8/8/4k3/8/8/8/4KB2 w - - 0 1", "", GameStatus.Ongoing)]
    [InlineData("8/8/8/4k3/8/8/8/4KNN1 w - - 0 1", "", GameStatus.Ongoing)]
    [InlineData("8/8/8/4kn2/8/8/8/4KN2 w - - 0 1", "", GameStatus.Ongoing)]
    [InlineData("8/8/8/4k3/8/8/8/4KBN1 w - - 0 1", "", GameStatus.Ongoing)]
    [InlineData("8/8/8/4k3/8/8/4P3/4K3 w - - 0 1", "", GameStatus.Ongoing)]
    [InlineData("8/8/8/4k3/8/8/8/4K2R w - - 0 1", "", GameStatus.Ongoing)]
    [InlineData("8/8/8/4k3/8/8/4r3/4K3 w - - 0 1", "Kxe2", GameStatus.InsufficientMaterial)]
    public void The_rules_decide_the_position(string fen, string moves, GameStatus expected) =>
        Assert.Equal(expected, StandardGame.Play(fen, moves).Status());

    [Theory]
    [InlineData(Start, "", GameResult.Unfinished)]
    [InlineData(Start, "f3 e5 g4 Qh4#", GameResult.BlackWins)]
    [InlineData("7k/8/6K1/8/8/8/8/R7 w - - 0 1", "Ra8#", GameResult.WhiteWins)]
    [InlineData("7k/5Q2/6K1/8/8/8/8/8 b - - 0 1", "", GameResult.Draw)]
    public void The_result_follows_from_the_status(string fen, string moves, GameResult expected) =>
        Assert.Equal(expected, GameResults.Of(StandardGame.Play(fen, moves)));

    [Fact]
    public void Taking_moves_back_takes_the_repetitions_back()
    {
        var position = StandardGame.Play(Start, "Nf3 Nf6 Ng1 Ng8 Nf3 Nf6 Ng1 Ng8");
        Assert.Equal(3, position.RepetitionCount());
        position.UnmakeMove();
        position.UnmakeMove();
        Assert.Equal(2, position.RepetitionCount());
        Assert.Equal(GameStatus.Ongoing, position.Status());
    }
}
