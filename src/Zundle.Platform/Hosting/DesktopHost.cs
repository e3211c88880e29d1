using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Zundle.Platform.Rendering;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Zundle.Platform.Hosting;

/// <summary>
/// Runs the game in a native window. For window tests the environment can set the start size
/// (ZUNDLE_WINDOW_SIZE=WxH) and ask for captures (ZUNDLE_CAPTURE=file.png after ZUNDLE_CAPTURE_AFTER seconds, or
/// "a.png@2;b.png@5"), then quit once they are written when ZUNDLE_EXIT_AFTER_CAPTURE=1; with ZUNDLE_CAPTURE_DIRECT=1 each
/// capture gets a twin, NAME.direct.png, of the same frame drawn directly (no cached layers, nothing skipped), and
/// ZUNDLE_DRAW_DIRECT=1 draws every frame so. Benchmarks record what a run costs into
/// ZUNDLE_FRAME_STATS=file.json (see <see cref="FrameStats"/>), quit ZUNDLE_EXIT_AFTER seconds after the first drawn frame,
/// and fix the world's random draws with ZUNDLE_RANDOM_SEED=n. With ZUNDLE_REPORT_UI=1 a test can ask where the
/// interface's buttons and labels are (see <see cref="UiReport"/>).
/// </summary>
public static class DesktopHost
{
    /// <summary>What the log says once a hold, when the system's repeat of a held shortcut is dropped.</summary>
    public const string RepeatDroppedLine = "held: its repeats are not presses";

    /// <summary>
    /// Starts on workers what the first frame will need and needs nothing to start: call it first thing, before
    /// the save is opened and the window made.
    /// </summary>
    public static void PrepareInBackground() => _ = SvgSprite.WarmUp();

    /// <summary>Opens the window and runs until it is closed; returns the exit code.</summary>
    public static int Run(HostOptions options)
    {
        var (w, h) = ParseSize(Environment.GetEnvironmentVariable("ZUNDLE_WINDOW_SIZE")) ?? options.ScreenSize;
        SoftwareRasteriser.Configure(w, h);
        using var game = new WindowGame(options, w, h);
        game.Run();
        return game.ExitCode;
    }

    /// <summary>
    /// The captures a test asks for: ZUNDLE_CAPTURE is one file taken after ZUNDLE_CAPTURE_AFTER seconds (1 by
    /// default), or several "file@seconds" separated by ";"; the seconds are the world's, since it started.
    /// </summary>
    internal static List<(string Path, double After)> ParseCaptures(string? captures, string? after)
    {
        var list = new List<(string, double)>();
        if (string.IsNullOrWhiteSpace(captures)) return list;
        var fallback = double.TryParse(after, NumberStyles.Float, CultureInfo.InvariantCulture, out var a) ? a : 1.0;
        foreach (var part in captures.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var at = part.LastIndexOf('@');
            if (at > 0 && double.TryParse(part[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var secs))
                list.Add((part[..at], secs));
            else
                list.Add((part, fallback));
        }
        list.Sort((x, y) => x.Item2.CompareTo(y.Item2));
        return list;
    }

    /// <summary>A "WxH" size, or null.</summary>
    internal static (int, int)? ParseSize(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w is > 0 and <= 16384 && h is > 0 and <= 16384)
            return (w, h);
        Log.Warning($"window size \"{text}\" is not WxH; using the default");
        return null;
    }
}

internal sealed class WindowGame : Game
{
    private readonly HostOptions _options;
    private readonly GraphicsDeviceManager _gdm;
    private MonoGameGraphicsDevice? _device;
    private MonoGameDrawContext? _context;
    private DesktopScreenCapture? _capture;
    private Engine? _engine;
    private MouseState _mouse;
    private bool _seenFirstActivation;
    // from a focus loss to the next activation: a window that opens draws at the full rate until it first loses the focus
    private bool _unfocused;
    private long _updates;
    private const int FramesBeforeCaptures = 4;
    private long _framesDrawn;
    private bool _resizing;

    // Keys now held down: the system repeats a held key's press, which the editing keys want and a shortcut must not
    // (a held letter would fire its command many times a second).
    private readonly HashSet<XnaKeys> _held = new();

    // the held shortcuts whose repeats have been dropped (said once a hold)
    private readonly HashSet<XnaKeys> _repeatDropped = new();

    // true once typed text is read from SDL's own text-input events (MonoGame's event then brings only return and backspace)
    private bool _textFromSdl;
    private bool _shutDown;
    private PosixSignalRegistration[] _signals = [];
    private int _quitSignals;

    private readonly List<(string Path, double After)> _testCaptures;
    private readonly bool _testExitAfterCapture;
    private readonly bool _testCaptureDirect = Environment.GetEnvironmentVariable("ZUNDLE_CAPTURE_DIRECT") == "1";
    private int _testCapturesAsked;
    private int _testCapturesLeft;
    private readonly double _testExitAfter;
    private readonly FrameStats? _stats = FrameStats.FromEnvironment();
    private readonly FramePacer _pacer = new();
    private UiReport? _uiReport;

    public WindowGame(HostOptions options, int w, int h)
    {
        _options = options;
        _gdm = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = w,
            PreferredBackBufferHeight = h,
            SynchronizeWithVerticalRetrace = false,
            IsFullScreen = false,
        };
        // the pacer runs the fixed steps and sleeps between them (MonoGame's own fixed step spins for the last
        // milliseconds); MonoGame's short sleep while the window is inactive stays, as the pacer catches its steps up
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Zundle";

        _testCaptures = DesktopHost.ParseCaptures(Environment.GetEnvironmentVariable("ZUNDLE_CAPTURE"),
            Environment.GetEnvironmentVariable("ZUNDLE_CAPTURE_AFTER"));
        _testCapturesLeft = _testCaptures.Count;
        _testExitAfterCapture = Environment.GetEnvironmentVariable("ZUNDLE_EXIT_AFTER_CAPTURE") == "1";
        _testExitAfter = double.TryParse(Environment.GetEnvironmentVariable("ZUNDLE_EXIT_AFTER"), NumberStyles.Float, CultureInfo.InvariantCulture, out var e) ? e : 0;
    }

    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        _device = new MonoGameGraphicsDevice(GraphicsDevice);
        _context = new MonoGameDrawContext(_device);
        var pp = GraphicsDevice.PresentationParameters;
        // a benchmark replays the same world run after run: the same draws give the same pets doing the same things
        var random = int.TryParse(Environment.GetEnvironmentVariable("ZUNDLE_RANDOM_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
            ? new SystemRandom(seed) : _options.Random;
        _engine = new Engine(_options.Clock, random, _options.DataDirectory, _options.ResourceDirectory)
        {
            ScreenSize = (pp.BackBufferWidth, pp.BackBufferHeight),
            Graphics = _device,
        };
        _capture = new DesktopScreenCapture(_engine);
        PlatformServices.Install(_engine, new SdlClipboard(), audioDevice: true, processes: new ProcessRunner());
        _engine.SetService<IScreenCapture>(_capture);

        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += OnTextInput;
        _textFromSdl = SdlTextInput.Install(text => _engine?.Input.PushText(text));
        Window.KeyDown += OnKeyDown;
        Window.KeyUp += OnKeyUp;
        Activated += OnWindowActivated;
        Deactivated += OnWindowDeactivated;
        Exiting += OnWindowExiting;
        _signals = QuitSignals.Select(s => PosixSignalRegistration.Create(s, OnQuitSignal)).ToArray();

        _options.Configure(_engine);
        if (Environment.GetEnvironmentVariable("ZUNDLE_DRAW_DIRECT") == "1" && _engine.RenderPipeline is ScenePipeline pipeline) pipeline.DrawDirectly = true;
        _engine.Boot(_options.FirstScene);
        _uiReport = UiReport.FromEnvironment(_engine);
        _mouse = Mouse.GetState();
    }

    protected override void Update(GameTime gameTime)
    {
        if (_engine is null) return;
        var steps = _pacer.WaitForSteps();
        PollMouse();
        // a capture is timed by the world's clock, not the wall's: on a busy machine the world falls behind (it catches
        // up a few steps a frame at most), and the picture must show what that many seconds of play have made
        while (_testCapturesAsked < _testCaptures.Count && _engine.Time.TimeSinceStart >= _testCaptures[_testCapturesAsked].After)
            TestCapture(_testCaptures[_testCapturesAsked++].Path, last: --_testCapturesLeft == 0);
        if (_testExitAfter > 0 && (_stats?.SecondsSinceFirstFrame ?? _pacer.Now) >= _testExitAfter) _engine.Quit();
        _engine.DrawingAtLowRate = _unfocused || _engine.LowDrawRateWanted;
        if (_engine.DrawingAtLowRate) SoftwareRasteriser.KeepFrameMemory();
        for (var i = 0; i < steps && !_engine.QuitRequested; i++)
        {
            _stats?.BeginPhase();
            _engine.Tick(FramePacer.StepSeconds);
            _stats?.EndUpdate(FramePacer.StepSeconds);
        }
        if (_uiReport?.AfterFrame() is { } asked) TestCapture(asked, last: false);
        if (_engine.QuitRequested) Exit();
        // MonoGame's first update comes before its loop, and before the window is shown (it reads as minimised)
        else if (_updates++ > 0 && !_pacer.ShouldDraw(lowRate: _engine.DrawingAtLowRate, minimised: IsMinimised())) SuppressDraw();
        base.Update(gameTime);
    }

    private void TestCapture(string path, bool last)
    {
        // the host's own captures belong to the run, not to a scene
        _capture!.Capture(path, owner: null, ok =>
        {
            Log.Info(ok ? $"capture written: {path}" : $"capture failed: {path}");
            if (last && _testExitAfterCapture) _engine!.Quit();
        });
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_engine is null || _context is null) return;
        var pp = GraphicsDevice.PresentationParameters;
        _stats?.BeginPhase();
        // the pipeline paints every pixel (what no camera covers it clears), so the frame starts with no clear of its own
        _context.Begin(pp.BackBufferWidth, pp.BackBufferHeight);
        _engine.Render(_context);
        _context.End();
        _stats?.EndDraw();
        if (_testCaptureDirect && _framesDrawn >= FramesBeforeCaptures && _capture!.Pending.Any()) CaptureDrawnDirectly(pp.BackBufferWidth, pp.BackBufferHeight);
        if (_stats is not null && _engine.RenderPipeline is ScenePipeline { StillLayers: var still, InterfaceLayer: var ui, ScreenLayer: var whole })
        {
            _stats.LayerRedraws(still.Redraws + ui.Redraws + whole.Redraws + whole.PartRedraws);
            _stats.Note("interface_laid_over_the_world", whole.Shown ? 1 : 0);
            _stats.Note("interface_from_its_layer", ui.Shown ? 1 : 0);
            _stats.Note("interface_in_part_from_its_layer", ui.ShownInPart ? 1 : 0);
            _stats.Note("layers_shown", still.LayersShown);
            _stats.Note("layer_redraws_in_part", still.PartRedraws);
            _stats.Note("renderers_drawn_directly", still.DrawnDirectly);
            _stats.Note("draw_calls", _context.DrawCalls);
        }
        // the window system may show the first frames in a drawable of the window's first size: a capture waits for a few
        if (++_framesDrawn > FramesBeforeCaptures) _capture?.FrameDrawn(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight);
        base.Draw(gameTime);
    }

    // The same frame drawn again with no cache and no skipping, beside each capture as NAME.direct.png, with a
    // line saying how the first picture was drawn; the window tests compare the two.
    private void CaptureDrawnDirectly(int width, int height)
    {
        if (_engine!.RenderPipeline is not ScenePipeline pipeline) return;
        var still = pipeline.StillLayers;
        var paths = _capture!.Pending.ToList();
        Log.Info($"capture drawn with {still.LayersShown} cached layers and {still.DrawnDirectly} renderers drawn directly ({still.Redraws} layer redraws so far, {still.PartRedraws} of them in part), " +
                 $"the interface {(pipeline.InterfaceLayer.Shown ? "from its layer" : pipeline.InterfaceLayer.ShownInPart ? "in part from its layer" : "drawn directly")}" +
                 (pipeline.ScreenLayer.Shown ? ", laid over the world's layer" : ""));
        _capture.FrameDrawn(GraphicsDevice, width, height);
        pipeline.DrawDirectly = true;
        _context!.Begin(width, height);
        _engine.Render(_context);
        _context.End();
        pipeline.DrawDirectly = false;
        foreach (var path in paths)
            _capture.WriteNow(GraphicsDevice, width, height, Path.ChangeExtension(path, ".direct.png"));
    }

    private const uint SdlWindowHidden = 0x8, SdlWindowMinimized = 0x40;

    [System.Runtime.InteropServices.DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_GetWindowFlags")]
    private static extern uint SDL_GetWindowFlags(IntPtr window);

    private bool IsMinimised()
    {
        try { return (SDL_GetWindowFlags(Window.Handle) & (SdlWindowHidden | SdlWindowMinimized)) != 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    private void PollMouse()
    {
        var m = Mouse.GetState();
        var input = _engine!.Input;
        var pos = new System.Numerics.Vector2(m.X, m.Y);
        if (m.X != _mouse.X || m.Y != _mouse.Y) input.PushPointer(new PointerEvent(PointerEventKind.Move, pos));
        if (m.LeftButton == ButtonState.Pressed && _mouse.LeftButton == ButtonState.Released)
            input.PushPointer(new PointerEvent(PointerEventKind.Down, pos));
        if (m.LeftButton == ButtonState.Released && _mouse.LeftButton == ButtonState.Pressed)
            input.PushPointer(new PointerEvent(PointerEventKind.Up, pos));
        var wheel = m.ScrollWheelValue - _mouse.ScrollWheelValue;
        if (wheel != 0) input.PushPointer(new PointerEvent(PointerEventKind.Wheel, pos, wheel / 120f));
        _mouse = m;
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        var c = e.Character;
        // return and backspace come through as characters; other control characters (Ctrl+letter) are keys
        if (char.IsControl(c) && c != '\r' && c != '\b') return;
        // printable text comes whole from SDL's own event (see SdlTextInput) when that could be reached
        if (!char.IsControl(c) && _textFromSdl) return;
        _engine?.Input.PushText(c.ToString());
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (_engine is null) return;
        var repeat = !_held.Add(e.Key);
        var kb = Keyboard.GetState();
        var ctrl = kb.IsKeyDown(XnaKeys.LeftControl) || kb.IsKeyDown(XnaKeys.RightControl);
        if (ctrl && e.Key == XnaKeys.V)
        {
            // a paste gives no typed text: take it from the clipboard
            if (_engine.TryGetService<IClipboard>()?.GetText() is { } text) _engine.Input.PushText(text);
            return;
        }
        if (ctrl && e.Key == XnaKeys.C) { _engine.Input.PushKey(Key.Copy); return; }
        if (ctrl && e.Key == XnaKeys.Q) { if (!repeat) _engine.Input.PushKey(Key.Quit); return; }
        var key = e.Key switch
        {
            XnaKeys.Enter => Key.Enter,
            XnaKeys.Back => Key.Backspace,
            XnaKeys.Delete => Key.Delete,
            XnaKeys.Left => Key.Left,
            XnaKeys.Right => Key.Right,
            XnaKeys.Home => Key.Home,
            XnaKeys.End => Key.End,
            XnaKeys.Escape => Key.Escape,
            XnaKeys.F when !ctrl => Key.F,
            XnaKeys.W when !ctrl => Key.W,
            XnaKeys.M when !ctrl => Key.M,
            XnaKeys.B when !ctrl => Key.B,
            XnaKeys.S when !ctrl => Key.S,
            XnaKeys.P when !ctrl => Key.P,
            XnaKeys.N when !ctrl => Key.N,
            XnaKeys.C when !ctrl => Key.C,
            _ => Key.None,
        };
        if (key == Key.None) return;
        if (repeat && !IsEditingKey(key))
        {
            if (_repeatDropped.Add(e.Key)) Log.Info($"key {key} {DesktopHost.RepeatDroppedLine}");
            return;
        }
        _engine.Input.PushKey(key);
    }

    private static bool IsEditingKey(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right;

    private void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        _held.Remove(e.Key);
        _repeatDropped.Remove(e.Key);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing || _engine is null) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return; // minimised
        _resizing = true;
        try
        {
            if (_gdm.PreferredBackBufferWidth != b.Width || _gdm.PreferredBackBufferHeight != b.Height)
            {
                _gdm.PreferredBackBufferWidth = b.Width;
                _gdm.PreferredBackBufferHeight = b.Height;
                _gdm.ApplyChanges();
            }
            _engine.ScreenSize = (b.Width, b.Height);
        }
        finally { _resizing = false; }
    }

    private void OnWindowActivated(object? sender, EventArgs e)
    {
        // the window is activated once as it opens; that is no return from the background
        if (!_seenFirstActivation) { _seenFirstActivation = true; return; }
        _unfocused = false;
        Log.Info("the window has the focus again");
        _engine?.SetPaused(false);
    }

    private void OnWindowDeactivated(object? sender, EventArgs e)
    {
        // a key let go while another window has the keyboard sends us no release
        _held.Clear();
        _repeatDropped.Clear();
        _seenFirstActivation = true;
        _unfocused = true;
        Log.Info("the window lost the focus");
        _engine?.SetPaused(true);
    }

    private void OnWindowExiting(object? sender, ExitingEventArgs e) => ShutDown();

    /// <summary>
    /// What a logout sends: SIGTERM, and SIGHUP right after it when the session's processes are hung up on. Left to
    /// the runtime, either ends the process where it stands, and the game never hears it is leaving.
    /// </summary>
    internal static readonly PosixSignal[] QuitSignals = { PosixSignal.SIGTERM, PosixSignal.SIGHUP };

    // The first signal takes the way out of the close button, on the main loop: the engine quits (the game hears
    // OnApplicationQuit), the window exits after the frame and the shutdown writes what is pending. A second one,
    // while the first still waits for a frame that may never come, ends the process as the signal would.
    private void OnQuitSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _quitSignals, 1) == 1 || _engine is not { } engine) return;
        context.Cancel = true;
        Log.Info($"{context.Signal} received: quitting");
        engine.Dispatcher.Enqueue(engine.Quit);
    }

    private void ShutDown()
    {
        if (_shutDown || _engine is null) return;
        _shutDown = true;
        SdlTextInput.Uninstall();
        _engine.Shutdown();
        _stats?.Write();
        _capture?.WaitForWrites();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var signal in _signals) signal.Dispose();
            ShutDown();
            (_engine?.TryGetService<ITextService>() as IDisposable)?.Dispose();
            _context?.Dispose();
        }
        base.Dispose(disposing);
    }
}
