using SkiaSharp;

namespace Zundle.Tests.Window;

public class AdsWindowTests
{
    [WindowFact]
    public async Task TheBannerSitsAtTheWindowsBottomAndTheCardsDimTheWholeWindow()
    {
        const int w = 540, h = 800; // taller than 3:4: the banner goes below the design area, to the window's edge
        using var run = new WindowRun(["--fixture", "ads"], new Dictionary<string, string>
        {
            [WindowRun.AdFillRateVariable] = "1",
            ["ZUNDLE_WINDOW_SIZE"] = $"{w}x{h}",
            ["ZUNDLE_CAPTURE"] = "banner.png@1.6;interstitial.png@5.6;rewarded.png@8",
            ["ZUNDLE_EXIT_AFTER_CAPTURE"] = "1",
        });
        Assert.True(await run.WaitForExit(), "the fixture did not end:\n" + run.Output);
        foreach (var line in new[] { "banner loaded", "interstitial displayed", "interstitial hidden", "rewarded displayed" })
            Assert.Contains("ads fixture: " + line, run.Output);
        Assert.DoesNotContain("[error]", run.Output);

        using (var banner = new Picture(Path.Combine(run.DataDirectory, "banner.png")))
        {
            // the strip's white edge at the very bottom and at both sides; the tank above it
            Assert.True(banner.Near(4, h - 3, "#ffffff", 6), $"banner corner is {banner[4, h - 3]}");
            Assert.True(banner.Near(w - 4, h - 3, "#ffffff", 6), $"banner corner is {banner[w - 4, h - 3]}");
            Assert.False(banner.Near(4, h - 90, "#ffffff", 30), "the strip is no taller than a banner");
        }
        using (var card = new Picture(Path.Combine(run.DataDirectory, "interstitial.png")))
        {
            // the backdrop dims the banner too, and the cream card stands in the middle
            Assert.True(Dark(card[4, h - 3]), $"banner under the backdrop is {card[4, h - 3]}");
            Assert.True(card.Near(w / 2, h / 2 + 60, "#fffaf2", 10) || card.Near(w / 2, h / 2 + 110, "#fffaf2", 10), "cream card");
        }
        using (var video = new Picture(Path.Combine(run.DataDirectory, "rewarded.png")))
            Assert.True(Dark(video[4, h - 3]) && Dark(video[4, 3]), "the video's backdrop covers the whole window");
    }

    private static bool Dark(SKColor c) => c.Red < 90 && c.Green < 110 && c.Blue < 130;
}
