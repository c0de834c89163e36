/*
 * Runs a ranking request when the component is enabled and shows the outcome in scene-assigned
 * rows and a status label. Refresh hides the rows, asks the ICloudRanking service under a time
 * limit, then either writes an error text or hands the entries to Fill. Because the wait is
 * asynchronous, a counter shared by overlapping calls decides whose answer may touch the screen.
 */
using System.Globalization;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.UI;
using Rookery.Game.Platform;
using Rookery.Game.UI;

namespace Rookery.Game.Accounts;

// The ranking list: asks the cloud for the top players each time it opens and fills its rows; the last
// row shows the player's own place.
public sealed class RankingScreen : Component
{
    public const string LoadingText = "Loading ranking...";
    public const string NoRankingText = "The ranking is not available.";

    /// <summary>
    /// Its length is also the number of top places requested from the cloud.
    /// </summary>
    public readonly List<UserRankingGrid> rows = [];
    public UserRankingGrid? ownRow;
    public Label? statusText;
    public TimeSpan requestTimeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Number of the latest Refresh call; a call whose own number is lower has been overtaken.
    /// </summary>
    private int _request;

    public bool IsLoading { get; private set; }

    protected override void OnEnabled() => _ = Refresh();

    public async Task Refresh()
    {
        var request = ++_request;
        // Rows are hidden before the request, so those that get no entry later simply stay hidden.
        foreach (var row in rows) row.SetState(false);
        ownRow?.SetState(false);
        if (!World.Services.TryGet<ICloudRanking>(out var ranking))
        {
            Show(NoRankingText);
            return;
        }
        Show(LoadingText);
        IsLoading = true;
        CloudRankingResult result;
        using (var timeout = new CancellationTokenSource(requestTimeout))
        {
            try
            {
                // The account argument is null when there is no CloudSaveManager instance.
                result = await ranking.GetRankingAsync(CloudSaveManager.Instance?.TryReadAccount(), rows.Count, timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // Cancellation becomes an ordinary failure result, so a timeout takes the same
                // error path below.
                result = CloudRankingResult.Failure(PopupTexts.CloudTimeout);
            }
        }
        // Opening the screen twice quickly gives requests 1 and 2; when 1 answers, _request is 2,
        // so its result is dropped and IsLoading is left to request 2.
        if (request != _request || IsDestroyed) return;
        IsLoading = false;
        if (result.IsError)
        {
            Log.Warning("Ranking: " + result.ErrorText);
            Show(result.ErrorText);
            return;
        }
        Show(result.Top.Count == 0 ? "No ranked players yet." : "");
        for (var i = 0; i < rows.Count; i++)
        {
            // With 10 rows and 3 entries, rows 0 to 2 are filled and the rest stay hidden.
            if (i < result.Top.Count) Fill(rows[i], result.Top[i]);
        }
        if (ownRow is not null && result.Own is { } own) Fill(ownRow, own);
    }

    private static void Fill(UserRankingGrid row, CloudRankingEntry entry)
    {
        // Must come first: SetState(true) blanks the labels and would wipe texts written before
        // it.
        row.SetState(true);
        if (row._arrayInTop is not null) row._arrayInTop.Text = entry.Place.ToString(CultureInfo.InvariantCulture);
        if (row._userName is not null) row._userName.Text = entry.UserName;
        if (row._userRank is not null)
            row._userRank.Text = "Rank: " + ChessUIManager.Rank(entry.Wins, entry.Losses).ToString(CultureInfo.InvariantCulture);
        if (row._userWins is not null) row._userWins.Text = "Wins: " + entry.Wins.ToString(CultureInfo.InvariantCulture);
        if (row._userLoss is not null) row._userLoss.Text = "Loss: " + entry.Losses.ToString(CultureInfo.InvariantCulture);
    }

    private void Show(string text)
    {
        if (statusText is not null) statusText.Text = text;
    }
}
