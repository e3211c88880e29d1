using System.Collections;

namespace Zundle.Platform;

/// <summary>
/// A piece of behaviour on a scene object. Lifecycle: <see cref="Awake"/> when created on an active object
/// (or on first activation), <see cref="Start"/> before its first frame (never in the frame it was created),
/// <see cref="Update"/> every frame while enabled and active, <see cref="OnDestroy"/> when removed.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    /// <summary>The object this component is on.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal readonly List<Coroutine> Coroutines = new();

    /// <summary>A disabled component gets no Update and no Start until enabled again.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject is not null) GameObject.Engine.Scenes.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>True when enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update(float dt) { }
    protected internal virtual void LateUpdate(float dt) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>The game went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>The application is about to end.</summary>
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>
    /// Starts a delayed step owned by this component's object. Yield <c>null</c> for one frame,
    /// <see cref="Wait"/> values for seconds, frames or a condition, or another iterator to run it to its end.
    /// The first part runs at once. It ends when stopped, when it finishes, or when its component or object is destroyed;
    /// it does not advance while the object is inactive.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var co = new Coroutine(this, routine);
        Coroutines.Add(co);
        co.Advance(0f, first: true);
        return co;
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of game time.</summary>
    public Coroutine Invoke(Action action, float seconds) => StartCoroutine(DelayThen(seconds, action));

    private static IEnumerator DelayThen(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    public void StopCoroutine(Coroutine? co) => co?.Stop();

    public void StopAllCoroutines()
    {
        foreach (var co in Coroutines.ToArray()) co.Stop();
    }

    /// <summary>
    /// Wraps a handler for an event raised on another thread: each raise runs <paramref name="handler"/> on the
    /// main loop in a later frame, and not at all once this component is destroyed,
    /// e.g. <c>spot.Finished += OnMainLoop&lt;string, int&gt;((zone, seconds) => ...)</c>.
    /// </summary>
    public Action OnMainLoop(Action handler) => GameObject.Engine.Dispatcher.OnMainLoop(this, handler);

    /// <inheritdoc cref="OnMainLoop(Action)"/>
    public Action<T> OnMainLoop<T>(Action<T> handler) => GameObject.Engine.Dispatcher.OnMainLoop(this, handler);

    /// <inheritdoc cref="OnMainLoop(Action)"/>
    public Action<T1, T2> OnMainLoop<T1, T2>(Action<T1, T2> handler) => GameObject.Engine.Dispatcher.OnMainLoop(this, handler);

    public override string ToString() => $"{GetType().Name}({GameObject?.Name})";
}
