using System.Data.Common;
using Npgsql;

namespace Zundle.AppServer;

/// <summary>
/// The transfer store in a PostgreSQL database, for several server instances behind a load balancer: every
/// instance given the same connection string sees the same codes, and a code taken on one is gone on all.
/// The table is created at the first start; an advisory lock keeps two instances starting together from racing
/// on it.
/// </summary>
public sealed class PostgresTransferStore : SqlTransferStore
{
    // any fixed number; it only has to be the same in every instance
    private const long SchemaLock = 0x5A554E444C45;

    private readonly NpgsqlDataSource _source;

    private PostgresTransferStore(NpgsqlDataSource source, string description, TimeProvider time, TransferStoreLimits limits)
        : base(time, limits)
    {
        _source = source;
        Description = description;
    }

    public override string Description { get; }

    public static PostgresTransferStore Open(string connectionString, TimeProvider time, TransferStoreLimits limits)
    {
        NpgsqlConnectionStringBuilder parsed;
        try { parsed = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (ArgumentException e) { throw new InvalidOperationException("Zundle:PostgresConnection is not a valid connection string: " + e.Message, e); }
        // the start's log line names the database, never the password
        var description = $"PostgreSQL {parsed.Host}:{parsed.Port}/{parsed.Database}";
        var store = new PostgresTransferStore(NpgsqlDataSource.Create(parsed), description, time, limits);
        try { store.CreateSchema(); }
        catch (Exception e) when (e is NpgsqlException or PostgresException or TimeoutException)
        {
            store._source.Dispose();
            throw new InvalidOperationException($"the transfer store at {description} cannot be used: {e.Message}", e);
        }
        return store;
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel) =>
        await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);

    public override ValueTask DisposeAsync() => _source.DisposeAsync();

    private void CreateSchema()
    {
        using var db = _source.OpenConnection();
        using var tx = db.BeginTransaction();
        using (var cmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(" + SchemaLock + ");" + Schema, db, tx))
            cmd.ExecuteNonQuery();
        tx.Commit();
    }
}
