using System.Numerics;
using SkiaSharp;
using Zundle.Platform;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;
using Type = Zundle.PlayerManager.PLAYER_TYPE;

namespace Zundle.Tests.Window;

/// <summary>
/// The care of the tank in the real window, in English and Japanese, in a wide window so the bars beside the tank
/// show too: the murky tint of old water over the tank and its bars, and the decorations moving.
/// </summary>
public class CareWindowTests
{
    public static readonly TheoryData<string> Languages = new() { "en", "ja" };

    // 1280 × 720: the tank's 7.5 × 10 units in the middle at 72 pixels to the unit, the bars beside it
    private const int Width = 1280, Height = 720;
    private const float PixelsPerUnit = 72f;
    private const int TankLeft = 370, TankRight = 910;

    private static Vector2 ToPixels(float x, float y) => new(Width / 2f + x * PixelsPerUnit, Height / 2f - y * PixelsPerUnit);

    private static Dictionary<string, string> Window(string captures) => new()
    {
        ["ZUNDLE_WINDOW_SIZE"] = $"{Width}x{Height}",
        ["ZUNDLE_CAPTURE"] = captures,
        ["ZUNDLE_EXIT_AFTER_CAPTURE"] = "1",
    };

    // A save made now (the window plays on the real clock): two pets that are neither orange nor coral, the water
    // changed the given days ago, and the decorations bought.
    private static void Seed(string dir, string lang, double waterDays, params int[] decorations)
    {
        using var game = new TestGame(dir, new ManualClock(DateTime.Now), options: o => o with { Language = lang });
        game.StartWithFirstPet(Type.nuppo_whit);
        Roster.AddNewPlayer(Type.nuppo_blac);
        SaveWrapper.SetDate(WaterManager.lastWaterChangeDateSaveKey, game.Clock.Now.AddDays(-waterDays));
        foreach (var id in decorations) EnvironmentManager.Instance.AddNewEnvironment(id);
        game.EndRun();
    }

    private static async Task<WindowRun> Finished(WindowRun run)
    {
        Assert.True(await run.WaitForExit(), "the game did not end after its captures:\n" + run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("[error]", run.Output);
        return run;
    }

    // The murky green of the tint over water or sand: the blue sinks well under the green, the green tops the red.
    private static bool IsMurky(SKColor c) => c.Green > c.Blue + 40 && c.Green > c.Red;

    [WindowTheory]
    [MemberData(nameof(Languages))]
    public async Task Old_water_lays_its_murky_tint_over_the_tank_and_the_bars_alike(string lang)
    {
        using var run = await Finished(new WindowRun(["--lang", lang], Window("murky.png@3"), dir => Seed(dir, lang, 5)));
        using var murky = new Picture(Path.Combine(run.DataDirectory, "murky.png"));
        Assert.Equal((Width, Height), (murky.Width, murky.Height));
        // the open water and the sand between the status bar and the button bar, in the tank and in both bars
        foreach (var (x0, x1) in new[] { (0, TankLeft - 30), (TankLeft + 30, TankRight - 30), (TankRight + 30, Width) })
            foreach (var (y0, y1) in new[] { (150, 230), (480, 560) })
            {
                var n = murky.Count(x0, y0, x1, y1, IsMurky);
                Assert.True(n > 0.8 * (x1 - x0) * (y1 - y0), $"{n} murky pixels of {(x1 - x0) * (y1 - y0)} in ({x0}, {y0}) to ({x1}, {y1})");
            }
        // the bars' tint is the tank's
        AssertNoSeam(murky);
    }

    // The bars go on with the tank: the same colour either side of its edges, on rows where no plant or rock ends there.
    private static void AssertNoSeam(Picture shot)
    {
        foreach (var y in new[] { 20, 80, 490, 510, 700 })
            Assert.True(Picture.Alike(shot[TankLeft - 3, y], shot[TankLeft + 2, y]) && Picture.Alike(shot[TankRight - 3, y], shot[TankRight + 2, y]),
                $"a seam at the side edges, row {y}: {shot[TankLeft - 3, y]} | {shot[TankLeft + 2, y]}, {shot[TankRight - 3, y]} | {shot[TankRight + 2, y]}");
    }

    // the clownfish's orange and the crab's coral red, told from the tank as the decorations' own window test does
    private static bool IsDecoration(SKColor c) =>
        DecorationsWindowTests.Looks["Clownfish"].Test(c) || DecorationsWindowTests.Looks["Crab"].Test(c);

    [WindowTheory]
    [MemberData(nameof(Languages))]
    public async Task The_bought_decorations_move_about_the_tank(string lang)
    {
        const int clownfish = 2, crab = 3;
        using var run = await Finished(new WindowRun(["--lang", lang], Window("first.png@4;second.png@6"), dir => Seed(dir, lang, 0, clownfish, crab)));
        using var first = new Picture(Path.Combine(run.DataDirectory, "first.png"));
        using var second = new Picture(Path.Combine(run.DataDirectory, "second.png"));
        // the fish's open water and the crab's walk on the sand, inside the tank (no decoration enters the bars)
        var top = ToPixels(0, EnvironmentTemplates.OpenWaterTop + 0.8f).Y;
        var bottom = ToPixels(0, EnvironmentTemplates.CrabWalkLeft.Y - 0.6f).Y;
        var (seen1, seen2, moved) = (0, 0, 0);
        for (var y = (int)top; y < (int)bottom; y++)
            for (var x = 0; x < Width; x++)
            {
                var (a, b) = (IsDecoration(first[x, y]), IsDecoration(second[x, y]));
                Assert.False((a || b) && x is < TankLeft or >= TankRight, $"a decoration in the bars at ({x}, {y})");
                if (a) seen1++;
                if (b) seen2++;
                if (a != b) moved++;
            }
        Assert.True(seen1 > 400 && seen2 > 400, $"the decorations: {seen1} and {seen2} of their pixels");
        Assert.True(moved > 400, $"only {moved} pixels of the decorations differ two seconds apart");
    }
}
