namespace Zundle.Platform;

/// <summary>
/// Loads the game's resources from the data folder by resource path without extension ("Master/ShopMaster").
/// A missing resource writes an error line and yields nothing. Typed loaders (sprites, sounds) register
/// themselves and are cached by path.
/// </summary>
public sealed class Resources
{
    private readonly Dictionary<Type, Func<string, object?>> _loaders = new();
    private readonly Dictionary<(Type, string), object?> _cache = new();

    public Resources(string root) => Root = Path.GetFullPath(root);

    /// <summary>The data folder that holds the resources.</summary>
    public string Root { get; }

    /// <summary>The file for a resource path, trying the exact name and then any extension; null when none.</summary>
    public string? Resolve(string path, params string[] extensions)
    {
        if (!IsSafe(path)) { Log.Error($"resource path rejected: {path}"); return null; }
        var full = Path.Combine(Root, path);
        foreach (var ext in extensions)
            if (File.Exists(full + ext)) return full + ext;
        if (extensions.Length == 0)
        {
            if (File.Exists(full)) return full;
            var dir = Path.GetDirectoryName(full);
            var stem = Path.GetFileName(full);
            if (dir is not null && Directory.Exists(dir) && stem.Length > 0)
            {
                var match = Directory.EnumerateFiles(dir, stem + ".*").OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
                if (match is not null) return match;
            }
        }
        return null;
    }

    public bool Exists(string path, params string[] extensions) => Resolve(path, extensions) is not null;

    /// <summary>The text of a resource (UTF-8, a leading byte-order mark dropped), or null with an error line.</summary>
    public string? LoadText(string path, params string[] extensions)
    {
        var file = Resolve(path, extensions);
        if (file is null) { Log.Error($"resource not found: {path}"); return null; }
        try { return File.ReadAllText(file); }
        catch (IOException e) { Log.Error($"resource unreadable: {path}: {e.Message}"); return null; }
    }

    public byte[]? LoadBytes(string path, params string[] extensions)
    {
        var file = Resolve(path, extensions);
        if (file is null) { Log.Error($"resource not found: {path}"); return null; }
        try { return File.ReadAllBytes(file); }
        catch (IOException e) { Log.Error($"resource unreadable: {path}: {e.Message}"); return null; }
    }

    /// <summary>Resource paths (without extension) of the files directly in a folder, sorted.</summary>
    public List<string> ListFolder(string folder)
    {
        var list = new List<string>();
        if (!IsSafe(folder)) return list;
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return list;
        foreach (var f in Directory.EnumerateFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(Root, f).Replace('\\', '/');
            var noExt = rel[..^Path.GetExtension(rel).Length];
            if (!list.Contains(noExt)) list.Add(noExt);
        }
        return list;
    }

    /// <summary>Registers how resources of type T are made from a path (null when there is none).</summary>
    public void RegisterLoader<T>(Func<string, T?> loader) where T : class => _loaders[typeof(T)] = loader;

    /// <summary>A typed resource, cached by path; null (logged by the loader) when missing or unreadable.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (_cache.TryGetValue((typeof(T), path), out var hit)) return (T?)hit;
        if (!_loaders.TryGetValue(typeof(T), out var loader))
        {
            Log.Error($"no loader for {typeof(T).Name} ({path})");
            return null;
        }
        var value = (T?)loader(path);
        _cache[(typeof(T), path)] = value;
        return value;
    }

    /// <summary>Forgets cached typed resources (after the window's graphics device is replaced).</summary>
    public void ClearCache() => _cache.Clear();

    // A resource path stays inside the data folder.
    private static bool IsSafe(string path) =>
        !Path.IsPathRooted(path) && !path.Split('/', '\\').Any(part => part == "..");
}
