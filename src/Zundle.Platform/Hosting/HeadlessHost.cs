namespace Zundle.Platform.Hosting;

/// <summary>Textures that keep only their size: the headless host draws nothing.</summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    public bool IsReal => false;
    public ITexture CreateTexture(int width, int height) => new MemoryTexture(width, height);

    private sealed class MemoryTexture(int width, int height) : ITexture
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public void SetData(PixelRect region, byte[] rgbaPremultiplied) { }
        public void Dispose() { }
    }
}

/// <summary>What a host needs to start a game: its folders, clock, generator and the game's own set-up.</summary>
public sealed class HostOptions
{
    /// <summary>The player's folder (save, preferences, logs).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The resources folder ("data" next to the executable).</summary>
    public required string ResourceDirectory { get; init; }

    public IClock Clock { get; init; } = new SystemClock();
    public IRandom Random { get; init; } = new SystemRandom();

    /// <summary>Screen size in pixels at start.</summary>
    public (int Width, int Height) ScreenSize { get; init; } = (540, 720);

    /// <summary>Registers the game's scenes, templates and services on a new engine.</summary>
    public required Action<Engine> Configure { get; init; }

    /// <summary>The scene opened first.</summary>
    public required string FirstScene { get; init; }
}

/// <summary>
/// Runs the game's scenes with no window and no GPU, one fixed-length frame at a time. When the clock is a
/// <see cref="ManualClock"/> it moves with the frames, so game time and wall time agree.
/// Exceptions inside a frame propagate to the caller.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(HostOptions options)
    {
        Options = options;
        Engine = new Engine(options.Clock, options.Random, options.DataDirectory, options.ResourceDirectory)
        {
            RethrowExceptions = true,
            ScreenSize = options.ScreenSize,
            Graphics = new HeadlessGraphicsDevice(),
        };
        PlatformServices.Install(Engine, new MemoryClipboard());
        options.Configure(Engine);
        Engine.Boot(options.FirstScene);
    }

    public HostOptions Options { get; }
    public Engine Engine { get; }
    public ManualClock? Clock => Options.Clock as ManualClock;

    /// <summary>Length of each frame in seconds.</summary>
    public float FrameTime { get; set; } = DefaultFrameTime;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock?.AdvanceSeconds(FrameTime);
            Engine.Tick(FrameTime);
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameTime - 1e-6);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Sends the game to the background (window lost focus) or brings it back.</summary>
    public void SetPaused(bool paused) => Engine.SetPaused(paused);

    public void Dispose() => Engine.Shutdown();
}
