namespace Zundle.Platform;

/// <summary>A recipe for a scene object, made by code and found by reference or by resource path.</summary>
public sealed class Template
{
    private readonly Func<Transform?, GameObject> _build;

    public Template(string path, Func<Transform?, GameObject> build)
    {
        Path = path;
        _build = build;
    }

    /// <summary>The resource path this template is known by ("Prefab/DefaultDialog").</summary>
    public string Path { get; }

    /// <summary>Builds a new object from the recipe, under <paramref name="parent"/> when given.</summary>
    public GameObject Create(Transform? parent = null)
    {
        var go = _build(parent);
        if (parent is not null && go.Transform.Parent != parent) go.Transform.SetParent(parent, false);
        return go;
    }
}

/// <summary>The templates of the game by resource path.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Template> _byPath = new(StringComparer.Ordinal);

    public Template Register(string path, Func<Transform?, GameObject> build)
    {
        var t = new Template(path, build);
        _byPath[path] = t;
        return t;
    }

    public IEnumerable<Template> All => _byPath.Values;

    /// <summary>The template at <paramref name="path"/>, or null with an error line.</summary>
    public Template? Find(string path)
    {
        if (_byPath.TryGetValue(path, out var t)) return t;
        Log.Error($"template not found: {path}");
        return null;
    }

    public bool Exists(string path) => _byPath.ContainsKey(path);
}
