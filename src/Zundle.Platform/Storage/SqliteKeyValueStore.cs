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
/// <remarks>
/// A write the disk refuses during play (disk full, the file made read-only) is kept in memory instead of
/// thrown into the game: reads see it, it is tried again with the next write and every
/// <see cref="RetrySeconds"/>, and once more when the store closes. <see cref="WritesFailing"/> tells the game to
/// say so on screen. What can never become a usable save at start ends the launch with a
/// <see cref="SaveUnavailableException"/> whose message is the one sentence for the player.
/// </remarks>
public sealed class SqliteKeyValueStore : IKeyValueStore, ISaveStatus, ISaveEntries, IDisposable
{
    /// <summary>File name of the save inside the player's folder.</summary>
    public const string FileName = "save.db";

    private const int SchemaVersion = 1;

    // SQLite result codes that mean "this file is not a database we can read" (as opposed to busy, locked,
    // permission or disk errors, which must never make us put a save aside).
    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteFormat = 24;
    private const int SqliteNotADb = 26;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteFull = 13;
    private const int SqliteIoErr = 10;
    private const int SqliteConstraint = 19;
    private const int SqliteMismatch = 20;

    /// <summary>How often writes kept in memory are tried again while the disk refuses them, in seconds of play.</summary>
    public const float RetrySeconds = 5f;

    // The files SQLite keeps beside the save; each must be a regular file or absent.
    private static readonly string[] Companions = { "-wal", "-shm", "-journal" };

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

    // Writes not yet on disk, the newest per entry name; a null tag is a delete. Empty while the disk takes writes.
    private readonly Dictionary<string, (string? Tag, object? Value)> _held = new(StringComparer.Ordinal);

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
            // Everything that only reads comes first: a file found not to be our save is moved aside exactly as
            // it was found (switching it to WAL would already rewrite its header).
            var check = Scalar("PRAGMA quick_check;") as string;
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
                throw new UnreadableSaveException("integrity check: " + check);
            var kind = Scalar("SELECT type FROM sqlite_schema WHERE name = 'entries';") as string;
            if (kind is not null && kind != "table")
                throw new UnreadableSaveException($"\"entries\" is a {kind}, not our table");
            if (kind is not null)
            {
                CheckEntriesTable();
                ProbeWrites();
            }
            var mode = Scalar("PRAGMA journal_mode=WAL;") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                Log.Warning($"[Storage] journal mode is {mode}, not WAL");
            Execute("PRAGMA synchronous=FULL;");
            if (kind is null)
                Execute("CREATE TABLE entries (name TEXT NOT NULL PRIMARY KEY, type TEXT NOT NULL, value) WITHOUT ROWID;");
            var version = Convert.ToInt64(Scalar("PRAGMA user_version;"), CultureInfo.InvariantCulture);
            if (version > SchemaVersion) Log.Warning($"[Storage] save format {version} is newer than {SchemaVersion}; reading what we know");
            // Written at every start, also when it does not change: a save that opens but cannot take a write
            // (read-only file or folder, full disk) is found here, before the game has shown anything, instead of
            // at the first thing the player does.
            Execute($"PRAGMA user_version={Math.Max(version, SchemaVersion)};");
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
    /// Opens (or creates) <c>save.db</c> in <paramref name="dataDirectory"/>. Anything that is not a usable save
    /// (garbage, truncated, failing its integrity check, of an unsupported format, holding a foreign "entries"
    /// table or one that refuses or loses a trial write, or not a regular file at all: a folder, a pipe, a looping link, and the same for its journal files)
    /// is renamed to <c>save.db.broken-&lt;time&gt;</c>, never deleted, with an error line, and a fresh save is
    /// started. Throws <see cref="SaveUnavailableException"/> when no save can be kept in that folder.
    /// </summary>
    public static SqliteKeyValueStore Open(string dataDirectory, IClock clock)
    {
        PrepareFolder(dataDirectory);
        var path = System.IO.Path.Combine(dataDirectory, FileName);
        // Journal files first: a folder where the WAL belongs makes the save itself look unreadable, and the save
        // beside it is still good.
        foreach (var suffix in Companions)
            if (IsNoRegularFile(path + suffix, out var what)) SetAside(path + suffix, what, clock);
        if (IsNoRegularFile(path, out var saveWhat)) SetAside(path, saveWhat, clock);
        try
        {
            return OpenOrExplain(path);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            var why = e is SqliteException se ? Reason(se) : e.Message;
            var aside = MoveAsideOrExplain(path, clock, why);
            Log.Error($"[Storage] the save {path} cannot be read ({why}); it was moved to {aside} and a new save was started");
            return OpenOrExplain(path);
        }
    }

    /// <summary>Opens the store in the engine's player folder and registers it with the engine (see <see cref="RegisterWith"/>).</summary>
    public static SqliteKeyValueStore OpenFor(Engine engine) => Open(engine.DataDirectory, engine.Clock).RegisterWith(engine);

    /// <summary>
    /// Makes this the engine's <see cref="IKeyValueStore"/> and <see cref="ISaveStatus"/>, tries writes kept in
    /// memory again every <see cref="RetrySeconds"/>, and closes the store (after a last try) when the engine shuts down.
    /// </summary>
    public SqliteKeyValueStore RegisterWith(Engine engine)
    {
        engine.SetService<IKeyValueStore>(this);
        engine.SetService<ISaveStatus>(this);
        engine.SetService<ISaveEntries>(this);
        engine.AddSystem(new RetryStep(this));
        engine.ShuttingDown += Dispose;
        return this;
    }

    private static void PrepareFolder(string dataDirectory)
    {
        if (File.Exists(dataDirectory))
            throw new SaveUnavailableException($"The data folder {dataDirectory} is a file, not a folder: move that file away or start the game with another data folder.");
        try
        {
            Directory.CreateDirectory(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveUnavailableException($"The data folder {dataDirectory} cannot be created ({e.Message.TrimEnd('.')}): create it yourself with the right to write, or start the game with another data folder.", e);
        }
    }

    /// <summary>Opens the file, turning every refusal other than "unreadable" into the sentence the player reads.</summary>
    private static SqliteKeyValueStore OpenOrExplain(string path)
    {
        try
        {
            return new SqliteKeyValueStore(path);
        }
        catch (SqliteException e) when (!IsUnreadable(e))
        {
            var folder = System.IO.Path.GetDirectoryName(path);
            // A full disk also shows as a plain I/O error when it is the journal's shared index that finds no room.
            var full = e.SqliteErrorCode == SqliteFull || (e.SqliteErrorCode == SqliteIoErr && folder is not null && AlmostNoRoom(folder));
            throw e.SqliteErrorCode switch
            {
                _ when full => new SaveUnavailableException($"The disk that holds the save {path} is full: free some space and start the game again.", e),
                SqliteBusy or SqliteLocked => new SaveUnavailableException($"The save {path} is in use by another program (is the game already running?): close it and start the game again.", e),
                _ => new SaveUnavailableException($"The save {path} cannot be written ({Reason(e)}): make the file and its folder {folder} writable, or start the game with another data folder.", e),
            };
        }
    }

    /// <summary>True when the folder's disk has less room than opening a save takes (its journal and index, a few pages).</summary>
    private static bool AlmostNoRoom(string folder)
    {
        try { return new DriveInfo(folder).AvailableFreeSpace < RoomToOpen; }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return false; }
    }

    private const long RoomToOpen = 64 * 1024;

    /// <summary>SQLite's own words for the failure, without the wrapper's "SQLite Error n" prefix.</summary>
    private static string Reason(SqliteException e) => SQLitePCL.raw.sqlite3_errstr(e.SqliteErrorCode).utf8_to_string();

    // "Unsupported file format" and a schema SQLite cannot parse come as the plain error code: during the open our
    // own statements are fixed, so that code can only come from the file.
    private static bool IsUnreadable(Exception e) =>
        e is UnreadableSaveException || e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADb or SqliteFormat or SqliteError };

    /// <summary>
    /// True when something other than a regular file (or a link to one) stands at <paramref name="path"/>: SQLite
    /// cannot use it, and would fail on it at every launch.
    /// </summary>
    private static bool IsNoRegularFile(string path, out string what)
    {
        what = "";
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            FileSystemInfo? target;
            try { target = info.ResolveLinkTarget(returnFinalTarget: true); }
            catch (IOException) { what = "a link that leads back to itself"; return true; }
            // A dangling link is left to SQLite, which creates the file it names.
            if (target is null || !(target.Exists || Directory.Exists(target.FullName))) return false;
            path = target.FullName;
        }
        if (Directory.Exists(path)) { what = "a folder"; return true; }
        if (!File.Exists(path) || new FileInfo(path).Length > 0) return false;
        // Pipes, sockets and devices report no length. Opening one for reading and writing never blocks on Linux,
        // and none can seek; an empty regular file can (SQLite takes it for a new database).
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            if (probe.CanSeek) return false;
        }
        catch (UnauthorizedAccessException) { return false; } // a read-only file: the open says so in its own words
        catch (IOException) { }
        what = "not a regular file";
        return true;
    }

    private static void SetAside(string path, string what, IClock clock)
    {
        var aside = MoveAsideOrExplain(path, clock, what);
        Log.Error($"[Storage] {path} is {what}, which no save can use; it was moved to {aside}");
    }

    private static string MoveAsideOrExplain(string path, IClock clock, string why)
    {
        try
        {
            return MoveAside(path, clock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveUnavailableException($"The save {path} cannot be used ({why}) and cannot be moved aside ({e.Message.TrimEnd('.')}): move it out of its folder yourself and start the game again.", e);
        }
    }

    private static string MoveAside(string path, IClock clock)
    {
        var stamp = clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var isSave = path.EndsWith(FileName, StringComparison.Ordinal);
        var baseName = isSave ? path : path[..path.LastIndexOf('-')];
        var suffix = isSave ? "" : path[baseName.Length..];
        var target = baseName + ".broken-" + stamp;
        for (var n = 2; Exists(target + suffix) || (isSave && Exists(target + "-wal")); n++) target = $"{baseName}.broken-{stamp}-{n}";
        Rename(path, target + suffix);
        // The journal files belong to the broken database: left beside a new one, SQLite could replay them into it.
        if (isSave)
            foreach (var companion in Companions)
                if (Exists(path + companion)) Rename(path + companion, target + companion);
        return target + suffix;
    }

    // The entry itself, not what a link points to: a link is renamed as a link.
    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    private static void Rename(string from, string to)
    {
        if (Directory.Exists(from) && new FileInfo(from).LinkTarget is null) Directory.Move(from, to);
        else File.Move(from, to);
    }

    /// <summary>
    /// Our table has the three columns with the name as its key; a table by that name without them (another
    /// program's, or one edited by hand) would fail every read or write, so the file is not our save.
    /// </summary>
    private static readonly string[] OurColumns = { "name", "type", "value" };

    private void CheckEntriesTable()
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT name, \"notnull\", dflt_value IS NOT NULL, pk FROM pragma_table_xinfo('entries');";
        using var reader = cmd.ExecuteReader();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        while (reader.Read())
        {
            var column = reader.GetString(0);
            var required = reader.GetInt64(1) != 0 && reader.GetInt64(2) == 0;
            var key = reader.GetInt64(3);
            if (column.Equals("name", StringComparison.OrdinalIgnoreCase) ? key != 1 : key != 0)
                throw new UnreadableSaveException("\"entries\" is keyed on something other than the name");
            if (!seen.Add(column) || (required && !OurColumns.Contains(column, StringComparer.OrdinalIgnoreCase)))
                throw new UnreadableSaveException($"\"entries\" has a column {column} that our writes do not fill");
        }
        if (!OurColumns.All(seen.Contains))
            throw new UnreadableSaveException("\"entries\" lacks the columns name, type and value");
    }

    // A name no key of the game has (keys are "kvs/..." and similar paths), for the trial writes below.
    private const string ProbeName = "\u0001probe";

    /// <summary>
    /// A table with the right columns can still refuse or lose every write: a name column of another type, a
    /// trigger that aborts or quietly ignores, a check. Such a save would open and then keep nothing, so each launch
    /// would be a first launch again. One trial entry of each kind the store writes (a text and a number) is written,
    /// changed, read back and removed inside a transaction that is rolled back, so the file stays as it was found.
    /// </summary>
    private void ProbeWrites()
    {
        string? lost = null;
        using (var tx = _connection.BeginTransaction())
        {
            try
            {
                foreach (var (value, changed) in new (object, object)[] { ("probe", "probe, changed"), (1L, 2L) })
                {
                    ProbeWrite(tx, value);
                    ProbeWrite(tx, changed);
                    using var read = Command("SELECT value FROM entries WHERE name = $name;", ProbeName);
                    read.Transaction = tx;
                    if (!Equals(read.ExecuteScalar(), changed)) { lost = "\"entries\" does not keep what is written to it"; break; }
                    using var delete = Command("DELETE FROM entries WHERE name = $name;", ProbeName);
                    delete.Transaction = tx;
                    delete.ExecuteNonQuery();
                }
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteConstraint or SqliteMismatch)
            {
                lost = $"\"entries\" refuses writes: {Reason(e)}";
            }
            finally
            {
                // after some failures (a full disk) SQLite has already rolled back: the first failure is the one to report
                try { tx.Rollback(); }
                catch (Exception e) when (e is SqliteException or InvalidOperationException) { }
            }
        }
        if (lost is not null) throw new UnreadableSaveException(lost);
    }

    private void ProbeWrite(SqliteTransaction tx, object value)
    {
        using var cmd = Command("INSERT INTO entries (name, type, value) VALUES ($name, $type, $value) " +
                                "ON CONFLICT(name) DO UPDATE SET type = excluded.type, value = excluded.value;", ProbeName);
        cmd.Transaction = tx;
        cmd.Parameters.AddWithValue("$type", value is string ? Tag.Text : Tag.Int32);
        cmd.Parameters.AddWithValue("$value", value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>True while writes the disk refused are kept in memory (the game shows a warning).</summary>
    public bool WritesFailing => _held.Count > 0;

    public bool HasKey(string name)
    {
        if (_held.TryGetValue(name, out var held)) return held.Tag is not null;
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
        if (typeof(T) == typeof(string)) { tag = Tag.TextList; json = JsonSerializer.Serialize((IReadOnlyList<string?>)list, PlatformJson.Default.IReadOnlyListString); }
        else if (typeof(T) == typeof(int)) { tag = Tag.Int32List; json = JsonSerializer.Serialize((IReadOnlyList<int>)list, PlatformJson.Default.IReadOnlyListInt32); }
        else if (typeof(T) == typeof(byte[]))
        {
            tag = Tag.RecordList;
            json = JsonSerializer.Serialize(((IReadOnlyList<byte[]>)list).Select(b => Convert.ToBase64String(b ?? throw new ArgumentException("a null record in the list"))).ToList(), PlatformJson.Default.ListString);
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
                Tag.TextList => JsonSerializer.Deserialize(json, PlatformJson.Default.ListString),
                Tag.Int32List => JsonSerializer.Deserialize(json, PlatformJson.Default.ListInt32),
                _ => JsonSerializer.Deserialize(json, PlatformJson.Default.ListString)?.Select(s => Convert.FromBase64String(s ?? throw new FormatException("null record"))).ToList(),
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

    public void Delete(string name) => Write(name, null, null);

    public IReadOnlyList<string> ListNames(string folder)
    {
        // A plain prefix comparison: LIKE would read '%' and '_' in a key as wildcards.
        using var cmd = Command("SELECT name FROM entries WHERE substr(name, 1, length($folder)) = $folder ORDER BY name;");
        cmd.Parameters.AddWithValue("$folder", folder);
        var names = new List<string>();
        using (var reader = cmd.ExecuteReader())
            while (reader.Read()) names.Add(reader.GetString(0));
        if (_held.Count == 0) return names;
        var merged = new SortedSet<string>(names, StringComparer.Ordinal);
        foreach (var (name, held) in _held)
        {
            if (!name.StartsWith(folder, StringComparison.Ordinal)) continue;
            if (held.Tag is null) merged.Remove(name);
            else merged.Add(name);
        }
        return merged.ToList();
    }

    // ---- the whole save ----------------------------------------------------------------------------------

    // The tags whose values are integers in the file (bit patterns and ticks included); the others are texts.
    private static readonly HashSet<string> IntegerTags = new(StringComparer.Ordinal) { Tag.Int32, Tag.Bool, Tag.Float32, Tag.DateTime };
    private static readonly HashSet<string> TextTags = new(StringComparer.Ordinal) { Tag.Text, Tag.TextList, Tag.Int32List, Tag.RecordList };

    // Integers travel as their decimal text: a float's bit pattern and a date's ticks come back exactly.
    private static string? TextForm(object? value) => value switch
    {
        long l => l.ToString(CultureInfo.InvariantCulture),
        string s => s,
        _ => null,
    };

    public IReadOnlyList<Net.SaveSnapshotEntry> ReadAll()
    {
        var rows = new SortedDictionary<string, (string Tag, object? Value)>(StringComparer.Ordinal);
        using (var cmd = Command("SELECT name, type, value FROM entries;"))
        using (var reader = cmd.ExecuteReader())
            while (reader.Read())
                rows[reader.GetString(0)] = (reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetValue(2));
        foreach (var (name, held) in _held)
        {
            if (held.Tag is null) rows.Remove(name);
            else rows[name] = (held.Tag, held.Value is DBNull ? null : held.Value);
        }
        var entries = new List<Net.SaveSnapshotEntry>(rows.Count);
        foreach (var (name, (tag, value)) in rows)
        {
            // Only a text can be missing its value, and the game never writes one so; a value the store never
            // writes (a blob, a real) is nothing a read could use either.
            if (TextForm(value) is { } text) entries.Add(new Net.SaveSnapshotEntry(name, tag, text));
            else Log.Warning($"[Storage] {name} has no value a snapshot can carry; left out");
        }
        return entries;
    }

    public bool TryCopyTo(string path, out string problem)
    {
        problem = "";
        if (File.Exists(path) || Directory.Exists(path)) { problem = path + " exists already"; return false; }
        try
        {
            // A copy of the committed database as one file, made by SQLite itself, WAL content included.
            using var cmd = Command("VACUUM INTO $path;");
            cmd.Parameters.AddWithValue("$path", path);
            cmd.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e)
        {
            problem = Reason(e);
            return false;
        }
    }

    /// <summary>Runs inside the replacing transaction just before its commit (tests look at the file there).</summary>
    internal Action? BeforeReplaceCommit { get; set; }

    public bool TryReplaceAll(IReadOnlyList<Net.SaveSnapshotEntry> entries, out string problem)
    {
        ArgumentNullException.ThrowIfNull(entries);
        problem = "";
        // Every entry is checked before the file is touched: a snapshot the store could not have written changes nothing.
        var rows = new List<(string Name, string Tag, object Value)>(entries.Count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (!names.Add(e.Key)) { problem = $"{e.Key} comes twice"; return false; }
            if (IntegerTags.Contains(e.Type))
            {
                if (!long.TryParse(e.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
                { problem = $"{e.Key} is a {e.Type} without an integer value"; return false; }
                rows.Add((e.Key, e.Type, l));
            }
            else if (TextTags.Contains(e.Type)) rows.Add((e.Key, e.Type, e.Value));
            else { problem = $"{e.Key} has the type {e.Type}, which this store does not know"; return false; }
        }
        try
        {
            using (var tx = _connection.BeginTransaction())
            {
                using (var clear = Command("DELETE FROM entries;"))
                {
                    clear.Transaction = tx;
                    clear.ExecuteNonQuery();
                }
                foreach (var (name, tag, value) in rows)
                {
                    using var cmd = Command("INSERT INTO entries (name, type, value) VALUES ($name, $type, $value);", name);
                    cmd.Transaction = tx;
                    cmd.Parameters.AddWithValue("$type", tag);
                    cmd.Parameters.AddWithValue("$value", value);
                    cmd.ExecuteNonQuery();
                }
                BeforeReplaceCommit?.Invoke();
                tx.Commit();
            }
        }
        catch (SqliteException e)
        {
            problem = Reason(e);
            return false;
        }
        // Writes kept in memory belong to the save that was replaced: tried again later they would mix into the new one.
        _held.Clear();
        _failure = null;
        return true;
    }

    /// <summary>
    /// Writes (or, with a null tag, deletes) one entry together with every earlier write still kept in memory, in
    /// one transaction. When the disk refuses, the write joins the kept ones: the frames go on, reads see it, and
    /// the next write or the timed retry tries them all again.
    /// </summary>
    private void Write(string name, string? tag, object? value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _held[name] = (tag, value);
        TryWriteHeld();
    }

    /// <summary>Tries to write everything kept in memory; true when nothing is left waiting.</summary>
    internal bool TryWriteHeld()
    {
        if (_held.Count == 0) return true;
        var wasFailing = _failure is not null;
        try
        {
            using (var tx = _connection.BeginTransaction())
            {
                foreach (var (name, (tag, value)) in _held)
                {
                    using var cmd = Command(tag is null
                        ? "DELETE FROM entries WHERE name = $name;"
                        : "INSERT INTO entries (name, type, value) VALUES ($name, $type, $value) " +
                          "ON CONFLICT(name) DO UPDATE SET type = excluded.type, value = excluded.value;", name);
                    cmd.Transaction = tx;
                    if (tag is not null)
                    {
                        cmd.Parameters.AddWithValue("$type", tag);
                        cmd.Parameters.AddWithValue("$value", value ?? DBNull.Value);
                    }
                    cmd.ExecuteNonQuery();
                }
                tx.Commit();
            }
            var written = _held.Count;
            _held.Clear();
            _failure = null;
            if (wasFailing) Log.Warning($"[Storage] the save {Path} takes writes again; the {written} changes kept in memory are on disk");
            return true;
        }
        catch (SqliteException e)
        {
            // The transaction is rolled back (by SQLite itself, or by its dispose above): the disk holds what it
            // held before this try, and the kept writes are all still here.
            var reason = Reason(e);
            if (_failure != reason)
                Log.Error($"[Storage] the save {Path} cannot be written ({reason}); {_held.Count} changes are kept in memory and tried again");
            _failure = reason;
            return false;
        }
    }

    /// <summary>Why the last write failed, while writes are kept in memory.</summary>
    public string? WriteFailure => _failure;

    private string? _failure;

    /// <summary>Reads the raw value of an entry of the expected type; false when it is missing, of another type, or unreadable.</summary>
    private bool Read(string name, string expectedTag, out object? raw)
    {
        raw = null;
        if (_held.TryGetValue(name, out var held))
        {
            if (held.Tag != expectedTag) return false;
            raw = held.Value is DBNull ? null : held.Value;
            return true;
        }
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

    /// <summary>Closes the file, after a last try at the writes still kept in memory.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (!TryWriteHeld())
            Log.Error($"[Storage] closing with {_held.Count} changes the save {Path} could not take ({_failure}); they are lost: {string.Join(", ", _held.Keys)}");
        _disposed = true;
        _connection.Dispose();
    }

    /// <summary>Tries the kept writes again every <see cref="RetrySeconds"/> of play while there are any.</summary>
    private sealed class RetryStep(SqliteKeyValueStore store) : IFrameSystem
    {
        private float _waited;

        public void AfterUpdate(Engine engine, float dt)
        {
            if (store._disposed || !store.WritesFailing) { _waited = 0; return; }
            _waited += dt;
            if (_waited < RetrySeconds) return;
            _waited = 0;
            store.TryWriteHeld();
        }
    }

    private sealed class UnreadableSaveException(string message) : Exception(message);
}
