using System.Data;
using System.Data.Common;

namespace Zundle.AppServer;

/// <summary>One issued transfer code, as the store keeps it: the code only as its hash, the save snapshot as its JSON text.</summary>
public sealed record TransferEntry(
    string CodeHash, string AppId, string OsName, string Version, DateTimeOffset Created, string Name, string Type, string? Snapshot);

/// <summary>What a new code is issued for.</summary>
public sealed record NewTransfer(string AppId, string OsName, string Version, string Name, string Type, string? Snapshot);

/// <summary>
/// Where the issued transfer codes live. A code opens its entry once: <see cref="TakeAsync"/> finds and removes it in
/// one step, so two requests with the same code (on one server or on two behind a load balancer) cannot both win.
/// </summary>
public interface ITransferStore : IAsyncDisposable
{
    /// <summary>What the start's log line says about the store (never a password).</summary>
    string Description { get; }

    /// <summary>Issues a new code for <paramref name="transfer"/> and stores it; null when the store is full.</summary>
    Task<string?> AddAsync(NewTransfer transfer, CancellationToken cancel = default);

    /// <summary>The live entry of a normalised code for the app, removed from the store; null when there is none.</summary>
    Task<TransferEntry?> TakeAsync(string appId, string normalizedCode, CancellationToken cancel = default);

    /// <summary>The stored entries, expired ones not yet pruned included.</summary>
    Task<long> CountAsync(CancellationToken cancel = default);
}

/// <summary>The store's settings, the same for every database.</summary>
public sealed record TransferStoreLimits(TimeSpan Lifetime, long MaxEntries);

/// <summary>
/// The store in one SQL table, written so that SQLite and PostgreSQL run the same statements. Each operation is a
/// single statement, so no transaction is held across a round trip and several server instances on one database
/// need no lock of their own. Codes older than the lifetime are no longer found and are deleted by the next add;
/// the count cap is checked in the insert itself.
/// </summary>
public abstract class SqlTransferStore : ITransferStore
{
    protected const string Table = "transfers";

    protected const string Schema =
        "CREATE TABLE IF NOT EXISTS " + Table + " (" +
        "code_hash TEXT NOT NULL PRIMARY KEY, app_id TEXT NOT NULL, os_name TEXT NOT NULL, version TEXT NOT NULL, " +
        "created_ms BIGINT NOT NULL, name TEXT NOT NULL, type TEXT NOT NULL, snapshot TEXT NULL);" +
        "CREATE INDEX IF NOT EXISTS transfers_created ON " + Table + " (created_ms);";

    // A fresh code clashing with a live one is a one-in-2^60 event; three tries and then a plain failure.
    private const int CodeTries = 3;

    private readonly TimeProvider _time;
    private readonly TransferStoreLimits _limits;

    protected SqlTransferStore(TimeProvider time, TransferStoreLimits limits)
    {
        _time = time;
        _limits = limits;
    }

    public abstract string Description { get; }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancel);

    public abstract ValueTask DisposeAsync();

    private long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    // An entry created at or before this instant has expired.
    private long CutoffMs => NowMs - (long)_limits.Lifetime.TotalMilliseconds;

    public async Task<string?> AddAsync(NewTransfer t, CancellationToken cancel = default)
    {
        await using var db = await OpenAsync(cancel).ConfigureAwait(false);
        await using (var prune = Command(db, "DELETE FROM " + Table + " WHERE created_ms <= @cutoff;"))
        {
            Add(prune, "@cutoff", CutoffMs);
            await prune.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        for (var attempt = 0; attempt < CodeTries; attempt++)
        {
            var code = TransferCode.New();
            await using var insert = Command(db,
                "INSERT INTO " + Table + " (code_hash, app_id, os_name, version, created_ms, name, type, snapshot) " +
                "SELECT @hash, @app, @os, @version, @created, @name, @type, @snapshot " +
                "WHERE (SELECT COUNT(*) FROM " + Table + ") < @max " +
                "ON CONFLICT (code_hash) DO NOTHING;");
            Add(insert, "@hash", TransferCode.Hash(code));
            Add(insert, "@app", t.AppId);
            Add(insert, "@os", t.OsName);
            Add(insert, "@version", t.Version);
            Add(insert, "@created", NowMs);
            Add(insert, "@name", t.Name);
            Add(insert, "@type", t.Type);
            Add(insert, "@snapshot", t.Snapshot);
            Add(insert, "@max", _limits.MaxEntries);
            if (await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1) return code;
            if (await CountAsync(db, cancel).ConfigureAwait(false) >= _limits.MaxEntries) return null;
        }
        throw new InvalidOperationException("no free transfer code after " + CodeTries + " tries");
    }

    public async Task<TransferEntry?> TakeAsync(string appId, string normalizedCode, CancellationToken cancel = default)
    {
        await using var db = await OpenAsync(cancel).ConfigureAwait(false);
        await using var take = Command(db,
            "DELETE FROM " + Table + " WHERE code_hash = @hash AND app_id = @app AND created_ms > @cutoff " +
            "RETURNING code_hash, os_name, version, created_ms, name, type, snapshot;");
        Add(take, "@hash", TransferCode.Hash(normalizedCode));
        Add(take, "@app", appId);
        Add(take, "@cutoff", CutoffMs);
        await using var row = await take.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await row.ReadAsync(cancel).ConfigureAwait(false)) return null;
        return new TransferEntry(row.GetString(0), appId, row.GetString(1), row.GetString(2),
            DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(3)), row.GetString(4), row.GetString(5),
            row.IsDBNull(6) ? null : row.GetString(6));
    }

    public async Task<long> CountAsync(CancellationToken cancel = default)
    {
        await using var db = await OpenAsync(cancel).ConfigureAwait(false);
        return await CountAsync(db, cancel).ConfigureAwait(false);
    }

    /// <summary>Writes entries as they are (an import of codes issued elsewhere); an entry already stored is kept.</summary>
    protected async Task<int> InsertAsIsAsync(IEnumerable<TransferEntry> entries, CancellationToken cancel = default)
    {
        await using var db = await OpenAsync(cancel).ConfigureAwait(false);
        await using var tx = await db.BeginTransactionAsync(cancel).ConfigureAwait(false);
        var written = 0;
        foreach (var e in entries)
        {
            await using var insert = Command(db,
                "INSERT INTO " + Table + " (code_hash, app_id, os_name, version, created_ms, name, type, snapshot) " +
                "VALUES (@hash, @app, @os, @version, @created, @name, @type, @snapshot) ON CONFLICT (code_hash) DO NOTHING;");
            insert.Transaction = tx;
            Add(insert, "@hash", e.CodeHash);
            Add(insert, "@app", e.AppId);
            Add(insert, "@os", e.OsName);
            Add(insert, "@version", e.Version);
            Add(insert, "@created", e.Created.ToUnixTimeMilliseconds());
            Add(insert, "@name", e.Name);
            Add(insert, "@type", e.Type);
            Add(insert, "@snapshot", e.Snapshot);
            written += await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        await tx.CommitAsync(cancel).ConfigureAwait(false);
        return written;
    }

    private static async Task<long> CountAsync(DbConnection db, CancellationToken cancel)
    {
        await using var count = Command(db, "SELECT COUNT(*) FROM " + Table + ";");
        return Convert.ToInt64(await count.ExecuteScalarAsync(cancel).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    protected static DbCommand Command(DbConnection db, string sql)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    // Typed explicitly: PostgreSQL cannot infer the type of a bare parameter in a SELECT list, least of all a null one.
    private static void Add(DbCommand cmd, string name, string? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.DbType = DbType.String;
        p.Value = (object?)value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }

    private static void Add(DbCommand cmd, string name, long value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.DbType = DbType.Int64;
        p.Value = value;
        cmd.Parameters.Add(p);
    }
}
