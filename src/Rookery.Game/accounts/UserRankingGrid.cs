/*
 * Shows or hides one ranking row, blanking its labels on showing so that no text from an earlier
 * fill remains.
 */
using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Game.Accounts;

// One row of the ranking list.
public sealed class UserRankingGrid : Component
{
    public Label? _userName;
    public Label? _userRank;
    public Label? _userWins;
    public Label? _userLoss;
    public Label? _arrayInTop;

    public void SetState(bool state)
    {
        SceneObject.SetActive(state);
        // Hiding leaves the texts alone; the next showing clears them.
        if (!state) return;
        foreach (var text in new[] { _userName, _userRank, _userWins, _userLoss, _arrayInTop })
            if (text is not null) text.Text = "";
    }
}
