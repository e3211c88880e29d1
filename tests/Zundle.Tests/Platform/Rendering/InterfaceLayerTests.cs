using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform.Rendering;

/// <summary>
/// The interface's cached layer over the world, on a screen that is wiped whenever the drawing comes back to it
/// from a render target (MonoGame's back buffer does that by default): a panel over a dimmed tank with a caret that
/// blinks, so the layer is redrawn now and then while the panel otherwise stands still.
/// </summary>
public class InterfaceLayerTests
{
    private const int Size = 200;

    [Fact]
    public void A_blink_in_a_still_panel_redraws_its_layer_without_wiping_the_world_drawn_under_it()
    {
        using var t = new TestEngine(screen: (Size, Size));
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.1f, 0.4f, 0.6f);
        var canvas = Ui.CreateCanvas("Panel");
        var dim = Ui.CreateObject("Dim", canvas.Transform).AddComponent<ScreenFill>();
        dim.Color = new Color(0f, 0f, 0f, 0.5f);
        Ui.CreatePanel("Card", canvas.Transform, new Vector2(400, 300), Vector2.Zero, Color.White, 20);
        var caret = Ui.CreatePanel("Caret", canvas.Transform, new Vector2(6, 60), Vector2.Zero, new Color(0.2f, 0.3f, 0.4f));

        var pipeline = (ScenePipeline)t.Engine.RenderPipeline!;
        var screen = new SoftwareDrawContext(Size, Size, renderTargets: true, wipesScreen: true);
        var redrawsWhileStill = 0L;
        for (var frame = 0; frame < 40; frame++)
        {
            // the caret shows for ten frames and hides for ten, as a text field's does
            caret.GameObject.SetActive(frame / 10 % 2 == 0);
            var before = pipeline.InterfaceLayer.Redraws;
            t.Engine.Render(screen);
            if (frame >= 10) redrawsWhileStill += pipeline.InterfaceLayer.Redraws - before;

            pipeline.DrawDirectly = true;
            var direct = new SoftwareDrawContext(Size, Size);
            t.Engine.Render(direct);
            pipeline.DrawDirectly = false;
            // a corner of the dimmed tank, away from the card
            Assert.Equal(direct.Pixel(2, 2), screen.Pixel(2, 2));
            Assert.Equal(direct.Pixel(Size / 2, Size / 2), screen.Pixel(Size / 2, Size / 2));
        }
        // the case in question happened: the layer was redrawn at a blink, with the tank already under it
        Assert.True(redrawsWhileStill >= 2, $"the layer was redrawn {redrawsWhileStill} times after the panel stood still");
    }
}
