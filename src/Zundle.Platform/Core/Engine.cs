namespace Zundle.Platform;

/// <summary>A per-frame step of the platform itself (pointer routing, audio pumping), run around the game's updates.</summary>
public interface IFrameSystem
{
    /// <summary>Runs after queued actions and first-frame starts, before the game's updates.</summary>
    void BeforeUpdate(Engine engine, float dt) { }

    /// <summary>Runs after the game's late updates, before destroyed objects are removed.</summary>
    void AfterUpdate(Engine engine, float dt) { }
}

/// <summary>
/// One running game: its clock, random generator, scenes, templates, resources, input and services.
/// A host (the window or the headless one) creates it and calls <see cref="Tick"/> once per frame.
/// There is one current engine at a time; class-level game state that belongs to "the process" is reset
/// whenever a new engine starts, so a test can play several launches in one run.
/// </summary>
public sealed class Engine
{
    private static Engine? _current;
    private static readonly List<Action> ProcessResets = new();
    private readonly List<IFrameSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();

    public Engine(IClock clock, IRandom random, string dataDirectory, string resourceDirectory)
    {
        Clock = clock;
        Random = random;
        DataDirectory = dataDirectory;
        Directory.CreateDirectory(dataDirectory);
        Time = new FrameTime();
        Dispatcher = new MainThreadDispatcher(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry();
        Resources = new Resources(resourceDirectory);
        Input = new InputQueue();
        _current = this;
        foreach (var reset in ProcessResets.ToArray()) reset();
    }

    /// <summary>The engine of the running game.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("no engine is running");

    /// <summary>True while an engine exists.</summary>
    public static bool HasCurrent => _current is not null;

    /// <summary>
    /// Registers a reset of class-level state that lives for one run of the game. It runs every time a new
    /// engine starts (a new "process"); register it once, from a static constructor.
    /// </summary>
    public static void OnNewProcess(Action reset)
    {
        lock (ProcessResets) ProcessResets.Add(reset);
    }

    public IClock Clock { get; }
    public IRandom Random { get; }
    public FrameTime Time { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public Resources Resources { get; }
    public InputQueue Input { get; }

    /// <summary>Folder of the player's files (save, preferences, logs, screenshot).</summary>
    public string DataDirectory { get; }

    /// <summary>When true (tests), an exception inside a frame propagates; otherwise it is logged and the frame goes on.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>True after <see cref="Quit"/>; the host closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True while the application is in the background.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// Set by the game while nobody needs smooth pictures (its watch mode): the world keeps its 60 updates a
    /// second, but the window draws at most a few frames a second, as it does while it has no focus.
    /// </summary>
    public bool LowDrawRateWanted { get; set; }

    /// <summary>
    /// True while the window draws at its low rate (it has no focus, or <see cref="LowDrawRateWanted"/>); the host
    /// sets it before each frame's updates, so what moves only to be seen can move less often meanwhile.
    /// </summary>
    public bool DrawingAtLowRate { get; set; }

    /// <summary>Size of the screen (window client area) in pixels.</summary>
    public (int Width, int Height) ScreenSize { get; set; } = (540, 720);

    /// <summary>What draws the scenes; the host calls <see cref="Render"/> after each frame it shows.</summary>
    public IRenderPipeline? RenderPipeline { get; set; }

    /// <summary>Graphics device of the host (the window's, or a memory-only one).</summary>
    public IGraphicsDevice? Graphics { get; set; }

    /// <summary>Frames drawn so far (each call of <see cref="Render"/>): what moves only to be seen can keep its pace in frames.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Draws the current state of the scenes.</summary>
    public void Render(IDrawContext context)
    {
        _current = this;
        FramesDrawn++;
        if (RenderPipeline is not { } p) return;
        if (RethrowExceptions) { p.Render(this, context); return; }
        try { p.Render(this, context); }
        catch (Exception e) { LogFailure(null, "render", e); }
    }

    /// <summary>Adds a platform step run every frame.</summary>
    public void AddSystem(IFrameSystem system) => _systems.Add(system);

    public T? GetSystem<T>() where T : class, IFrameSystem => _systems.OfType<T>().FirstOrDefault();

    /// <summary>Registers a platform service (the store, the ad network, the device facts) by its type.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>The service of type T; throws when the host did not provide one.</summary>
    public T GetService<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"no {typeof(T).Name} service");

    public T? TryGetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Opens the first scene at once.</summary>
    public void Boot(string sceneName) => Scenes.LoadImmediately(sceneName);

    /// <summary>Runs one frame of <paramref name="rawDeltaTime"/> seconds (capped to <see cref="FrameTime.MaxDeltaTime"/>).</summary>
    public void Tick(float rawDeltaTime)
    {
        _current = this;
        var dt = Math.Clamp(rawDeltaTime, 0f, FrameTime.MaxDeltaTime);
        Time.FrameCount++;
        Time.DeltaTime = dt;
        Time.TimeSinceStart += dt;

        Dispatcher.Drain();
        Scenes.RunStarts();
        // by index: a system may add another while it runs (the panel stack is made when a click opens the first panel)
        for (var i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            if (RethrowExceptions) { s.BeforeUpdate(this, dt); continue; }
            try { s.BeforeUpdate(this, dt); }
            catch (Exception e) { LogFailure(null, s.GetType().Name, e); }
        }
        Scenes.RunUpdates(dt);
        Scenes.RunCoroutines(dt, Time.FrameCount);
        Scenes.RunLateUpdates(dt);
        for (var i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            if (RethrowExceptions) { s.AfterUpdate(this, dt); continue; }
            try { s.AfterUpdate(this, dt); }
            catch (Exception e) { LogFailure(null, s.GetType().Name, e); }
        }
        Input.EndFrame();
        Scenes.FlushDestroyed();
        Scenes.ApplyPendingLoad();
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Scenes.Broadcast(c => c.OnApplicationPause(paused));
    }

    /// <summary>Asks the application to end after this frame; components hear OnApplicationQuit.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Scenes.Broadcast(c => c.OnApplicationQuit());
    }

    /// <summary>Raised once by <see cref="Shutdown"/>, after OnApplicationQuit: services close their files here.</summary>
    public event Action? ShuttingDown;

    /// <summary>Ends the engine: the host calls it when the window closes without <see cref="Quit"/>.</summary>
    public void Shutdown()
    {
        if (!QuitRequested) Quit();
        var closing = ShuttingDown;
        ShuttingDown = null;
        if (closing is not null)
            foreach (var handler in closing.GetInvocationList().Cast<Action>()) Guard(null, "shutdown", handler);
        if (_current == this) _current = null;
    }

    internal static void LogFailure(Component? c, string what, Exception e) =>
        Log.Error($"{what} of {c?.ToString() ?? "engine"} failed: {e}");

    internal void Guard(Component? c, string what, Action action)
    {
        if (RethrowExceptions) { action(); return; }
        try { action(); }
        catch (Exception e) { Log.Error($"{what} of {c?.ToString() ?? "engine"} failed: {e}"); }
    }
}
