/*
 * Supplies SqlCloudStore with PostgreSQL connections and column types; the queries themselves are
 * all inherited.
 */
using System.Data.Common;
using Npgsql;

namespace Rookery.Server.Cloud;

/// <summary>The store in a PostgreSQL database, for a server that several processes share.</summary>
public sealed class PostgresCloudStore(string connectionString) : SqlCloudStore
{
    /// <summary>
    /// Holds the connection pool: disposing a connection returns it there, so opening one per
    /// operation stays cheap. Disposing the store closes the pool.
    /// </summary>
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    protected override string IdColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    protected override string BlobType => "BYTEA";

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await _source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);

    protected override void Dispose(bool disposing)
    {
        if (disposing) _source.Dispose();
        base.Dispose(disposing);
    }
}
