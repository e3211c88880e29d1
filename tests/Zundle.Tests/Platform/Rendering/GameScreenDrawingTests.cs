using Zundle.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform.Rendering;

/// <summary>
/// The game's own screens drawn with the cached layers, and with the still interface laid over the still world in
/// one layer, against the same frames drawn directly, on the software rasteriser with render targets: the species
/// panel of a first launch (its previews play over the dimmed tank), a dialog over the tank, the everyday tank with
/// its bars and buttons over pets at play, and the tank again after the window changed size.
/// </summary>
public class GameScreenDrawingTests
{
    private const int Width = 270, Height = 360;

    [Fact]
    public void Every_everyday_screen_matches_its_direct_drawing_frame_by_frame()
    {
        using var game = new TestGame(screen: (Width, Height));
        var pipeline = (ScenePipeline)game.Engine.RenderPipeline!;
        var cached = new SoftwareDrawContext(Width, Height, renderTargets: true, wipesScreen: true);
        var shownFromLayer = 0;
        var laidOver = 0;
        var mended = 0;

        void Compare(string screen, int frames)
        {
            for (var frame = 0; frame < frames; frame++)
            {
                game.Step();
                game.Engine.Render(cached);
                if (pipeline.InterfaceLayer.Shown || pipeline.InterfaceLayer.ShownInPart) shownFromLayer++;
                if (pipeline.ScreenLayer.Shown) laidOver++;
                if (pipeline.ScreenLayer.Mended > 0) mended++;
                pipeline.DrawDirectly = true;
                var direct = new SoftwareDrawContext(cached.Width, cached.Height);
                game.Engine.Render(direct);
                pipeline.DrawDirectly = false;
                var (x, y, off) = Worst(cached, direct);
                Assert.True(off < 1e-4f, $"{screen}, frame {frame}: pixel ({x}, {y}) is {cached.Pixel(x, y)} from the layers, {direct.Pixel(x, y)} drawn directly");
            }
        }

        game.OpenTank();
        Assert.NotNull(EngineObject.FindObjectOfType<PlayerSelectPanel>());
        Compare("the species panel", 24);
        game.ChooseSpecies(PlayerManager.PLAYER_TYPE.nuppo_dreb);
        Assert.NotEmpty(Tank.Dialogs());
        Compare("a dialog over the tank", 12);
        game.Click("1");
        game.Click("1");
        game.Step();
        Assert.Empty(Tank.Dialogs());
        Compare("the everyday tank", 60);

        game.Engine.ScreenSize = (Height, Width);
        cached = new SoftwareDrawContext(Height, Width, renderTargets: true, wipesScreen: true);
        Compare("the tank after a resize", 30);
        // the cases in question happened: the interface was shown from a layer, laid over the world, and put right
        // where a renderer at play met it
        Assert.True(shownFromLayer > 10, $"the interface was shown from its layer on {shownFromLayer} frames");
        Assert.True(laidOver > 10, $"the interface was laid over the world on {laidOver} frames");
        Assert.True(mended > 0, "no frame had a renderer at play meet the interface laid over the world");
    }

    private static (int X, int Y, float Off) Worst(SoftwareDrawContext a, SoftwareDrawContext b)
    {
        var worst = (0, 0, 0f);
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                Color p = a.Pixel(x, y), q = b.Pixel(x, y);
                var d = MathF.Max(MathF.Max(MathF.Abs(p.R - q.R), MathF.Abs(p.G - q.G)), MathF.Max(MathF.Abs(p.B - q.B), MathF.Abs(p.A - q.A)));
                if (d > worst.Item3) worst = (x, y, d);
            }
        return worst;
    }
}
