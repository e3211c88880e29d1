using Zundle.Platform;

namespace Zundle.Foundation;

/// <summary>
/// The class-level <c>Instance</c> of a manager. A manager placed in a scene registers itself when its object
/// is created (if none is registered yet); asking for the instance when there is none creates an empty object
/// named after the class with a new manager on it. Service managers ask with <c>persistent</c> so that the
/// object they live on is kept across scene changes. The registration lasts one run of the game.
/// </summary>
public static class ClassInstance<T> where T : Component, new()
{
    private static T? _instance;

    static ClassInstance() => Engine.OnNewProcess(() => _instance = null);

    /// <summary>The registered manager, created on first use when there is none.</summary>
    public static T Get(bool persistent = false)
    {
        if (EngineObject.IsAlive(_instance)) return _instance!;
        var go = new GameObject(typeof(T).Name);
        if (persistent) EngineObject.DontDestroyOnLoad(go);
        var created = go.AddComponent<T>();
        if (!EngineObject.IsAlive(_instance)) _instance = created;
        return _instance!;
    }

    /// <summary>The registered manager, or null; creates nothing.</summary>
    public static T? Current => EngineObject.IsAlive(_instance) ? _instance : null;

    /// <summary>Registers <paramref name="manager"/> unless a live one is registered; true when it became the instance.</summary>
    public static bool Register(T manager)
    {
        if (EngineObject.IsAlive(_instance) && !ReferenceEquals(_instance, manager)) return false;
        _instance = manager;
        return true;
    }

    /// <summary>Forgets <paramref name="manager"/> if it is the registered one (when its object goes away).</summary>
    public static void Unregister(T manager)
    {
        if (ReferenceEquals(_instance, manager)) _instance = null;
    }
}
