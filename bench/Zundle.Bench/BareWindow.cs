using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zundle.Platform.Hosting;

namespace Zundle.Bench;

/// <summary>
/// The floor of the window rows: a MonoGame window of the game's size and loop settings that only clears and
/// presents. What the game costs above it is what the game itself adds.
/// </summary>
internal sealed class BareWindow : Game
{
    private readonly FrameStats? _stats = FrameStats.FromEnvironment();
    private readonly double _exitAfter;
    private readonly FramePacer _pacer = new();
    private long _updates;
    private const int Width = 540;
    private const int Height = 720;

    private BareWindow()
    {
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

    public static int RunAlone()
    {
        // the game's rasteriser threads, so the floor is measured on the same footing
        SoftwareRasteriser.Configure(Width, Height);
        using var game = new BareWindow();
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

    protected override void Draw(GameTime gameTime)
    {
        _stats?.BeginPhase();
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        _stats?.EndDraw();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        _stats?.Write();
        base.OnExiting(sender, args);
    }
}
