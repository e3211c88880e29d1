using SkiaSharp;
using Zundle.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests.Window;

public class TankWindowTests
{
    [WindowFact]
    public async Task The_game_boots_into_the_tank_and_a_wider_window_gets_bars_at_the_sides()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zundle-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var tall = Path.Combine(dir, "tank-540x720.png");
        var wide = Path.Combine(dir, "tank-960x720.png");
        try { await Check(tall, wide); }
        finally { if (Environment.GetEnvironmentVariable("ZUNDLE_KEEP_WINDOW_TEST_FILES") != "1") Directory.Delete(dir, true); }
    }

    private static async Task Check(string tall, string wide)
    {
        using var run = new WindowRun([], new Dictionary<string, string>
        {
            ["ZUNDLE_WINDOW_SIZE"] = "540x720",
            ["ZUNDLE_CAPTURE"] = $"{tall}@2.5;{wide}@6",
            ["ZUNDLE_EXIT_AFTER_CAPTURE"] = "1",
        }, SeedCleanTank);
        Assert.True(await run.WaitFor(() => File.Exists(tall)), "no capture of the tank:\n" + run.Output);
        var window = await run.FindWindow();
        Assert.True(window is not null, "no window titled Zundle:\n" + run.Output);
        await WindowRun.XDoTool("windowsize", "--sync", window, "960", "720");
        Assert.True(await run.WaitForExit(), "the game did not end after its captures:\n" + run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("capture written: " + wide, run.Output);
        Assert.DoesNotContain("[error]", run.Output);

        using (var shot = new Picture(tall))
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
            // the tank keeps its 3:4 shape in the middle (540 wide), black bars fill the sides
            Assert.Equal(200 * 720, shot.Count(0, 0, 200, 720, IsBlack));
            Assert.Equal(200 * 720, shot.Count(760, 0, 960, 720, IsBlack));
            Assert.Equal(0, shot.Count(215, 0, 745, 720, IsBlack));
            Assert.True(IsWater(shot[480, 160]) && IsSand(shot[410, 580]), "the tank sits between the bars");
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
