using Zundle.Platform;

namespace Zundle.Foundation;

/// <summary>
/// A scene object of which there is one: the scene's own if it has one, else one made on first use.
/// The remembered instance lasts one run of the game.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>, new()
{
    protected static T? instance;

    static SceneSingleton() => Engine.OnNewProcess(() => instance = null);

    public static T Instance
    {
        get
        {
            if (IsAlive(instance)) return instance!;
            instance = FindObjectOfType<T>();
            if (IsAlive(instance)) return instance!;
            Log.Warning(typeof(T).Name + "is nothing instantiate!");
            instance = new GameObject(typeof(T).Name).AddComponent<T>();
            return instance;
        }
    }
}
