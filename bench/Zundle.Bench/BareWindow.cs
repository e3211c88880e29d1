using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zundle.Platform.Hosting;

namespace Zundle.Bench;

/// <summary>
/// The floors of the window rows: a MonoGame window of the game's size and loop settings that only clears and
/// presents ("bare window"); the same drawing one opaque full-window picture each frame ("picture floor": what the
/// cheapest possible tank costs, on a software rasteriser about a bare frame more); and that plus one blended
/// full-window quad ("picture floor with a dim": what a dialog over the tank must cost at least). What the game
/// costs above them is what the game itself adds.
/// </summary>
internal sealed class BareWindow : Game
{
    /// <summary>What each frame draws after the clear.</summary>
    public enum Floor { Clear, Picture, PictureWithDim }

    private readonly Floor _floor;
    private SpriteBatch? _batch;
    private Texture2D? _picture;
    private Texture2D? _white;

    // a dialog's dim: the game's own is a deep blue at a little over half
    private static readonly Microsoft.Xna.Framework.Color Dim = new(0.07f * 0.55f, 0.16f * 0.55f, 0.26f * 0.55f, 0.55f);

    private readonly FrameStats? _stats = FrameStats.FromEnvironment();
    private readonly double _exitAfter;
    private readonly FramePacer _pacer = new();
    private long _updates;
    private const int Width = 540;
    private const int Height = 720;

    private BareWindow(Floor floor)
    {
        _floor = floor;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Width,
            PreferredBackBufferHeight = Height,
            SynchronizeWithVerticalRetrace = false,
            IsFullScreen = false,
        };
        // the game's loop: the pacer's fixed steps with sleeps between them
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        Window.Title = "Zundle";
        _exitAfter = double.TryParse(Environment.GetEnvironmentVariable("ZUNDLE_EXIT_AFTER"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var e) ? e : 10;
    }

    public static int RunAlone(Floor floor = Floor.Clear)
    {
        // the game's rasteriser threads, so the floor is measured on the same footing
        SoftwareRasteriser.Configure(Width, Height);
        using var game = new BareWindow(floor);
        game.Run();
        return 0;
    }

    protected override void Update(GameTime gameTime)
    {
        var steps = _pacer.WaitForSteps();
        if (_stats is not null && _stats.SecondsSinceFirstFrame >= _exitAfter) Exit();
        for (var i = 0; i < steps; i++)
        {
            _stats?.BeginPhase();
            _stats?.EndUpdate(FramePacer.StepSeconds);
        }
        // as the game does: MonoGame's first update, before its loop, asks nothing of the pacer
        if (_updates++ > 0 && !_pacer.ShouldDraw(lowRate: !IsActive, minimised: false)) SuppressDraw();
    }

    protected override void LoadContent()
    {
        if (_floor == Floor.Clear) return;
        _batch = new SpriteBatch(GraphicsDevice);
        // an opaque picture with something in every pixel: a water-like gradient, made once
        _picture = new Texture2D(GraphicsDevice, Width, Height);
        var pixels = new Microsoft.Xna.Framework.Color[Width * Height];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                pixels[y * Width + x] = new Microsoft.Xna.Framework.Color(40 + x * 60 / Width, 120 + y * 100 / Height, 200 - y * 80 / Height);
        _picture.SetData(pixels);
        _white = new Texture2D(GraphicsDevice, 1, 1);
        _white.SetData(new[] { Microsoft.Xna.Framework.Color.White });
    }

    protected override void Draw(GameTime gameTime)
    {
        _stats?.BeginPhase();
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        if (_batch is not null)
        {
            var screen = new Rectangle(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
            _batch.Begin(blendState: BlendState.Opaque);
            _batch.Draw(_picture, screen, Microsoft.Xna.Framework.Color.White);
            _batch.End();
            if (_floor == Floor.PictureWithDim)
            {
                // premultiplied, as the game blends
                _batch.Begin(blendState: BlendState.AlphaBlend);
                _batch.Draw(_white, screen, Dim);
                _batch.End();
            }
        }
        _stats?.EndDraw();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        _stats?.Write();
        base.OnExiting(sender, args);
    }
}
