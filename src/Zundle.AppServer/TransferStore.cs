using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zundle.AppServer;

/// <summary>One issued transfer code, as the store keeps it (the code only as its hash).</summary>
public sealed record TransferEntry(
    [property: JsonPropertyName("code_hash")] string CodeHash,
    [property: JsonPropertyName("appid")] string AppId,
    [property: JsonPropertyName("osname")] string OsName,
    [property: JsonPropertyName("version")] string Version,
    [property: JsonPropertyName("created")] DateTimeOffset Created,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("type")] string Type);

/// <summary>
/// The issued transfer codes in one JSON file in the server's data folder ("transfers.json"). The file is read
/// once at start and rewritten whole after each change, through a temporary file and a rename, so a crash leaves
/// either the old or the new file and never half of one. Codes older than the configured number of days are
/// no longer found and are dropped at the next write. A file that cannot be read is moved aside, not deleted.
/// </summary>
public sealed class TransferStore
{
    public const string FileName = "transfers.json";

    /// <summary>Refuse new codes beyond this many, so a flood of requests cannot fill the disk.</summary>
    public const int MaxEntries = 100_000;

    private readonly string _path;
    private readonly TimeProvider _time;
    private readonly TimeSpan _lifetime;
    private readonly ILogger _log;
    private readonly object _gate = new();
    private readonly Dictionary<string, TransferEntry> _entries = new(StringComparer.Ordinal);

    private static readonly JsonSerializerOptions FileOptions = new() { WriteIndented = true };

    private sealed class StoreFile
    {
        [JsonPropertyName("format")] public int Format { get; set; } = 1;
        [JsonPropertyName("entries")] public List<TransferEntry> Entries { get; set; } = new();
    }

    public TransferStore(string dataFolder, TimeProvider time, TimeSpan lifetime, ILogger log)
    {
        Directory.CreateDirectory(dataFolder);
        _path = Path.Combine(dataFolder, FileName);
        _time = time;
        _lifetime = lifetime;
        _log = log;
        Load();
    }

    public string FilePath => _path;

    /// <summary>Issues a new code for the app and stores it; null when the store is full.</summary>
    public string? Add(string appId, string osName, string version, string name, string type)
    {
        lock (_gate)
        {
            var now = _time.GetUtcNow();
            DropExpired(now);
            if (_entries.Count >= MaxEntries) return null;
            string code, hash;
            do
            {
                code = TransferCode.New();
                hash = TransferCode.Hash(code);
            } while (_entries.ContainsKey(hash));
            _entries[hash] = new TransferEntry(hash, appId, osName, version, now, name, type);
            try { Save(); }
            catch
            {
                // a code that is not on disk must not be handed out: it would vanish with the next start
                _entries.Remove(hash);
                throw;
            }
            return code;
        }
    }

    /// <summary>The live entry of a normalised code for the app, or null.</summary>
    public TransferEntry? Find(string appId, string normalizedCode)
    {
        lock (_gate)
        {
            if (!_entries.TryGetValue(TransferCode.Hash(normalizedCode), out var entry)) return null;
            if (!string.Equals(entry.AppId, appId, StringComparison.Ordinal)) return null;
            return IsExpired(entry, _time.GetUtcNow()) ? null : entry;
        }
    }

    public int Count { get { lock (_gate) return _entries.Count; } }

    private bool IsExpired(TransferEntry e, DateTimeOffset now) => now - e.Created >= _lifetime;

    private void DropExpired(DateTimeOffset now)
    {
        foreach (var key in _entries.Where(kv => IsExpired(kv.Value, now)).Select(kv => kv.Key).ToList())
            _entries.Remove(key);
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var file = JsonSerializer.Deserialize<StoreFile>(File.ReadAllText(_path), FileOptions)
                       ?? throw new JsonException("empty store file");
            foreach (var e in file.Entries)
            {
                if (e is null || string.IsNullOrEmpty(e.CodeHash) || string.IsNullOrEmpty(e.AppId)) continue;
                _entries[e.CodeHash] = e with { OsName = e.OsName ?? "", Version = e.Version ?? "", Name = e.Name ?? "", Type = e.Type ?? "" };
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or IOException)
        {
            var aside = _path + ".broken-" + _time.GetUtcNow().ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(_path, aside, overwrite: true);
            _entries.Clear();
            _log.LogWarning("the transfer store could not be read ({Error}); it was moved to {Aside} and a new one started", e.Message, aside);
        }
    }

    private void Save()
    {
        var file = new StoreFile { Entries = _entries.Values.OrderBy(e => e.Created).ToList() };
        var temp = _path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(file, FileOptions));
        File.Move(temp, _path, overwrite: true);
    }
}
