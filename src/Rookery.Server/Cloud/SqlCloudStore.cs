/*
 * Keeps accounts, file versions, lost copies and sessions in four SQL tables. A subclass supplies
 * connections and two column types; the SQL here must stay within what both databases accept. Each
 * operation opens its own connection and disposes it at the end, so calls share no state but the
 * database, and uniqueness and order are left to its keys and queries. InitializeAsync must have
 * finished before the other operations, since it creates the tables they use.
 */
using System.Data.Common;

namespace Rookery.Server.Cloud;

/// <summary>The store over any SQL database both SQLite and PostgreSQL understand; the two differ only in
/// their connections and column types. Every value travels as a parameter.</summary>
public abstract class SqlCloudStore : ICloudStore
{
    // Rank as the game shows it: (wins + 1) / (losses + 2), whole numbers.
    private const string RankOrder = "(a.wins + 1) / (a.losses + 2) DESC, a.wins DESC, a.name_key";

    /// <summary>
    /// Column definition put into CREATE TABLE for accounts and lost_copies. It must make the
    /// database assign the ids, and ids must grow, because lost copies are sorted by id to find the
    /// newest.
    /// </summary>
    protected abstract string IdColumn { get; }

    /// <summary>
    /// Column type for raw bytes; its values must read back as byte[], which the readers cast to.
    /// </summary>
    protected abstract string BlobType { get; }

    /// <summary>
    /// Returns a connection that is already open. The caller owns it and disposes it.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Can run at every start, since existing tables are left as they are. For the same reason a
    /// column added to this text does not reach a database that already has the table. The owner
    /// columns have no foreign key to accounts: shared files belong to owner 0, which has no
    /// account row.
    /// </summary>
    public virtual async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await ExecuteAsync($"""
            CREATE TABLE IF NOT EXISTS accounts (
                id {IdColumn},
                name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                failures INTEGER NOT NULL DEFAULT 0,
                failure_window_start BIGINT NOT NULL DEFAULT 0,
                locked_until BIGINT NOT NULL DEFAULT 0,
                wins INTEGER NOT NULL DEFAULT 0,
                losses INTEGER NOT NULL DEFAULT 0,
                created_at BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS file_versions (
                owner BIGINT NOT NULL,
                name TEXT NOT NULL,
                version INTEGER NOT NULL,
                content {BlobType} NOT NULL,
                modified_at BIGINT NOT NULL,
                PRIMARY KEY (owner, name, version));
            CREATE TABLE IF NOT EXISTS lost_copies (
                id {IdColumn},
                owner BIGINT NOT NULL,
                name TEXT NOT NULL,
                based_on INTEGER NOT NULL,
                content {BlobType} NOT NULL,
                modified_at BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS sessions (
                token_hash {BlobType} PRIMARY KEY,
                account BIGINT NOT NULL,
                expires_at BIGINT NOT NULL);
            """, cancellationToken, []).ConfigureAwait(false);
    }

    /// <summary>
    /// Searches by the lower-case key, so "Rook" and "rook" find the same account, and returns the
    /// name as it was first written. Columns are read by position, so the SELECT list and the reads
    /// below must change together.
    /// </summary>
    public async Task<AccountRecord?> FindAccountAsync(string userName, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = Command(connection,
            "SELECT id, name, password_hash, failures, failure_window_start, locked_until FROM accounts WHERE name_key = @key",
            ("@key", CloudNames.Key(userName)));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) return null;
        return new AccountRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3),
            reader.GetInt64(4), reader.GetInt64(5));
    }

    /// <summary>
    /// Leaves the decision about a taken name to the unique name_key, so of two simultaneous
    /// requests for one name exactly one gets an id. A check before the insert could not promise
    /// that.
    /// </summary>
    public async Task<long?> CreateAccountAsync(string userName, string passwordHash, long now, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = Command(connection, """
            INSERT INTO accounts (name, name_key, password_hash, created_at) VALUES (@name, @key, @hash, @now)
            ON CONFLICT (name_key) DO NOTHING RETURNING id
            """, ("@name", userName), ("@key", CloudNames.Key(userName)), ("@hash", passwordHash), ("@now", now));
        var id = await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
        // On a conflict nothing is inserted and RETURNING yields no row, which arrives here as
        // null.
        return id is null or DBNull ? null : Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
    }

    public Task SetPasswordHashAsync(long accountId, string passwordHash, CancellationToken cancellationToken) =>
        ExecuteAsync("UPDATE accounts SET password_hash = @hash WHERE id = @id", cancellationToken,
            ("@hash", passwordHash), ("@id", accountId));

    /// <summary>
    /// Overwrites the three lockout columns together with the values given; counting failures and
    /// choosing the times is up to the caller.
    /// </summary>
    public Task SetFailuresAsync(long accountId, int failures, long windowStart, long lockedUntil, CancellationToken cancellationToken) =>
        ExecuteAsync("UPDATE accounts SET failures = @f, failure_window_start = @w, locked_until = @l WHERE id = @id",
            cancellationToken, ("@f", failures), ("@w", windowStart), ("@l", lockedUntil), ("@id", accountId));

    /// <summary>
    /// Relies on ReadVersionsAsync returning the newest version first.
    /// </summary>
    public async Task<FileVersion?> LatestAsync(long owner, string fileName, CancellationToken cancellationToken)
    {
        var versions = await ReadVersionsAsync(owner, fileName, 1, cancellationToken).ConfigureAwait(false);
        return versions.Count == 0 ? null : versions[0];
    }

    public Task<IReadOnlyList<FileVersion>> VersionsAsync(long owner, string fileName, CancellationToken cancellationToken) =>
        ReadVersionsAsync(owner, fileName, int.MaxValue, cancellationToken);

    /// <summary>
    /// Works as an optimistic lock: the caller picks the next version number, and the primary key
    /// lets one writer have it. A false result means another write took that number, and the stored
    /// file is unchanged. Insert and pruning share a transaction, so old versions go only if the
    /// new one is stored.
    /// </summary>
    public async Task<bool> TryAddVersionAsync(long owner, string fileName, FileVersion file, int keep, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await using (var insert = Command(connection, """
            INSERT INTO file_versions (owner, name, version, content, modified_at) VALUES (@owner, @name, @version, @content, @at)
            ON CONFLICT (owner, name, version) DO NOTHING
            """, ("@owner", owner), ("@name", fileName), ("@version", file.Version), ("@content", file.Content), ("@at", file.ModifiedAt)))
        {
            insert.Transaction = transaction;
            // No affected row means the version exists. Leaving here disposes the transaction
            // without a commit, which rolls it back.
            if (await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 0) return false;
        }
        await using (var prune = Command(connection,
            "DELETE FROM file_versions WHERE owner = @owner AND name = @name AND version <= @oldest",
            ("@owner", owner), ("@name", fileName), ("@oldest", file.Version - keep - 1)))
        {
            prune.Transaction = transaction;
            await prune.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Unlike file versions, lost copies have no number that could clash, so several may be based
    /// on the same version and the insert has no conflict case.
    /// </summary>
    public async Task KeepLostCopyAsync(long owner, string fileName, int basedOn, byte[] content, long modifiedAt, int keep,
        CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await using (var insert = Command(connection, """
            INSERT INTO lost_copies (owner, name, based_on, content, modified_at) VALUES (@owner, @name, @based, @content, @at)
            """, ("@owner", owner), ("@name", fileName), ("@based", basedOn), ("@content", content), ("@at", modifiedAt)))
        {
            insert.Transaction = transaction;
            await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        // Keeps the rows with the highest ids, the last ones inserted, whatever their modified_at
        // says. The new copy is already in the table and counts towards keep; with keep 0 the
        // subquery is empty and the new copy is deleted as well.
        await using (var prune = Command(connection, """
            DELETE FROM lost_copies WHERE owner = @owner AND name = @name AND id NOT IN
                (SELECT id FROM lost_copies WHERE owner = @owner AND name = @name ORDER BY id DESC LIMIT @keep)
            """, ("@owner", owner), ("@name", fileName), ("@keep", keep)))
        {
            prune.Transaction = transaction;
            await prune.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Newest first, by id. A file without lost copies gives an empty list, not null.
    /// </summary>
    public async Task<IReadOnlyList<LostCopy>> LostCopiesAsync(long owner, string fileName, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = Command(connection,
            "SELECT id, based_on, content, modified_at FROM lost_copies WHERE owner = @owner AND name = @name ORDER BY id DESC",
            ("@owner", owner), ("@name", fileName));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var copies = new List<LostCopy>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            copies.Add(new LostCopy(reader.GetInt64(0), reader.GetInt32(1), (byte[])reader.GetValue(2), reader.GetInt64(3)));
        return copies;
    }

    /// <summary>
    /// Clears only this account's expired sessions, so rows of accounts that do not log in again
    /// stay in the table. Each statement commits by itself. The token's hash is the primary key, so
    /// adding the same one twice throws.
    /// </summary>
    public async Task AddSessionAsync(byte[] tokenHash, long accountId, long expiresAt, long now, CancellationToken cancellationToken)
    {
        await ExecuteAsync("DELETE FROM sessions WHERE account = @account AND expires_at <= @now", cancellationToken,
            ("@account", accountId), ("@now", now)).ConfigureAwait(false);
        await ExecuteAsync("INSERT INTO sessions (token_hash, account, expires_at) VALUES (@token, @account, @expires)",
            cancellationToken, ("@token", tokenHash), ("@account", accountId), ("@expires", expiresAt)).ConfigureAwait(false);
    }

    /// <summary>
    /// Expired rows may still be present, so the time is checked here too. A session whose
    /// expires_at equals now is over, which matches the &lt;= in AddSessionAsync.
    /// </summary>
    public async Task<long?> FindSessionAsync(byte[] tokenHash, long now, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = Command(connection,
            "SELECT account FROM sessions WHERE token_hash = @token AND expires_at > @now", ("@token", tokenHash), ("@now", now));
        var account = await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
        return account is null or DBNull ? null : Convert.ToInt64(account, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Sets totals, it does not add to them. The rank is not stored but computed by each query, so
    /// the new score counts from the next one.
    /// </summary>
    public Task SetScoreAsync(long accountId, int wins, int losses, CancellationToken cancellationToken) =>
        ExecuteAsync("UPDATE accounts SET wins = @wins, losses = @losses WHERE id = @id", cancellationToken,
            ("@wins", wins), ("@losses", losses), ("@id", accountId));

    /// <summary>
    /// Integer division makes rank a whole number: 5 wins and 1 loss give 6 / 3 = 2, 3 wins and no
    /// loss give 4 / 2 = 2, and a new account gives 1 / 2 = 0. The first two tie, so more wins puts
    /// the 5 ahead. The unique name_key settles what is left, so the order is the same each time.
    /// </summary>
    public async Task<IReadOnlyList<(string UserName, int Wins, int Losses)>> TopAsync(int count, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = Command(connection,
            $"SELECT a.name, a.wins, a.losses FROM accounts a ORDER BY {RankOrder} LIMIT @count", ("@count", count));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var rows = new List<(string, int, int)>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            rows.Add((reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2)));
        return rows;
    }

    /// <summary>
    /// Numbers all accounts in the inner query and picks one outside. With the WHERE inside, only
    /// that row would be numbered and its place would be 1. Sharing RankOrder with TopAsync keeps
    /// both answers consistent.
    /// </summary>
    public async Task<(int Place, int Wins, int Losses)?> PlaceAsync(long accountId, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = Command(connection, $"""
            SELECT place, wins, losses FROM
                (SELECT a.id, a.wins, a.losses, ROW_NUMBER() OVER (ORDER BY {RankOrder}) AS place FROM accounts a) ranked
            WHERE id = @id
            """, ("@id", accountId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) return null;
        return ((int)reader.GetInt64(0), reader.GetInt32(1), reader.GetInt32(2));
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Nothing to release at this level; a subclass that holds connections or a pool overrides this
    /// and calls the base.
    /// </summary>
    protected virtual void Dispose(bool disposing)
    {
    }

    /// <summary>
    /// Highest version first, with every content loaded into memory. VersionsAsync passes
    /// int.MaxValue as a limit that is never reached in practice. An unknown file gives an empty
    /// list.
    /// </summary>
    private async Task<IReadOnlyList<FileVersion>> ReadVersionsAsync(long owner, string fileName, int limit,
        CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = Command(connection,
            "SELECT version, content, modified_at FROM file_versions WHERE owner = @owner AND name = @name ORDER BY version DESC LIMIT @limit",
            ("@owner", owner), ("@name", fileName), ("@limit", limit));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var versions = new List<FileVersion>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            versions.Add(new FileVersion(reader.GetInt32(0), (byte[])reader.GetValue(1), reader.GetInt64(2)));
        return versions;
    }

    /// <summary>
    /// For single statements outside a transaction. The number of affected rows is dropped, so an
    /// update for an unknown account id changes nothing and reports nothing.
    /// </summary>
    private async Task ExecuteAsync(string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = Command(connection, sql, parameters);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// The caller disposes the command and, inside a transaction, assigns it. Only constant
    /// fragments of this class and its subclasses may be built into the SQL text; anything from a
    /// request belongs in the parameters, whose names must match the @ names in the text.
    /// </summary>
    private static DbCommand Command(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
#pragma warning disable CA2100 // the text is fixed SQL; every value is a parameter
        command.CommandText = sql;
#pragma warning restore CA2100
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
