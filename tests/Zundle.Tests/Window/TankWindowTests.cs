using SkiaSharp;
using Zundle.Platform;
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

    private static async Task Check(string design, string wide, string tall)
    {
        using var run = new WindowRun([], new Dictionary<string, string>
        {
            ["ZUNDLE_WINDOW_SIZE"] = "540x720",
            ["ZUNDLE_CAPTURE"] = $"{design}@2.5;{wide}@6;{tall}@9.5",
            ["ZUNDLE_EXIT_AFTER_CAPTURE"] = "1",
        }, SeedCleanTank);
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
            // the whole window is tank, no bars anywhere: water just below the status bar, sand just above the buttons
            Assert.Equal(0, shot.Count(0, 0, 540, 720, IsBlack));
            Assert.True(IsWater(shot[270, 160]), $"water at the top is {shot[270, 160]}");
            Assert.True(IsSand(shot[200, 580]), $"sand at the bottom is {shot[200, 580]}");
        }
        using (var shot = new Picture(wide))
        {
            Assert.Equal((960, 720), (shot.Width, shot.Height));
            // the tank keeps its 3:4 shape in the middle (210 to 750); the bars beside it carry its water and sand on
            Assert.Equal(0, shot.Count(0, 0, 960, 720, IsBlack));
            Assert.True(IsWater(shot[480, 160]) && IsSand(shot[410, 580]), "the tank sits between the bars");
            foreach (var x in new[] { 60, 900 })
                Assert.True(IsWater(shot[x, 60]) && IsSand(shot[x, 690]), $"the bar at {x}: {shot[x, 60]} above, {shot[x, 690]} below");
            // no seam where the bars meet the tank: the same colour either side of the edge, in the water and in the
            // sand (on rows where no plant or rock ends at the edge)
            foreach (var y in new[] { 20, 80, 490, 510, 700 })
                Assert.True(Picture.Alike(shot[207, y], shot[212, y]) && Picture.Alike(shot[747, y], shot[752, y]), $"a seam at the side edges, row {y}");
        }
        using (var shot = new Picture(tall))
        {
            Assert.Equal((540, 1000), (shot.Width, shot.Height));
            // the tank 720 high in the middle (140 to 860): more water above it, more sand below
            Assert.Equal(0, shot.Count(0, 0, 540, 1000, IsBlack));
            Assert.True(IsWater(shot[270, 40]), $"water above the tank is {shot[270, 40]}");
            Assert.True(IsSand(shot[270, 960]), $"sand below the tank is {shot[270, 960]}");
            foreach (var x in new[] { 30, 200, 400, 520 })
                Assert.True(Picture.Alike(shot[x, 137], shot[x, 143]) && Picture.Alike(shot[x, 857], shot[x, 863]), $"a seam at the top or bottom edge, column {x}");
        }
    }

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
