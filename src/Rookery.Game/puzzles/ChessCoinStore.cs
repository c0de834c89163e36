using Rookery.Engine.Storage;
using Rookery.Game.Framework.Levels;
using Rookery.Game.Profile;
using Rookery.Game.UI;

namespace Rookery.Game.Puzzles;

// The chess game's coin balance ("Money" in the profile file) as the level screens' store, so coins won
// in puzzles are the coins the shop spends.
public sealed class ChessCoinStore(KeyValueFiles files) : ICoinStore
{
    public int Read() => StoredCounter.Change(files, ChessUIManager.MoneyKey, 0, 0, ChessUIManager.StartingMoney);

    public void Write(int value) => files.Save(ChessUIManager.MoneyKey, value);
}
