/*
 * Decides whether a set of credentials may act for an account, and hands out the session that
 * spares the next request a password. AuthenticateAsync tries the session token first, then the
 * password, creating the account on the way if the caller allows it. Wrong passwords go through
 * FailedAsync, which counts them and sets the lock; a password that passes ends in
 * WithSessionAsync, which issues a new token. All state lives in the store, and refusals are
 * returned as an Outcome without an account.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Rookery.Protocol;

namespace Rookery.Server.Cloud;

/// <summary>Who is asking: checks passwords and session tokens, locks accounts after repeated failures,
/// creates accounts, hands out sessions.</summary>
public sealed class Accounts(ICloudStore store, PasswordHasher hasher, IOptions<CloudOptions> options, TimeProvider clock)
{
    /// <summary>
    /// 32 random bytes become 44 base64 characters.
    /// </summary>
    private const int TokenBytes = 32;
    private readonly CloudOptions _options = options.Value;

    /// <summary>The outcome of <see cref="AuthenticateAsync"/>: the account, or why not.</summary>
    public sealed record Outcome(AccountRecord? Account, CloudResult Result, string? NewSessionToken)
    {
        public bool Succeeded => Account is not null;
    }

    /// <param name="createIfMissing">An unknown name becomes an account with the given password (an upload).</param>
    public async Task<Outcome> AuthenticateAsync(CloudCredentials credentials, bool createIfMissing, CancellationToken cancellationToken)
    {
        if (CloudNames.UserNameProblem(credentials.UserName) is { } problem) return Refused(CloudErrorCodes.Failed, problem);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var account = await store.FindAccountAsync(credentials.UserName, cancellationToken).ConfigureAwait(false);

        // The session must belong to the account named in the request. When it does not match, a
        // password sent along still gets its chance below; without one the caller is told to log
        // in again. A match returns a null token, so the client keeps the one it has.
        if (account is not null && !string.IsNullOrEmpty(credentials.SessionToken))
        {
            var owner = await store.FindSessionAsync(HashToken(credentials.SessionToken), now, cancellationToken).ConfigureAwait(false);
            if (owner == account.Id) return new Outcome(account, CloudResult.Success, null);
            if (string.IsNullOrEmpty(credentials.Password))
                return Refused(CloudErrorCodes.SessionExpired, "The session has expired; please log in again.");
        }
        if (string.IsNullOrEmpty(credentials.Password)) return Refused(CloudErrorCodes.WrongPassword, "A password is needed.");

        if (account is null)
        {
            if (!createIfMissing) return Refused(CloudErrorCodes.UserDoesNotExist, "The user does not exist.");
            var id = await store.CreateAccountAsync(credentials.UserName, hasher.Hash(credentials.Password), now, cancellationToken)
                .ConfigureAwait(false);
            // A twin registration that came first owns the name now; check the password against it.
            account = await store.FindAccountAsync(credentials.UserName, cancellationToken).ConfigureAwait(false);
            if (account is null) return Refused(CloudErrorCodes.Failed, "The account could not be created.");
            // Equal ids mean this call made the account with this very password, so there is
            // nothing to verify. A different id falls through to the lock and password checks like
            // any login.
            if (id == account.Id) return await WithSessionAsync(account, now, cancellationToken).ConfigureAwait(false);
        }

        // Tested before the password, so tries during a lock, even right ones, neither reach the
        // hasher nor lengthen the lock.
        if (account.LockedUntil > now) return Locked();
        if (!hasher.Verify(credentials.Password, account.PasswordHash, out var needsRehash))
            return await FailedAsync(account, now, cancellationToken).ConfigureAwait(false);
        // The plain password is at hand only during a login, so this is the moment to renew an
        // outdated hash.
        if (needsRehash)
            await store.SetPasswordHashAsync(account.Id, hasher.Hash(credentials.Password), cancellationToken).ConfigureAwait(false);
        // A good login wipes earlier failures; the test spares a write when there are none.
        if (account.Failures != 0 || account.LockedUntil != 0)
            await store.SetFailuresAsync(account.Id, 0, 0, 0, cancellationToken).ConfigureAwait(false);
        return await WithSessionAsync(account, now, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// The store is given this hash and not the token itself. Issuing and lookup both go through
    /// here, so a change makes existing sessions unfindable.
    /// </summary>
    public static byte[] HashToken(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    private async Task<Outcome> FailedAsync(AccountRecord account, long now, CancellationToken cancellationToken)
    {
        // The window runs from the first failure counted, not the latest one. With MaxFailures 5,
        // failures one to four are stored with that start; a fifth inside the window locks the
        // account, while one after it counts as failure 1 of a new window.
        var window = (long)_options.FailureWindow.TotalMilliseconds;
        var fresh = now - account.FailureWindowStart > window;
        var failures = fresh ? 1 : account.Failures + 1;
        var windowStart = fresh ? now : account.FailureWindowStart;
        var locked = failures >= _options.MaxFailures;
        // Locking resets count and window start to 0, so the first wrong password after the lock
        // counts as 1 again.
        await store.SetFailuresAsync(account.Id, locked ? 0 : failures, locked ? 0 : windowStart,
            locked ? now + (long)_options.LockoutDuration.TotalMilliseconds : 0, cancellationToken).ConfigureAwait(false);
        return locked ? Locked() : Refused(CloudErrorCodes.WrongPassword, "Wrong password.");
    }

    private async Task<Outcome> WithSessionAsync(AccountRecord account, long now, CancellationToken cancellationToken)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(TokenBytes));
        var expires = now + (long)_options.SessionLifetime.TotalMilliseconds;
        await store.AddSessionAsync(HashToken(token), account.Id, expires, now, cancellationToken).ConfigureAwait(false);
        return new Outcome(account, CloudResult.Success, token);
    }

    private Outcome Locked() => Refused(CloudErrorCodes.TooManyAttempts,
        $"Too many failed attempts; the account is locked for {_options.LockoutDuration.TotalMinutes:0} minutes.");

    private static Outcome Refused(int code, string text) => new(null, CloudResult.Failure(code, text), null);
}
