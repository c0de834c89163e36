/*
 * Runs two drivers at once on one data folder and follows money and wins on screen and on disk.
 * The first driver stays open throughout, which is what makes the second one read-only.
 */
using Rookery.Engine.UI;
using Rookery.Game.Profile;
using Rookery.Game.UI;

namespace Rookery.Game.Tests.Scenes;

// Two games on one data folder: the second only reads the profile, and must say so before anything is
// played for nothing.
public sealed class SharedProfileTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rookery-shared-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_second_game_on_a_profile_in_use_says_that_nothing_it_changes_is_saved()
    {
        using var first = new ChessSceneDriver(dataDirectory: _data);
        Assert.False(first.Host.IsShown(PopupTexts.ProfileReadOnly));
        first.Run(() => first.UI.Money(100, 0, ChessUIManager.StartingMoney));
        // Flushed so that the second game finds the new balance on disk: $6,000 + $100 is the
        // $6,100 it must show.
        first.World.Storage.Flush();

        using (var second = new ChessSceneDriver(ownFirstSet: false, dataDirectory: _data))
        {
            Assert.True(second.Host.IsShown(PopupTexts.ProfileReadOnly));
            Assert.True(second.Host.IsShown("$6,100"));
            // The win counts on the second game's screen but must not reach the file.
            second.Run(() => second.UI.Wins(1, 0, 0));
            second.Host.ClickOn(PopupTexts.Ok);
            Assert.False(second.Host.IsShown(PopupTexts.ProfileReadOnly));
            Assert.True(second.Host.IsShown("Wins: 1"));
        }

        first.Run(() => first.UI.Money(1, 0, ChessUIManager.StartingMoney));
        first.World.Storage.Flush();
        using var reader = new Engine.Storage.KeyValueFiles(new Engine.Storage.DataFolder(_data));
        // 6,000 + 100 + 1 = 6,101 shows that the first game can still save after the second has
        // closed. The 0 wins may be a stored zero or the default for a missing key; either way the
        // second game's win was not kept.
        Assert.Equal((6101, 0), (reader.Load(ChessUIManager.MoneyKey, 0, ProfileSetup.ProfileFile), reader.Load(ChessUIManager.WinsKey, 0, ProfileSetup.ProfileFile)));
    }
}
