using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Rookery.Game.Platform;

namespace Rookery.Client.Cloud;

// The session tokens held for accounts. A token is filed under the user name and a digest of the
// password it was earned with, so a call with another password never rides on it.
internal sealed class SessionTokens
{
    private readonly ConcurrentDictionary<string, string> _tokens = new(StringComparer.Ordinal);

    public string? Find(CloudAccount account) => _tokens.TryGetValue(Key(account), out var token) ? token : null;

    public void Remember(CloudAccount account, string token) => _tokens[Key(account)] = token;

    public void Forget(CloudAccount account) => _tokens.TryRemove(Key(account), out _);

    private static string Key(CloudAccount account) =>
        account.UserName.ToUpperInvariant() + "\n"
        + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(account.UserName + "\n" + account.Password)));
}
