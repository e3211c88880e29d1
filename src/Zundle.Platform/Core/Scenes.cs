/*
 * Keeps the root objects of the active and the persistent scene and drives the lifecycle callbacks
 * of their components. GameObject reports new objects, added components and active changes here,
 * and Activate, Enable and Disable turn these into Awake, OnEnable and OnDisable, with flags on
 * the component recording what has run. In a frame, RunUpdates gathers the components to call, and
 * RunCoroutines and RunLateUpdates reuse those same lists, so it has to run before them. Destroy
 * and LoadScene normally only note a request, which FlushDestroyed and ApplyPendingLoad carry out
 * later.
 */
namespace Zundle.Platform;

/// <summary>A loaded scene: its root objects in creation order.</summary>
public sealed class Scene
{
    /// <summary>
    /// Registration appends, but so do MoveRootToEnd and MarkPersistent, so the order can depart
    /// from creation order. RootObjects exposes this same list, so copy it before a loop that
    /// creates or destroys objects.
    /// </summary>
    internal readonly List<GameObject> Roots = new();
    internal Scene(string name) => Name = name;
    public string Name { get; }
    public IReadOnlyList<GameObject> RootObjects => Roots;
}

/// <summary>
/// Owns the loaded scenes and every object's lifecycle. A scene is opened by name after the current frame:
/// the current scene's objects are destroyed (except those kept across loads) and the scene's builder runs.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    /// <summary>
    /// Enabled components whose Start has not run. Enable adds them, RunStarts drains the list and
    /// DestroyComponent takes out those that die first.
    /// </summary>
    private readonly List<Component> _toStart = new();
    /// <summary>
    /// Filled by CollectUpdating and read again by RunLateUpdates, so both passes of a frame see
    /// the same components in the same order.
    /// </summary>
    private readonly List<Component> _updating = new();
    private readonly List<Component> _stepping = new();
    private readonly List<GameObject> _roots = new();
    private readonly List<Coroutine> _coScratch = new();
    private readonly List<EngineObject> _toDestroy = new();
    private string? _pendingScene;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        // A nameless scene stands in until the first load, so objects can be created before it.
        // That load destroys them unless they were marked persistent.
        Active = new Scene("");
        Persistent = new Scene("DontDestroyOnLoad");
    }

    /// <summary>The scene opened last.</summary>
    public Scene Active { get; private set; }

    /// <summary>Objects kept across scene changes.</summary>
    public Scene Persistent { get; }

    /// <summary>Names of the scenes opened so far, in order.</summary>
    public List<string> History { get; } = new();

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers the builder of a scene by name.</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => _builders.Keys;

    /// <summary>Asks for the scene to open after the current frame (the last request in a frame wins).</summary>
    public void LoadScene(string name)
    {
        // Rejecting unknown names here lets ApplyPendingLoad index the builders directly. A
        // rejected request leaves an earlier pending one in place.
        if (!_builders.ContainsKey(name)) { Log.Error($"scene not found: {name}"); return; }
        _pendingScene = name;
    }

    /// <summary>Name of the scene that opens after this frame, if any.</summary>
    public string? PendingScene => _pendingScene;

    /// <summary>Roots of every loaded scene: the kept ones first, then the active scene's.</summary>
    public IEnumerable<GameObject> AllRoots()
    {
        // Copies let callers create or destroy objects while looping. A root destroyed during the
        // walk can still be returned, which is why the finders test IsDestroyed.
        foreach (var g in Persistent.Roots.ToArray()) yield return g;
        foreach (var g in Active.Roots.ToArray()) yield return g;
    }

    // --- object registry -------------------------------------------------------------

    internal void Register(GameObject go)
    {
        // The GameObject constructor calls this before it sets a parent, so even an object made as
        // a child is first listed as a root.
        go.Scene = Active;
        Active.Roots.Add(go);
    }

    internal void AddRoot(GameObject go)
    {
        // Scene is null until Register has run, hence the fallback to the active scene.
        var scene = go.Scene ?? Active;
        if (!scene.Roots.Contains(go)) scene.Roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => go.Scene.Roots.Remove(go);

    internal int RootIndex(GameObject go) => go.Scene.Roots.IndexOf(go);

    internal void MoveRootToEnd(GameObject go)
    {
        go.Scene.Roots.Remove(go);
        go.Scene.Roots.Add(go);
    }

    internal void MarkPersistent(GameObject go)
    {
        // Only top objects are listed in Roots, so keeping a child keeps the whole tree it belongs
        // to.
        var root = go;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.GameObject;
        if (root.Scene == Persistent) return;
        root.Scene.Roots.Remove(root);
        Persistent.Roots.Add(root);
        AssignScene(root, Persistent);
    }

    /// <summary>
    /// Descendants must follow their root, because RemoveRoot, RootIndex and MoveRootToEnd pick the
    /// list through the object's own Scene.
    /// </summary>
    internal void AssignScene(GameObject g, Scene s)
    {
        g.Scene = s;
        foreach (var c in g.Transform.Children) AssignScene(c.GameObject, s);
    }

    internal void OnComponentAdded(Component c)
    {
        // On an inactive object the component waits without Awake until OnActiveChanged reaches
        // it.
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // Before Awake there is nothing to switch: Activate reads Enabled itself once Awake has
        // run.
        if (!c.GameObject.ActiveInHierarchy || !c.Awoken) return;
        if (c.Enabled) Enable(c); else Disable(c);
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        // Copied because the callbacks may add or remove components.
        foreach (var c in go.Components.ToArray())
        {
            if (c.IsDestroyed || c is Transform) continue;
            if (active) Activate(c); else Disable(c);
        }
        // A child whose own flag is off was inactive before and stays so, and its whole branch is
        // passed over.
        foreach (var child in go.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf) OnActiveChanged(child.GameObject, active);
    }

    private void Activate(Component c)
    {
        if (c is Transform || c.IsDestroyed) return;
        if (!c.Awoken)
        {
            // Set before the call so that Awake cannot run twice if it switches its own object off
            // and on.
            c.Awoken = true;
            _engine.Guard(c, "Awake", c.Awake);
            // Awake may have destroyed the component or hidden its object. In the second case
            // OnEnable comes with the next activation, which skips Awake.
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled) Enable(c);
    }

    private void Enable(Component c)
    {
        // EnabledCalled pairs the callbacks: no second OnEnable without an OnDisable between them,
        // and no OnDisable without an earlier OnEnable.
        if (c.EnabledCalled) return;
        c.EnabledCalled = true;
        _engine.Guard(c, "OnEnable", c.OnEnable);
        // A component disabled and enabled again before RunStarts is still queued, so the check
        // avoids a second entry.
        if (!c.Started && !_toStart.Contains(c)) _toStart.Add(c);
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        _engine.Guard(c, "OnDisable", c.OnDisable);
    }

    // --- finding ------------------------------------------------------------------------

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var root in AllRoots())
        {
            if (root.IsDestroyed) continue;
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var root in AllRoots())
            if (!root.IsDestroyed) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>The first live object with this name in the loaded scenes (depth first), or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in AllRoots())
        {
            if (root.IsDestroyed) continue;
            // A root matches by name even when it is inactive, and its whole tree is searched
            // before the next root.
            if (root.Name == name) return root;
            var d = root.FindChild(name);
            if (d is not null) return d;
        }
        return null;
    }

    // --- destruction --------------------------------------------------------------------

    internal void Destroy(EngineObject obj, bool immediate)
    {
        if (obj.IsDestroyed) return;
        if (immediate) { DestroyNow(obj); return; }
        // Until FlushDestroyed runs, the object is not marked destroyed and goes on receiving
        // updates.
        if (!_toDestroy.Contains(obj)) _toDestroy.Add(obj);
    }

    private void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                // Children go first, then components in reverse order of adding. The object is
                // marked only afterwards, so their OnDisable and OnDestroy still find it
                // undestroyed.
                foreach (var child in go.Transform.Children.ToArray()) DestroyNow(child.GameObject);
                foreach (var c in go.Components.Reverse().ToArray()) if (c is not Transform) DestroyComponent(c);
                go.IsDestroyed = true;
                // The loop above skips the transform, so it is marked here.
                go.Transform.IsDestroyed = true;
                if (go.Transform.Parent is null) go.Scene.Roots.Remove(go);
                else go.Transform.DetachForDestroy();
                break;
            case Transform t:
                // A transform cannot go alone: destroying it destroys its object and all children.
                DestroyNow(t.GameObject);
                break;
            case Component c:
                DestroyComponent(c);
                c.GameObject.RemoveComponent(c);
                break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.StopAllCoroutines();
        // OnDisable runs before the component is marked destroyed, OnDestroy after. One that was
        // never awoken gets neither.
        if (c.EnabledCalled) Disable(c);
        c.IsDestroyed = true;
        _toStart.Remove(c);
        if (c.Awoken) _engine.Guard(c, "OnDestroy", c.OnDestroy);
    }

    // --- the frame ----------------------------------------------------------------------

    internal void RunStarts()
    {
        if (_toStart.Count == 0) return;
        // Working on a copy means a component first enabled by one of these Start calls waits for
        // the next run.
        var batch = _toStart.ToArray();
        _toStart.Clear();
        foreach (var c in batch)
        {
            // A component switched off and on by an earlier Start in the batch is queued again
            // although this batch still starts it; the Started test drops that second entry.
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue; // started when it next becomes active
            c.Started = true;
            _engine.Guard(c, "Start", c.Start);
        }
    }

    // Walks the loaded scenes once per frame: the components that update, and those with delayed steps.
    private void CollectUpdating()
    {
        _updating.Clear();
        _stepping.Clear();
        _roots.Clear();
        _roots.AddRange(Persistent.Roots);
        _roots.AddRange(Active.Roots);
        foreach (var root in _roots) Collect(root);
    }

    private void Collect(GameObject go)
    {
        // One inactive object ends the walk for its whole branch.
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.IsDestroyed) continue;
            if (c.Started && c.Enabled) _updating.Add(c);
            // Counted before the updates run, so a component that starts its first coroutine in
            // Update is not stepped until the next frame.
            if (c.Coroutines.Count > 0) _stepping.Add(c);
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].GameObject);
    }

    internal void RunUpdates(float dt)
    {
        CollectUpdating();
        var rethrow = _engine.RethrowExceptions;
        foreach (var c in _updating)
        {
            // An earlier Update may have disabled this component since it was collected.
            if (!c.IsActiveAndEnabled) continue;
            // With rethrow on, an exception ends the pass and the remaining components miss their
            // update; otherwise it is logged and the loop goes on.
            if (rethrow) { c.Update(dt); continue; }
            try { c.Update(dt); }
            catch (Exception e) { Engine.LogFailure(c, "Update", e); }
        }
    }

    // Delayed steps run after the updates (a step started in this frame next runs in the following one);
    // components not yet started, or disabled, still run theirs.
    internal void RunCoroutines(float dt, long frame)
    {
        foreach (var c in _stepping)
        {
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            _coScratch.Clear();
            // Copied because advancing a coroutine may start or stop others on the same component.
            _coScratch.AddRange(c.Coroutines);
            // In frame 10 a coroutine with StartFrame 9 advances, while one with StartFrame 10
            // waits for frame 11.
            foreach (var co in _coScratch)
                if (co.StartFrame < frame) co.Advance(dt);
        }
    }

    internal void RunLateUpdates(float dt)
    {
        var rethrow = _engine.RethrowExceptions;
        foreach (var c in _updating)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (rethrow) { c.LateUpdate(dt); continue; }
            try { c.LateUpdate(dt); }
            catch (Exception e) { Engine.LogFailure(c, "LateUpdate", e); }
        }
    }

    internal void FlushDestroyed()
    {
        // OnDisable and OnDestroy may queue more objects, so this repeats until none are left. An
        // object already destroyed along with its parent is skipped by DestroyNow.
        while (_toDestroy.Count > 0)
        {
            var batch = _toDestroy.ToArray();
            _toDestroy.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    /// <summary>Opens the pending scene, if any. Returns true when a scene was opened.</summary>
    internal bool ApplyPendingLoad()
    {
        if (_pendingScene is null) return false;
        var name = _pendingScene;
        // Cleared before teardown and building, so a LoadScene call made during either stays
        // pending for the next time.
        _pendingScene = null;
        foreach (var root in Active.Roots.ToArray()) DestroyNow(root);
        // Must be replaced before the builder runs, since Register puts new objects into Active.
        Active = new Scene(name);
        History.Add(name);
        _builders[name](Active);
        SceneLoaded?.Invoke(Active);
        return true;
    }

    /// <summary>Opens a scene at once (used by hosts for the first scene).</summary>
    internal void LoadImmediately(string name)
    {
        // The name must already be registered, as this path does not go through LoadScene's check.
        _pendingScene = name;
        ApplyPendingLoad();
    }

    internal void Broadcast(Action<Component> call)
    {
        // Inactive objects are left out, but disabled components that have had Awake are called.
        // The destroyed test is made just before each call, because an earlier call may have
        // destroyed a later component.
        foreach (var root in AllRoots())
            foreach (var c in root.GetComponentsInChildren<Component>())
                if (c is not Transform && c.Awoken && !c.IsDestroyed) _engine.Guard(c, "callback", () => call(c));
    }
}
