using System.Numerics;
using SkiaSharp;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Tests.Window;

public class WindowFixtureTests
{
    [WindowFact]
    public async Task TheWindowShowsSpriteTextAndButtonAndAClickReachesTheButton()
    {
        const int w = 540, h = 720;
        using var run = new WindowRun(["--fixture", "window"], new Dictionary<string, string>
        {
            ["ZUNDLE_WINDOW_SIZE"] = $"{w}x{h}",
            ["ZUNDLE_CAPTURE"] = "before.png",
            ["ZUNDLE_CAPTURE_AFTER"] = "0.5",
        });
        var before = Path.Combine(run.DataDirectory, "before.png");
        var marker = Path.Combine(run.DataDirectory, FixtureScenes.ClickMarker);
        var after = Path.Combine(run.DataDirectory, FixtureScenes.ClickedCapture);

        Assert.True(await run.WaitFor(() => File.Exists(before)), "no capture before the click:\n" + run.Output);
        var window = await run.FindWindow();
        Assert.True(window is not null, "no window titled Zundle:\n" + run.Output);

        var sprite = ToPixels(FixtureScenes.SpriteRect, w, h);
        var label = ToPixels(FixtureScenes.LabelRect, w, h);
        var button = ToPixels(FixtureScenes.ButtonRect, w, h);
        // the button where the game reports it (the layout's own rectangle is checked against the pictures below)
        await run.ClickButton(window!, "button");
        Assert.True(await run.WaitForExit(), "the fixture did not end after the click:\n" + run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(["clicked", "captured"], File.ReadAllLines(marker));
        Assert.Contains("fixture: button clicked", run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        Assert.DoesNotContain("[warn]", run.Output);

        using (var shot = new Picture(before))
        {
            Assert.Equal((w, h), (shot.Width, shot.Height));
            var (sx, sy) = ((int)sprite.Center.X, (int)sprite.Center.Y);
            Assert.True(shot.Near(sx, sy, "#ffd23f"), $"sprite centre is {shot[sx, sy]}");
            Assert.True(shot.Near(sx, (int)(sprite.Y + sprite.Height * 0.1f), "#ff8c1a"), "sprite ring");
            Assert.True(shot.Near(5, 5, "#1e3a5f"), "background");
            Assert.True(shot.Near((int)button.X + 30, (int)button.Center.Y, "#3cb371"), "button before the click");
            // the label: light text pixels across its band, on the left and on the right, none between sprite and label
            var light = shot.Count(0, (int)label.Y, w, (int)label.YMax, IsLight);
            Assert.True(light > 1500, $"{light} light pixels in the label's band");
            Assert.True(shot.Count(0, (int)label.Y, w / 3, (int)label.YMax, IsLight) > 300, "text on the label's left");
            Assert.True(shot.Count(2 * w / 3, (int)label.Y, w, (int)label.YMax, IsLight) > 300, "text on the label's right");
            Assert.Equal(0, shot.Count(0, (int)sprite.YMax + 5, w, (int)label.Y - 5, IsLight));
        }
        using (var shot = new Picture(after))
        {
            var (x, y) = ((int)button.X + 30, (int)button.Center.Y);
            Assert.True(shot.Near(x, y, "#e0245e"), $"button after the click is {shot[x, y]}");
        }
    }

    // a canvas rectangle (origin at the centre, y up) in window pixels (origin top left, y down)
    private static Rect ToPixels(Rect canvas, int w, int h)
    {
        var m = Canvas.MatrixFor((w, h));
        var a = Vector2.Transform(new Vector2(canvas.X, canvas.YMax), m);
        var b = Vector2.Transform(new Vector2(canvas.XMax, canvas.Y), m);
        return Rect.FromMinMax(a, b);
    }

    internal static bool IsLight(SKColor c) => c.Red > 200 && c.Green > 200 && c.Blue > 200;
}

public class DrawFixtureWindowTests
{
    [WindowFact]
    public async Task TheSurfaceClearsClipsBlendsFollowsAResizeAndTypedTextKeysAndFocusArrive()
    {
        using var run = new WindowRun(["--fixture", "draw"], new Dictionary<string, string> { ["ZUNDLE_WINDOW_SIZE"] = "540x720" });
        var window = await run.FindWindow();
        Assert.True(window is not null, "no window titled Zundle:\n" + run.Output);

        const int w = 600, h = 500;
        await run.XDoTool("windowsize", "--sync", window, w.ToString(), h.ToString());
        await run.XDoTool("mousemove", "--window", window, "10", "10");
        await run.XDoTool("windowfocus", "--sync", window);
        // focus taken away (to the root window) and given back: the game goes to the background and returns
        var root = (await run.XDoTool("search", "--maxdepth", "0", "--name", "")).Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        // A busy X server can drop a focus change or a key; each step is asked again until it shows.
        Assert.True(await Retry(run, () => run.XDoTool("windowfocus", root), () => run.Output.Contains("fixture: paused")),
            "no pause when the focus left:\n" + run.Output);
        Assert.True(await Retry(run, () => run.XDoTool("windowfocus", "--sync", window), () => run.Output.Contains("fixture: resumed")),
            "no resume when the focus came back:\n" + run.Output);
        await run.XDoTool("type", "--delay", "30", "abcd");
        await run.XDoTool("key", "BackSpace");
        await run.XDoTool("key", "ctrl+c");
        await run.XDoTool("key", "ctrl+v");
        Assert.True(await Retry(run, () => run.XDoTool("key", "Escape"), () => run.HasExited), "Escape did not end the fixture:\n" + run.Output);
        Assert.True(await run.WaitForExit(), "the fixture did not end:\n" + run.Output);
        Assert.DoesNotContain("[error]", run.Output);

        Assert.Contains($"fixture: typed \"abc{FixtureScenes.CopiedText}\" in a {w}x{h} window", run.Output);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(run.Output, "fixture: paused"));
        Assert.EndsWith("fixture: quit", run.Output.TrimEnd());
        using var shot = new Picture(Path.Combine(run.DataDirectory, FixtureScenes.EscapeCapture));
        Assert.Equal((w, h), (shot.Width, shot.Height));
        var p = DrawFixture.Placement(w, h);
        Assert.True(shot.Near((int)p.Sprite.Center.X, (int)p.Sprite.Center.Y, "#ffd23f"), "sprite at its new place");
        Assert.True(shot.Near(w - 3, h / 2, "#1e3a5f"), "the whole new window is drawn");
        Assert.True(shot.Count(0, (int)p.Label.Y - 20, w, (int)p.Label.Y + 20, WindowFixtureTests.IsLight) > 1000, "label");
        Assert.True(shot.Count(0, (int)(h * 0.7f), w, (int)(h * 0.7f) + 40, WindowFixtureTests.IsLight) > 50, "typed text");
        // an area clear, a clip and straight-alpha blending
        Assert.True(shot.Near(25, 25, "#8a2be2", 2) && shot.Near(45, 25, "#1e3a5f", 2), "area clear");
        Assert.True(shot.Near(w - 25, 25, "#00ced1", 2), "inside the clip");
        Assert.True(shot.Near(w - 45, 25, "#1e3a5f", 2) && shot.Near(w - 25, 45, "#1e3a5f", 2), "outside the clip");
        Assert.True(shot.Near(25, h - 25, "#8f9daf", 3), $"half white over the background is {shot[25, h - 25]}");
    }

    // a focus change or a key sent to a busy window can be lost on the way: it is sent again when the game has not
    // reported its effect within a few seconds
    private static async Task<bool> Retry(WindowRun run, Func<Task> act, Func<bool> shown, int tries = 6)
    {
        for (var i = 0; i < tries; i++)
        {
            await act();
            if (await run.WaitFor(shown, ReportSeconds)) return true;
        }
        return shown();
    }

    /// <summary>How long a sent focus change or key is given to show in the game's report before it is sent again.</summary>
    private const double ReportSeconds = 5;
}
