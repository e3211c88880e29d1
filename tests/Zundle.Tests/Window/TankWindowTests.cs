using SkiaSharp;
using Zundle.Platform;
using Zundle.Platform.Hosting;
using Zundle.Platform.UI;
using Zundle.Tests.Support;

namespace Zundle.Tests.Window;

public class TankWindowTests
{
    [WindowFact]
    public async Task The_game_boots_into_the_tank_and_other_window_shapes_show_the_tank_going_on_in_the_bars()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zundle-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var design = Path.Combine(dir, "tank-540x720.png");
        var wide = Path.Combine(dir, "tank-960x720.png");
        var tall = Path.Combine(dir, "tank-540x1000.png");
        try { await Check(design, wide, tall); }
        finally { if (Environment.GetEnvironmentVariable("ZUNDLE_KEEP_WINDOW_TEST_FILES") != "1") Directory.Delete(dir, true); }
    }

    // Bands of the tank the bars leave free (world heights, top and bottom): open water below the surface's bright
    // line and above the tallest plants, and sand below the floor's back rows.
    private static readonly (float Top, float Bottom) OpenWater = (TankScenery.HalfHeight - 0.4f, TankScenery.HalfHeight - 1.4f);
    private static readonly (float Top, float Bottom) OpenSand = (TankView.SandTop - 2.1f, TankView.SandTop - 3.2f);

    // Rows where no plant or rock crosses the tank's side edges: the far water above the surface, the open water,
    // the sand between the rock and the front grass, the deep sand below the floor.
    private static readonly float[] PlainRows = [TankScenery.HalfHeight + 1.5f, OpenWater.Top, OpenSand.Top, -TankScenery.HalfHeight - 0.3f];

    private static async Task Check(string design, string wide, string tall)
    {
        using var run = new WindowRun([], new Dictionary<string, string>
        {
            ["ZUNDLE_WINDOW_SIZE"] = "540x720",
            ["ZUNDLE_CAPTURE"] = $"{design}@2.5;{wide}@6;{tall}@9.5",
            ["ZUNDLE_EXIT_AFTER_CAPTURE"] = "1",
        }, SeedCleanTank);
        // how far above the window's bottom edge the button bar reaches, as the game lays it out in this window: its
        // buttons with the bar's padding below and above them
        var buttons = (await run.WaitForReport(r => r.Count(e => e.Kind == UiReport.ButtonKind && e.Path.Contains("/ButtonBar/")) == StageUi.MainButtons.Length,
            "the button bar")).Where(e => e.Kind == UiReport.ButtonKind && e.Path.Contains("/ButtonBar/")).ToList();
        var padding = UiStyle.Gap * Canvas.ScaleFor((540, 720));
        var barReach = 720 - (buttons.Min(b => b.Y) - padding);
        Assert.True(await run.WaitFor(() => File.Exists(design)), "no capture of the tank:\n" + run.Output);
        var window = await run.FindWindow();
        Assert.True(window is not null, "no window titled Zundle:\n" + run.Output);
        await run.XDoTool("windowsize", "--sync", window, "960", "720");
        Assert.True(await run.WaitFor(() => File.Exists(wide)), "no capture of the wide window:\n" + run.Output);
        await run.XDoTool("windowsize", "--sync", window, "540", "1000");
        Assert.True(await run.WaitForExit(), "the game did not end after its captures:\n" + run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("capture written: " + tall, run.Output);
        Assert.DoesNotContain("[error]", run.Output);

        using (var shot = new Picture(design))
        {
            Assert.Equal((540, 720), (shot.Width, shot.Height));
            var view = new TankView(540, 720);
            // the whole window is the view, no bars anywhere: water just below the status bar, sand just above the buttons
            Assert.Equal(0, shot.Count(0, 0, 540, 720, IsBlack));
            Assert.True(view.StatusBarBottom < view.Row(OpenWater.Top) && view.Row(OpenSand.Bottom) < 720 - barReach, "the bands are clear of the bars");
            AssertMostly(shot, view, 0, 540, OpenWater, IsWater, "water below the status bar");
            AssertMostly(shot, view, 0, 540, OpenSand, IsSand, "sand above the buttons");
        }
        using (var shot = new Picture(wide))
        {
            Assert.Equal((960, 720), (shot.Width, shot.Height));
            var view = new TankView(960, 720);
            var (left, _, right, _) = view.View;
            // the view keeps its 3:4 shape in the middle; the bars beside it carry its water and sand on
            Assert.Equal(0, shot.Count(0, 0, 960, 720, IsBlack));
            AssertMostly(shot, view, left, right, OpenWater, IsWater, "water in the view");
            AssertMostly(shot, view, left, right, OpenSand, IsSand, "sand in the view");
            foreach (var (x0, x1) in new[] { (0, left), (right, 960) })
            {
                AssertMostly(shot, view, x0, x1, OpenWater, IsWater, $"water in the bar from {x0} to {x1}");
                AssertMostly(shot, view, x0, x1, OpenSand, IsSand, $"sand in the bar from {x0} to {x1}");
            }
            // no seam where the bars meet the view, nor where the mirrored water and sand meet the tank's own
            foreach (var y in PlainRows.Select(view.Row))
                AssertNoSeam(shot, y, left, right, "the view's side edges");
            foreach (var y in new[] { OpenWater.Top, OpenSand.Top }.Select(view.Row))
                AssertNoSeam(shot, y, view.Pictures.Left, view.Pictures.Right, "the tank's side edges");
        }
        using (var shot = new Picture(tall))
        {
            Assert.Equal((540, 1000), (shot.Width, shot.Height));
            var view = new TankView(540, 1000);
            var (_, top, _, bottom) = view.View;
            var barTop = 1000 - (int)MathF.Ceiling(barReach);
            // the view 720 high in the middle: the far water above the tank's surface, under the status bar, and the
            // deep sand below its floor, above the button bar
            Assert.Equal(0, shot.Count(0, 0, 540, 1000, IsBlack));
            var above = shot.Count(0, view.StatusBarBottom + 2, 540, view.Pictures.Top - 2, IsWater);
            Assert.True(above > 0.95 * 540 * (view.Pictures.Top - 2 - view.StatusBarBottom - 2), $"{above} pixels of water above the tank");
            var below = shot.Count(0, view.Pictures.Bottom + 2, 540, barTop - 2, IsSand);
            Assert.True(below > 0.95 * 540 * (barTop - 2 - view.Pictures.Bottom - 2), $"{below} pixels of sand below the tank");
            // no seam where the bars above and below meet the view, where the bars leave the edge in sight
            var edges = new[] { top, bottom }.Where(y => y - 3 > view.StatusBarBottom && y + 3 < barTop).ToList();
            Assert.NotEmpty(edges);
            foreach (var y in edges)
                foreach (var x in new[] { 30, 200, 400, 520 })
                    Assert.True(Picture.Alike(shot[x, y - 3], shot[x, y + 3]), $"a seam at the view's edge at row {y}, column {x}: {shot[x, y - 3]} | {shot[x, y + 3]}");
        }
    }

    // Most of a band of the view (between two columns) passes the test: a pet or a bubble may cover a little of it.
    private static void AssertMostly(Picture shot, TankView view, int x0, int x1, (float Top, float Bottom) band, Func<SKColor, bool> test, string what)
    {
        var (y0, y1) = (view.Row(band.Top), view.Row(band.Bottom));
        var n = shot.Count(x0, y0, x1, y1, test);
        Assert.True(n > 0.85 * (x1 - x0) * (y1 - y0), $"{what}: {n} of {(x1 - x0) * (y1 - y0)} pixels in ({x0}, {y0}) to ({x1}, {y1})");
    }

    // the same colour either side of two columns, on a row
    private static void AssertNoSeam(Picture shot, int y, int left, int right, string where) =>
        Assert.True(Picture.Alike(shot[left - 3, y], shot[left + 2, y]) && Picture.Alike(shot[right - 3, y], shot[right + 2, y]),
            $"a seam at {where}, row {y}: {shot[left - 3, y]} | {shot[left + 2, y]}, {shot[right - 3, y]} | {shot[right + 2, y]}");

    // A later launch with one pet and freshly changed water: nothing over the tank, no murky tint.
    private static void SeedCleanTank(string dir)
    {
        using var game = new TestGame(dir, new ManualClock(DateTime.Now));
        game.StartWithFirstPet();
        SaveWrapper.SetDateNow(WaterManager.lastWaterChangeDateSaveKey);
        game.EndRun();
    }

    private static bool IsBlack(SKColor c) => c.Red < 8 && c.Green < 8 && c.Blue < 8;
    private static bool IsWater(SKColor c) => c.Blue > 150 && c.Green > 150 && c.Red < c.Blue;
    private static bool IsSand(SKColor c) => c.Red > 200 && c.Green > 170 && c.Blue > 120 && c.Red > c.Blue;
}
