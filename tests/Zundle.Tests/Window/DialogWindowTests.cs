using SkiaSharp;

namespace Zundle.Tests.Window;

public class DialogWindowTests
{
    private const int W = 540, H = 720;

    // in English: the texts of every language are the headless host's (DialogTests), the window shows the pictures
    [WindowFact]
    public Task The_dialogs_stand_over_the_dimmed_tank() => Look("en");

    // the fixture opens a notice, a question, a reward and the modal notice, each pressed after 1.5 s
    private static async Task Look(string lang)
    {
        using var run = new WindowRun(["--fixture", "dialogs", "--lang", lang], new Dictionary<string, string>
        {
            ["ZUNDLE_WINDOW_SIZE"] = $"{W}x{H}",
            ["ZUNDLE_CAPTURE"] = "default.png@1.2;select.png@2.7;reward.png@4.2;modal.png@5.7",
            ["ZUNDLE_EXIT_AFTER_CAPTURE"] = "1",
        });
        Assert.True(await run.WaitForExit(), "the fixture did not end:\n" + run.Output);
        foreach (var line in new[] { "select answered True", "reward doubled False" })
            Assert.Contains("dialogs fixture: " + line, run.Output);
        Assert.DoesNotContain("[error]", run.Output);

        foreach (var name in new[] { "default", "select", "reward", "modal" })
        {
            var file = Path.Combine(run.DataDirectory, name + ".png");
            File.Copy(file, Path.Combine(Path.GetTempPath(), $"zundle-dialog-{name}-{lang}.png"), overwrite: true);
            using var picture = new Picture(file);
            // the backdrop dims the tank to its corners; the cream card stands in the middle with ink on it
            Assert.True(Dim(picture[4, 4]) && Dim(picture[W - 4, H - 4]), $"{name}: corners {picture[4, 4]} {picture[W - 4, H - 4]}");
            Assert.True(picture.Count(W / 2 - 200, H / 2 - 60, W / 2 + 200, H / 2 + 60, c => Near(c, "#fffaf2")) > 2000, $"{name}: no cream card");
            Assert.True(picture.Count(W / 2 - 240, H / 2 - 160, W / 2 + 240, H / 2 + 160, c => Near(c, "#2f4858", 60)) > 150, $"{name}: no ink text");
        }
        using (var select = new Picture(Path.Combine(run.DataDirectory, "select.png")))
        {
            // Cancel in mist on the left, OK in coral on the right
            Assert.True(select.Count(0, 0, W / 2, H, c => Near(c, "#e4eaf3", 8)) > 1500, "mist Cancel on the left");
            Assert.True(select.Count(W / 2, 0, W, H, c => Near(c, "#ffa494", 8)) > 1500, "coral OK on the right");
        }
        using (var reward = new Picture(Path.Combine(run.DataDirectory, "reward.png")))
        {
            Assert.True(reward.Count(0, 0, W / 2, H, c => Near(c, "#8fdcc0", 8)) > 1500, "mint video button");
            Assert.True(reward.Count(0, 0, W, H / 2, c => Near(c, "#ffd27a", 24)) > 200, "the coin beside the points");
        }
    }

    // the tank undimmed is much lighter: its water near (160, 220, 240), its sand near (230, 215, 185)
    private static bool Dim(SKColor c) => c.Red < 130 && c.Green < 150 && c.Blue < 160;

    private static bool Near(SKColor c, string hex, int tolerance = 10)
    {
        var want = SKColor.Parse(hex);
        return Math.Abs(c.Red - want.Red) <= tolerance && Math.Abs(c.Green - want.Green) <= tolerance && Math.Abs(c.Blue - want.Blue) <= tolerance;
    }
}
