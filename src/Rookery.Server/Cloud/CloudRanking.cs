/*
 * Answers a ranking request with the best players and, for an asker who sends credentials, that
 * player's own row. The account is checked first and the top list is read afterwards, so a failed
 * login costs no ranking query.
 */
using Microsoft.Extensions.Options;
using Rookery.Protocol;

namespace Rookery.Server.Cloud;

/// <summary>The top players by rank and the asker's own place.</summary>
public sealed class CloudRanking(ICloudStore store, Accounts accounts, IOptions<CloudOptions> options)
{
    public async Task<CloudRankingResponse> RankingAsync(CloudRankingRequest request, CancellationToken cancellationToken)
    {
        CloudRankingRow? own = null;
        if (request.Account is { } credentials)
        {
            // Asking for the ranking must not create an account, so an unknown name is a failure.
            // Any failure ends the request with no rows, even though the list itself needs no
            // account.
            var outcome = await accounts.AuthenticateAsync(credentials, createIfMissing: false, cancellationToken).ConfigureAwait(false);
            if (!outcome.Succeeded) return new CloudRankingResponse(outcome.Result, [], null);
            if (await store.PlaceAsync(outcome.Account!.Id, cancellationToken).ConfigureAwait(false) is { } place)
                own = new CloudRankingRow(place.Place, outcome.Account.UserName, place.Wins, place.Losses);
        }
        // With a maximum of 100, a request for 0 or -3 rows gets 1 and a request for 5000 gets
        // 100.
        var count = Math.Clamp(request.Count, 1, options.Value.MaxRankingRows);
        var top = await store.TopAsync(count, cancellationToken).ConfigureAwait(false);
        var rows = new List<CloudRankingRow>(top.Count);
        // Places come from the position in the list, so they are right only because TopAsync
        // returns rows in rank order.
        for (var i = 0; i < top.Count; i++) rows.Add(new CloudRankingRow(i + 1, top[i].UserName, top[i].Wins, top[i].Losses));
        return new CloudRankingResponse(CloudResult.Success, rows, own);
    }
}
