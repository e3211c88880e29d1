using System.Numerics;
using Zundle.Platform.Share;
using Zundle.Platform.UI;

namespace Zundle.Tests.Window;

public class ShareWindowTests
{
    [WindowFact]
    public async Task The_share_sheet_shows_the_captured_tank_over_a_dimmed_window_and_closes_on_a_click()
    {
        const int w = 540, h = 720;
        using var run = new WindowRun(["--fixture", "share"], new Dictionary<string, string> { ["ZUNDLE_WINDOW_SIZE"] = $"{w}x{h}" });
        var window = await run.FindWindow();
        Assert.True(window is not null, "no window titled Zundle:\n" + run.Output);
        // the sheet is up once its close button, faded in, takes a press
        await run.WaitForButton(ShareSheet.CloseButton, settled: true);
        Assert.True(File.Exists(Path.Combine(run.DataDirectory, ShareFixtureScene.PictureFile)), "the tank was not captured:\n" + run.Output);
        var m = Canvas.MatrixFor((w, h));
        Vector2 At(float x, float y) => Vector2.Transform(new Vector2(x, y), m);

        using (var shot = await run.Capture("share.png"))
        {
            var card = At(-300, -420);
            Assert.True(shot.Near((int)card.X, (int)card.Y, "#fffaf2", 6), $"card is {shot[(int)card.X, (int)card.Y]}");
            // the captured tank inside the frame: sand at the bottom, water above, neither the card nor the frame colour
            var water = At(0, 380);
            var sand = At(0, 20);
            Assert.True(shot[(int)water.X, (int)water.Y].Blue > shot[(int)water.X, (int)water.Y].Red + 20, $"water in the picture is {shot[(int)water.X, (int)water.Y]}");
            Assert.True(shot[(int)sand.X, (int)sand.Y].Red > shot[(int)sand.X, (int)sand.Y].Blue, $"sand in the picture is {shot[(int)sand.X, (int)sand.Y]}");
            // the share text in dark ink on the card
            var (t0, t1) = (At(-280, -60), At(280, -210));
            Assert.True(shot.Count((int)t0.X, (int)t0.Y, (int)t1.X, (int)t1.Y, c => c.Red < 110 && c.Green < 120) > 400, "share text");
            var copy = At(-146, -283);
            Assert.True(shot.Near((int)copy.X + 90, (int)copy.Y, PlatformLooks.ShareSheet.CopyButton.ToHex(), 8), $"copy button is {shot[(int)copy.X + 90, (int)copy.Y]}");
            // outside the card the tank is dimmed: darker than the same sand in the undimmed capture
            using var tank = new Picture(Path.Combine(run.DataDirectory, ShareFixtureScene.PictureFile));
            Assert.True(shot[5, h - 60].Red + 40 < tank[5, h - 60].Red, $"dimmed {shot[5, h - 60]} against {tank[5, h - 60]}");
        }

        await run.ClickButton(window!, ShareSheet.CloseButton);
        Assert.True(await run.WaitFor(() => run.Output.Contains("share fixture: sheet closed")), "close did not close:\n" + run.Output);
        Assert.DoesNotContain("[error]", run.Output);
    }
}
