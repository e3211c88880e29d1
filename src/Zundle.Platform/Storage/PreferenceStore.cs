using System.Globalization;
using System.Text.Json;

namespace Zundle.Platform.Storage;

/// <summary>The platform's small preference store: a few texts by key (the game keeps only its language here).</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    /// <summary>The stored text, or <paramref name="defaultValue"/> when there is none.</summary>
    string GetString(string key, string defaultValue);

    /// <summary>Stores the text; it is on disk when the call returns.</summary>
    void SetString(string key, string value);

    void DeleteKey(string key);
}

/// <summary>
/// Preferences in <c>prefs.json</c> in the player's folder, one JSON object of texts. Each change rewrites the
/// file through a temporary file that is flushed and then moved over the old one, so a crash leaves either the
/// old file or the new one. A file that is not such an object is moved aside and the preferences start empty.
/// </summary>
public sealed class JsonPreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, string> _values;

    public JsonPreferenceStore(string dataDirectory, IClock clock)
    {
        Directory.CreateDirectory(dataDirectory);
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        _values = Load(Path, clock);
    }

    /// <summary>Full path of the file.</summary>
    public string Path { get; }

    /// <summary>Opens the preferences of the engine's player folder and registers them as its <see cref="IPreferenceStore"/>.</summary>
    public static JsonPreferenceStore OpenFor(Engine engine)
    {
        var prefs = new JsonPreferenceStore(engine.DataDirectory, engine.Clock);
        engine.SetService<IPreferenceStore>(prefs);
        return prefs;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
        Write();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Write();
    }

    private void Write()
    {
        var temp = Path + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(f, _values, PlatformJsonIndented.Default.DictionaryStringString);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk costs the stored choice, not the game: the value stays in memory for this
            // run, and the next change writes the whole file again.
            Log.Warning($"[Storage] the preferences {Path} cannot be written ({e.Message}); kept for this run only");
            try { File.Delete(temp); } catch (Exception) { }
        }
    }

    private static Dictionary<string, string> Load(string path, IClock clock)
    {
        if (!File.Exists(path)) return new(StringComparer.Ordinal);
        try
        {
            var parsed = JsonSerializer.Deserialize(File.ReadAllText(path), PlatformJson.Default.DictionaryStringString);
            if (parsed is not null && parsed.Values.All(v => v is not null)) return new(parsed, StringComparer.Ordinal);
        }
        catch (JsonException) { }
        var aside = path + ".broken-" + clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        File.Move(path, aside, overwrite: true);
        Log.Warning($"[Storage] the preferences {path} cannot be read; moved to {aside}, starting with none");
        return new(StringComparer.Ordinal);
    }
}
