namespace Zundle.Platform;

/// <summary>A scene object: a name, an active flag, a transform and a list of components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object in the current scene, at the root (or under <paramref name="parent"/>).</summary>
    public GameObject(string name = "GameObject", Transform? parent = null) : this(name, parent, static go => new Transform(go)) { }

    /// <summary>Creates an object whose transform is made by <paramref name="makeTransform"/> (interface rectangles).</summary>
    public GameObject(string name, Transform? parent, Func<GameObject, Transform> makeTransform)
    {
        Name = name;
        Engine = Engine.Current;
        Transform = makeTransform(this);
        _components.Add(Transform);
        Engine.Scenes.Register(this);
        if (parent is not null) Transform.SetParent(parent, false);
    }

    public string Name { get; set; }

    /// <summary>The engine this object lives in.</summary>
    public Engine Engine { get; }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (the persistent scene once kept across loads).</summary>
    public Scene Scene { get; internal set; } = null!;

    /// <summary>Layer number (0 to 31) that cameras select by their culling mask.</summary>
    public int Layer { get; set; }

    /// <summary>A free tag for the game's own use.</summary>
    public string Tag { get; set; } = "";

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy) && !IsDestroyed;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Shows or hides the object and its children; components get OnEnable/OnDisable (and a first Awake).</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        var now = ActiveInHierarchy;
        if (was != now) Engine.Scenes.OnActiveChanged(this, now);
    }

    /// <summary>Adds a component; its Awake runs now when the object is active (else on first activation).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds an already constructed component.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (c.GameObject is not null) throw new InvalidOperationException("component already attached");
        c.GameObject = this;
        _components.Add(c);
        Engine.Scenes.OnComponentAdded(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first T on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy) return;
            into.AddRange(go.GetComponents<T>());
            foreach (var child in go.Transform.Children) Collect(child.GameObject, into, inactive);
        }
    }

    /// <summary>The first T on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by name (depth first), or null.</summary>
    public GameObject? FindChild(string name) => Transform.FindDeep(name)?.GameObject;

    public override string ToString() => $"GameObject({Name})";
}
