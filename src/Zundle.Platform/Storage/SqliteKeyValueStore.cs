using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Zundle.Platform.Storage;

/// <summary>
/// The key-value store in one SQLite file (<c>save.db</c> in the player's folder), one row per entry with its
/// type tag. WAL journal with <c>synchronous=FULL</c>: each write is its own transaction, and FULL makes it
/// survive a power cut as well as a crash once the call has returned. The game writes a handful of entries per
/// player action, so the extra fsync (about 0.16 ms a commit) costs nothing a player could notice, while NORMAL
/// could roll back the last points won if the machine loses power.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    /// <summary>File name of the save inside the player's folder.</summary>
    public const string FileName = "save.db";

    private const int SchemaVersion = 1;

    // SQLite result codes that mean "this file is not a database we can read" (as opposed to busy, locked,
    // permission or disk errors, which must never make us put a save aside).
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADb = 26;

    private static class Tag
    {
        public const string Int32 = "int32";
        public const string Bool = "bool";
        public const string Float32 = "float32";
        public const string Text = "text";
        public const string DateTime = "datetime";
        public const string TextList = "text_list";
        public const string Int32List = "int32_list";
        public const string RecordList = "record_list";
    }

    private readonly SqliteConnection _connection;
    private bool _disposed;

    private SqliteKeyValueStore(string path)
    {
        Path = path;
        // No pooling: closing the store really closes the file, so a broken file can be moved and a test can
        // start the next launch over the same folder.
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        _connection = new SqliteConnection(cs);
        try
        {
            _connection.Open();
            var mode = Scalar("PRAGMA journal_mode=WAL;") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                Log.Warning($"[Storage] journal mode is {mode}, not WAL");
            Execute("PRAGMA synchronous=FULL;");
            var check = Scalar("PRAGMA quick_check;") as string;
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
                throw new UnreadableSaveException("integrity check: " + check);
            Execute("CREATE TABLE IF NOT EXISTS entries (name TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value) WITHOUT ROWID;");
            var version = Convert.ToInt64(Scalar("PRAGMA user_version;"), CultureInfo.InvariantCulture);
            if (version == 0) Execute($"PRAGMA user_version={SchemaVersion};");
            else if (version > SchemaVersion) Log.Warning($"[Storage] save format {version} is newer than {SchemaVersion}; reading what we know");
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>
    /// Opens (or creates) <c>save.db</c> in <paramref name="dataDirectory"/>. A file that is not a readable database
    /// (garbage, truncated, failing its integrity check) is renamed to <c>save.db.broken-&lt;time&gt;</c>, never
    /// deleted, with an error line, and a fresh save is started.
    /// </summary>
    public static SqliteKeyValueStore Open(string dataDirectory, IClock clock)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = System.IO.Path.Combine(dataDirectory, FileName);
        try
        {
            return new SqliteKeyValueStore(path);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            var aside = MoveAside(path, clock);
            Log.Error($"[Storage] the save {path} cannot be read ({e.Message}); it was moved to {aside} and a new save was started");
            return new SqliteKeyValueStore(path);
        }
    }

    /// <summary>Opens the store in the engine's player folder and registers it as the engine's <see cref="IKeyValueStore"/>; it is closed when the engine shuts down.</summary>
    public static SqliteKeyValueStore OpenFor(Engine engine)
    {
        var store = Open(engine.DataDirectory, engine.Clock);
        engine.SetService<IKeyValueStore>(store);
        engine.ShuttingDown += store.Dispose;
        return store;
    }

    private static bool IsUnreadable(Exception e) =>
        e is UnreadableSaveException || e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADb };

    private static string MoveAside(string path, IClock clock)
    {
        var stamp = clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = path + ".broken-" + stamp;
        for (var n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++) target = $"{path}.broken-{stamp}-{n}";
        File.Move(path, target);
        // The journal files belong to the broken database: left beside a new one, SQLite could replay them into it.
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        return target;
    }

    public bool HasKey(string name)
    {
        using var cmd = Command("SELECT 1 FROM entries WHERE name = $name;", name);
        return cmd.ExecuteScalar() is not null;
    }

    public void Save<T>(string name, T value)
    {
        var (tag, stored) = value switch
        {
            _ when typeof(T) == typeof(int) => (Tag.Int32, (object)(long)(int)(object)value!),
            _ when typeof(T) == typeof(bool) => (Tag.Bool, (bool)(object)value! ? 1L : 0L),
            // The bit pattern, so that every float (NaN and negative zero included) comes back exactly.
            _ when typeof(T) == typeof(float) => (Tag.Float32, (long)BitConverter.SingleToInt32Bits((float)(object)value!)),
            _ when typeof(T) == typeof(string) => (Tag.Text, (object?)value ?? DBNull.Value),
            // Wall-clock ticks as they are: the date is local time and is never converted.
            _ when typeof(T) == typeof(DateTime) => (Tag.DateTime, ((DateTime)(object)value!).Ticks),
            _ => throw new ArgumentException($"the store keeps no values of type {typeof(T).Name}"),
        };
        Write(name, tag, stored);
    }

    public void SaveList<T>(string name, IReadOnlyList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        string tag, json;
        if (typeof(T) == typeof(string)) { tag = Tag.TextList; json = JsonSerializer.Serialize((IReadOnlyList<string?>)list); }
        else if (typeof(T) == typeof(int)) { tag = Tag.Int32List; json = JsonSerializer.Serialize((IReadOnlyList<int>)list); }
        else if (typeof(T) == typeof(byte[]))
        {
            tag = Tag.RecordList;
            json = JsonSerializer.Serialize(((IReadOnlyList<byte[]>)list).Select(b => Convert.ToBase64String(b ?? throw new ArgumentException("a null record in the list"))).ToList());
        }
        else throw new ArgumentException($"the store keeps no lists of {typeof(T).Name}");
        Write(name, tag, json);
    }

    public bool TryLoad<T>(string name, out T value)
    {
        value = default!;
        var expected = typeof(T) == typeof(int) ? Tag.Int32
            : typeof(T) == typeof(bool) ? Tag.Bool
            : typeof(T) == typeof(float) ? Tag.Float32
            : typeof(T) == typeof(string) ? Tag.Text
            : typeof(T) == typeof(DateTime) ? Tag.DateTime
            : throw new ArgumentException($"the store keeps no values of type {typeof(T).Name}");
        if (!Read(name, expected, out var raw)) return false;
        object? result;
        switch (expected)
        {
            case Tag.Int32 when raw is long l && l is >= int.MinValue and <= int.MaxValue: result = (int)l; break;
            case Tag.Bool when raw is long l && l is 0 or 1: result = l == 1; break;
            case Tag.Float32 when raw is long l && l is >= int.MinValue and <= int.MaxValue: result = BitConverter.Int32BitsToSingle((int)l); break;
            case Tag.Text when raw is string or null: result = raw; break;
            case Tag.DateTime when raw is long l && l >= DateTime.MinValue.Ticks && l <= DateTime.MaxValue.Ticks:
                result = new DateTime(l, DateTimeKind.Local); break;
            default: return false;
        }
        value = (T)result!;
        return true;
    }

    public bool TryLoadList<T>(string name, out List<T> list)
    {
        list = null!;
        var expected = typeof(T) == typeof(string) ? Tag.TextList
            : typeof(T) == typeof(int) ? Tag.Int32List
            : typeof(T) == typeof(byte[]) ? Tag.RecordList
            : throw new ArgumentException($"the store keeps no lists of {typeof(T).Name}");
        if (!Read(name, expected, out var raw) || raw is not string json) return false;
        try
        {
            object? parsed = expected switch
            {
                Tag.TextList => JsonSerializer.Deserialize<List<string?>>(json),
                Tag.Int32List => JsonSerializer.Deserialize<List<int>>(json),
                _ => JsonSerializer.Deserialize<List<string>>(json)?.Select(s => Convert.FromBase64String(s ?? throw new FormatException("null record"))).ToList(),
            };
            if (parsed is not List<T> typed) return false;
            list = typed;
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or NotSupportedException)
        {
            return false;
        }
    }

    public void Delete(string name)
    {
        using var cmd = Command("DELETE FROM entries WHERE name = $name;", name);
        cmd.ExecuteNonQuery();
    }

    public IReadOnlyList<string> ListNames(string folder)
    {
        // A plain prefix comparison: LIKE would read '%' and '_' in a key as wildcards.
        using var cmd = Command("SELECT name FROM entries WHERE substr(name, 1, length($folder)) = $folder ORDER BY name;");
        cmd.Parameters.AddWithValue("$folder", folder);
        var names = new List<string>();
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) names.Add(reader.GetString(0));
        return names;
    }

    private void Write(string name, string tag, object value)
    {
        using var cmd = Command("INSERT INTO entries (name, type, value) VALUES ($name, $type, $value) " +
                                "ON CONFLICT(name) DO UPDATE SET type = excluded.type, value = excluded.value;", name);
        cmd.Parameters.AddWithValue("$type", tag);
        cmd.Parameters.AddWithValue("$value", value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Reads the raw value of an entry of the expected type; false when it is missing, of another type, or unreadable.</summary>
    private bool Read(string name, string expectedTag, out object? raw)
    {
        raw = null;
        try
        {
            using var cmd = Command("SELECT type, value FROM entries WHERE name = $name;", name);
            using var reader = cmd.ExecuteReader();
            if (!reader.Read()) return false;
            if (reader.IsDBNull(0) || reader.GetString(0) != expectedTag) return false;
            raw = reader.IsDBNull(1) ? null : reader.GetValue(1);
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADb)
        {
            // A page damaged while we run: the entry counts as damaged, the caller falls back to its default.
            Log.Error($"[Storage] reading {name} failed: {e.Message}");
            return false;
        }
    }

    private SqliteCommand Command(string sql, string? name = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        if (name is not null) cmd.Parameters.AddWithValue("$name", name);
        return cmd;
    }

    private void Execute(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>Closes the file. Every write is already committed.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _connection.Dispose();
    }

    private sealed class UnreadableSaveException(string message) : Exception(message);
}
