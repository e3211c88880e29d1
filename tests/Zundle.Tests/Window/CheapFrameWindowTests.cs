using System.Text.Json;
using SkiaSharp;
using Zundle.Platform.Hosting;

namespace Zundle.Tests.Window;

/// <summary>
/// The frame-saving drawing in the real window: each capture is taken twice from the same frame, once as the
/// pipeline draws it (cached layers, covered pixels skipped) and once drawn directly, and the two must agree.
/// </summary>
[Trait(RealTime.Category, RealTime.Value)]
public class CheapFrameWindowTests
{
    // 8-bit rounding of a layer composed in a target, then composed again, stays within a few levels
    private const int Tolerance = 6;

    [WindowFact]
    public async Task The_cached_drawing_matches_the_direct_one_for_the_tank_after_a_resize_and_after_a_decoration_moves()
    {
        using var run = new WindowRun(["--fixture", "tank-drift"], new Dictionary<string, string>
        {
            ["ZUNDLE_WINDOW_SIZE"] = "540x720",
            // still, while the decoration slides, once it rests again, and after the window is made wider
            ["ZUNDLE_CAPTURE"] = "still.png@1.5;sliding.png@2.4;rested.png@3.6;wide.png@6",
            ["ZUNDLE_CAPTURE_DIRECT"] = "1",
            ["ZUNDLE_EXIT_AFTER_CAPTURE"] = "1",
        });
        string File(string name) => Path.Combine(run.DataDirectory, name);
        Assert.True(await run.WaitFor(() => System.IO.File.Exists(File("rested.png"))), "no capture of the tank:\n" + run.Output);
        var window = await run.FindWindow();
        Assert.True(window is not null, "no window titled Zundle:\n" + run.Output);
        await run.XDoTool("windowsize", "--sync", window, "960", "720");
        Assert.True(await run.WaitForExit(), "the game did not end after its captures:\n" + run.Output);
        Assert.DoesNotContain("[error]", run.Output);

        // the pictures were drawn from cached layers, which were redrawn as the decoration moved and the window grew
        var lines = run.Output.Split('\n').Where(l => l.Contains("capture drawn with")).ToList();
        Assert.Equal(4, lines.Count);
        Assert.All(lines, l => Assert.DoesNotContain("with 0 cached layers", l));
        // the scenery's sway steps redraw the tank's layer only where the plants and rays were and are
        Assert.DoesNotContain(", 0 of them in part", lines[^1]);

        foreach (var name in new[] { "still", "sliding", "rested", "wide" })
        {
            using var cached = new Picture(File(name + ".png"));
            using var direct = new Picture(File(name + ".direct.png"));
            Assert.Equal((direct.Width, direct.Height), (cached.Width, cached.Height));
            var (off, worst) = Compare(cached, direct);
            Assert.True(off == 0, $"{name}: {off} pixels differ by more than {Tolerance} levels from the direct drawing (worst {worst})");
        }
        using (var wide = new Picture(File("wide.png")))
            Assert.Equal((960, 720), (wide.Width, wide.Height));
        // the decoration did move between the captures
        using var still = new Picture(File("still.png"));
        using var rested = new Picture(File("rested.png"));
        Assert.True(Compare(still, rested).Off > 200, "the sliding decoration left no trace between the captures");
    }

    [WindowTheory]
    // the full tank's dialog has long finished its pop-in: the whole interface stands still, over pets at play
    [InlineData("--fixture full-tank", 3, "the interface from its layer")]
    // a new save: the species panel's five previews play all the time over the dimmed tank and its bars
    [InlineData("", 5, "the interface in part from its layer")]
    // the everyday tank: the bars and buttons laid over the still tank, the pets at play under them
    [InlineData("--fixture everyday-tank", 4, "laid over the world's layer")]
    public async Task The_interface_drawn_from_its_layer_matches_the_direct_drawing(string arguments, double at, string drawn)
    {
        using var run = new WindowRun(arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries), new Dictionary<string, string>
        {
            ["ZUNDLE_WINDOW_SIZE"] = "540x720",
            ["ZUNDLE_CAPTURE"] = FormattableString.Invariant($"frame.png@{at}"),
            ["ZUNDLE_CAPTURE_DIRECT"] = "1",
            ["ZUNDLE_EXIT_AFTER_CAPTURE"] = "1",
        });
        Assert.True(await run.WaitForExit(), "the game did not end after its capture:\n" + run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        var how = run.Output.Split('\n').FirstOrDefault(l => l.Contains("capture drawn with")) ?? "no line on how the capture was drawn";
        Assert.True(how.Contains(drawn), $"the capture was not drawn with {drawn}: {how}");
        using var cached = new Picture(Path.Combine(run.DataDirectory, "frame.png"));
        using var direct = new Picture(Path.Combine(run.DataDirectory, "frame.direct.png"));
        var (off, worst) = Compare(cached, direct);
        Assert.True(off == 0, $"{off} pixels differ by more than {Tolerance} levels from the direct drawing (worst {worst})");
    }

    [WindowFact]
    public async Task An_unfocused_window_keeps_animating_while_it_draws_fewer_frames()
    {
        var stats = Path.Combine(Path.GetTempPath(), "zundle-window-tests", Guid.NewGuid().ToString("N") + ".json");
        using var run = new WindowRun(["--fixture", "full-tank"], new Dictionary<string, string>
        {
            ["ZUNDLE_WINDOW_SIZE"] = "540x720",
            ["ZUNDLE_CAPTURE"] = "a.png@3;b.png@4",
            ["ZUNDLE_FRAME_STATS"] = stats,
            ["ZUNDLE_BENCH_WARMUP"] = "2",
            ["ZUNDLE_EXIT_AFTER"] = "5",
        });
        var window = await run.FindWindow();
        Assert.True(window is not null, "no window titled Zundle:\n" + run.Output);
        // with no window manager the focus goes where it is put: on the root window, as when the player clicks elsewhere
        var root = (await run.XDoTool("search", "--maxdepth", "0", "--name", "")).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        await run.XDoTool("windowfocus", root);
        Assert.True(await run.WaitForExit(), "the game did not end:\n" + run.Output);
        Assert.Contains("the window lost the focus", run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        try
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(stats));
            var fps = doc.RootElement.GetProperty("fps").GetDouble();
            var updates = doc.RootElement.GetProperty("updates_per_second").GetDouble();
            // as many frames as the low rate's share of a core buys, never fewer than its floor (a frame due between
            // two of MonoGame's inactive sleeps comes a little late) nor more than its ceiling
            Assert.True(fps >= FramePacer.LeastLowDrawRate * 0.75 && fps <= FramePacer.LowDrawRate + 1, $"{fps} frames a second drawn without the focus");
            Assert.True(updates >= 55, $"the world ran {updates} steps a second without the focus");
        }
        finally { System.IO.File.Delete(stats); }

        using var a = new Picture(Path.Combine(run.DataDirectory, "a.png"));
        using var b = new Picture(Path.Combine(run.DataDirectory, "b.png"));
        Assert.True(Compare(a, b).Off > 50, "the unfocused tank did not move between two captures a second apart");
    }

    private static (int Off, int Worst) Compare(Picture a, Picture b)
    {
        var off = 0;
        var worst = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                SKColor p = a[x, y], q = b[x, y];
                var d = Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue)));
                worst = Math.Max(worst, d);
                if (d > Tolerance) off++;
            }
        return (off, worst);
    }
}
