namespace Zundle.Platform;

/// <summary>Base of scene objects and components: a name, a destroyed flag and the engine's object operations.</summary>
public abstract class EngineObject
{
    /// <summary>True once destroyed (at the end of the frame of the Destroy call, or at once for DestroyImmediate).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when <paramref name="obj"/> exists and has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a scene object (with its children) or removes a component, at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) { if (obj is not null) Engine.Current.Scenes.Destroy(obj, immediate: false); }

    /// <summary>Destroys at once.</summary>
    public static void DestroyImmediate(EngineObject? obj) { if (obj is not null) Engine.Current.Scenes.Destroy(obj, immediate: true); }

    /// <summary>Keeps a root object (and its children) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is not null) Engine.Current.Scenes.MarkPersistent(go);
    }

    /// <summary>Creates an object from a template, optionally under a parent.</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Create(parent);

    /// <summary>Creates an object from the template at a resource path; null (with an error line) when there is none.</summary>
    public static GameObject? Instantiate(string templatePath, Transform? parent = null)
    {
        var t = Engine.Current.Templates.Find(templatePath);
        return t?.Create(parent);
    }

    /// <summary>The first live component of type T on an active object of the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Engine.Current.Scenes.FindObjectOfType<T>(includeInactive);

    /// <summary>All live components of type T on the loaded scenes.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Engine.Current.Scenes.FindObjectsOfType<T>(includeInactive);
}
