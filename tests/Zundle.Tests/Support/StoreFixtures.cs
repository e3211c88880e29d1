/*
 * Supports tests of the key-value store from both sides of its interface. A counting wrapper takes
 * the store's place in the engine and forwards every call, so a test can see which saves and loads
 * got past the layers above. Raw rows go in by SQL instead, bypassing the store's own encoding and
 * checks. The two record types supply payloads whose type name and version can be made to disagree
 * with what a test asks for.
 */
using Microsoft.Data.Sqlite;
using Zundle.Platform;
using Zundle.Platform.Storage;

namespace Zundle.Tests.Support;

/// <summary>A store that counts what reaches the real one underneath.</summary>
public sealed class CountingStore(IKeyValueStore inner) : IKeyValueStore
{
    /// <summary>
    /// An entry is added before the inner save runs, so a save that throws is still listed. Lists
    /// are held by reference and show later changes.
    /// </summary>
    public List<(string Name, object? Value)> Writes { get; } = new();
    /// <summary>
    /// Counts attempts, whether or not the name was found; HasKey and ListNames leave it alone.
    /// </summary>
    public int Loads { get; private set; }

    public bool HasKey(string name) => inner.HasKey(name);
    public void Save<T>(string name, T value) { Writes.Add((name, value)); inner.Save(name, value); }
    public void SaveList<T>(string name, IReadOnlyList<T> list) { Writes.Add((name, list)); inner.SaveList(name, list); }
    public bool TryLoad<T>(string name, out T value) { Loads++; return inner.TryLoad(name, out value); }
    public bool TryLoadList<T>(string name, out List<T> list) { Loads++; return inner.TryLoadList(name, out list); }
    public void Delete(string name) => inner.Delete(name);
    public IReadOnlyList<string> ListNames(string folder) => inner.ListNames(folder);

    /// <summary>Puts a counting store over the engine's real one.</summary>
    public static CountingStore Install(Engine engine)
    {
        // Anything that fetched the store before this call keeps the uncounted one, so install
        // first.
        var real = engine.TryGetService<IKeyValueStore>() ?? SqliteKeyValueStore.OpenFor(engine);
        var counting = new CountingStore(real);
        engine.SetService<IKeyValueStore>(counting);
        return counting;
    }
}

/// <summary>Writes rows straight into a save file, the way a damaged or foreign save would look.</summary>
public static class RawSave
{
    public static void Put(string dataDirectory, string name, string type, object? value)
    {
        // Without pooling, disposing the connection really closes the file, leaving no handle on
        // it for the next launch.
        var cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDirectory, SqliteKeyValueStore.FileName), Pooling = false }.ToString();
        using var c = new SqliteConnection(cs);
        c.Open();
        using var cmd = c.CreateCommand();
        // The entries table must already exist, or the insert throws; a row with the same key is
        // replaced.
        cmd.CommandText = "INSERT OR REPLACE INTO entries (name, type, value) VALUES ($n, $t, $v);";
        cmd.Parameters.AddWithValue("$n", name);
        cmd.Parameters.AddWithValue("$t", type);
        // SQLite parameters reject a plain null, so it is sent as DBNull.
        cmd.Parameters.AddWithValue("$v", value ?? DBNull.Value);
        cmd.ExecuteNonQuery();
    }
}

/// <summary>A small record with two layout versions, as a game record would evolve.</summary>
public sealed class SampleRecord : ISaveRecord<SampleRecord>
{
    public string name = "";
    public int number;
    public DateTime created;

    public static string TypeName => "SampleRecord";
    public static int Version => 2;

    public void Write(BinaryWriter w)
    {
        // Field order is the format: Read must take the fields back in this same order.
        w.Write(name);
        w.Write(number);
        w.Write(created.Ticks);
    }

    /// <summary>
    /// Version 1 data ends after the number, so reading ticks from it would run past its fields;
    /// created becomes DateTime.MinValue instead.
    /// </summary>
    public static SampleRecord Read(BinaryReader r, int version) => new()
    {
        name = r.ReadString(),
        number = r.ReadInt32(),
        created = version >= 2 ? new DateTime(r.ReadInt64(), DateTimeKind.Local) : DateTime.MinValue,
    };

    public override string ToString() => $"SampleRecord({name}, {number})";
}

/// <summary>Another record type, to catch a record read as the wrong type.</summary>
public sealed class OtherRecord : ISaveRecord<OtherRecord>
{
    public string name = "";
    public int number;
    public DateTime created;
    /// <summary>
    /// The bytes match version 2 of SampleRecord, so only this name tells the two apart.
    /// </summary>
    public static string TypeName => "OtherRecord";
    public static int Version => 1;
    public void Write(BinaryWriter w) { w.Write(name); w.Write(number); w.Write(created.Ticks); }
    public static OtherRecord Read(BinaryReader r, int version) => new() { name = r.ReadString(), number = r.ReadInt32(), created = new DateTime(r.ReadInt64()) };
}
