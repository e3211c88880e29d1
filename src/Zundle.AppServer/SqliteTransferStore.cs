using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Data.Sqlite;

namespace Zundle.AppServer;

/// <summary>
/// The transfer store in one SQLite file in the server's data folder ("transfers.db"): what a single server needs,
/// with nothing to install. WAL journal, so lookups go on while a code is written, and synchronous=FULL, so a code
/// handed to a player is on disk even after a power cut. A file that is not a database is moved aside, not
/// deleted, and a new one started. Codes of the earlier JSON store ("transfers.json") are taken over once.
/// </summary>
public sealed class SqliteTransferStore : SqlTransferStore
{
    public const string FileName = "transfers.db";

    /// <summary>The store file of earlier versions; its live codes are imported into a new database, then it is renamed.</summary>
    public const string LegacyFileName = "transfers.json";

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADb = 26;

    private readonly string _connectionString;

    private SqliteTransferStore(string path, TimeProvider time, TransferStoreLimits limits) : base(time, limits)
    {
        FilePath = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // a writer waits for another instead of failing at once
            DefaultTimeout = 10,
        }.ToString();
    }

    public string FilePath { get; }

    public override string Description => "SQLite " + FilePath;

    /// <summary>Opens (or creates) the store in <paramref name="dataFolder"/>.</summary>
    public static SqliteTransferStore Open(string dataFolder, TimeProvider time, TransferStoreLimits limits, ILogger log)
    {
        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        var isNew = !File.Exists(path);
        var store = new SqliteTransferStore(path, time, limits);
        try { store.CreateSchema(); }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteNotADb or SqliteCorrupt)
        {
            SqliteConnection.ClearAllPools();
            var aside = path + ".broken-" + time.GetUtcNow().ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(path, aside, overwrite: true);
            foreach (var companion in new[] { "-wal", "-shm" })
                if (File.Exists(path + companion)) File.Move(path + companion, aside + companion, overwrite: true);
            log.LogWarning("the transfer store could not be read ({Error}); it was moved to {Aside} and a new one started", e.Message, aside);
            store.CreateSchema();
        }
        if (isNew) store.ImportLegacy(Path.Combine(dataFolder, LegacyFileName), time.GetUtcNow() - limits.Lifetime, log);
        return store;
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var db = new SqliteConnection(_connectionString);
        await db.OpenAsync(cancel).ConfigureAwait(false);
        await using (var pragma = Command(db, "PRAGMA synchronous = FULL;"))
            await pragma.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        return db;
    }

    public override ValueTask DisposeAsync()
    {
        // pooled connections keep the file open; a test or a restart over the same folder needs it closed
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }

    private void CreateSchema()
    {
        using var db = new SqliteConnection(_connectionString);
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode = WAL;" + Schema;
        cmd.ExecuteNonQuery();
    }

    private sealed record LegacyEntry(
        [property: JsonPropertyName("code_hash")] string? CodeHash,
        [property: JsonPropertyName("appid")] string? AppId,
        [property: JsonPropertyName("osname")] string? OsName,
        [property: JsonPropertyName("version")] string? Version,
        [property: JsonPropertyName("created")] DateTimeOffset Created,
        [property: JsonPropertyName("name")] string? Name,
        [property: JsonPropertyName("type")] string? Type);

    private sealed record LegacyFile([property: JsonPropertyName("entries")] List<LegacyEntry?>? Entries);

    private void ImportLegacy(string legacyPath, DateTimeOffset cutoff, ILogger log)
    {
        if (!File.Exists(legacyPath)) return;
        try
        {
            var file = JsonSerializer.Deserialize<LegacyFile>(File.ReadAllText(legacyPath));
            var live = (file?.Entries ?? new()).Where(e => e is { CodeHash.Length: > 0, AppId.Length: > 0 } && e.Created > cutoff)
                .Select(e => new TransferEntry(e!.CodeHash!, e.AppId!, e.OsName ?? "", e.Version ?? "", e.Created, e.Name ?? "", e.Type ?? "", null));
            var written = InsertAsIsAsync(live).GetAwaiter().GetResult();
            File.Move(legacyPath, legacyPath + ".imported", overwrite: true);
            log.LogInformation("took over {Count} live code(s) from {Legacy}", written, legacyPath);
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            log.LogWarning("the earlier transfer store {Legacy} could not be read ({Error}); it is left as it is", legacyPath, e.Message);
        }
    }
}
