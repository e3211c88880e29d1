using System.Numerics;
using SkiaSharp;
using Zundle.Platform;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;
using Type = Zundle.Aquarium.PlayerManager.PLAYER_TYPE;

namespace Zundle.Tests.Window;

/// <summary>
/// The care of the tank in the real window (in English: no language changes these pictures), in a wide window so
/// the bars beside the tank show too: the murky tint of old water over the tank and its bars and the change's fade taking it away, a pellet
/// sinking, and the decorations moving. The care keys stand in for the buttons.
/// </summary>
public class CareWindowTests
{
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

    // Presses a key of the keyboard care in the game's window.
    private static async Task Press(WindowRun run, string key)
    {
        var window = await run.FindWindow();
        Assert.True(window is not null, "no window titled Zundle:\n" + run.Output);
        await run.XDoTool("windowfocus", "--sync", window);
        await run.XDoTool("key", key);
    }

    // How much of the whole window, bars and interface too, lies under one colour (a grid of points alike its corner's):
    // all of it while the change's fade is opaque.
    private static double OneColour(Picture shot)
    {
        var (n, all) = (0, 0);
        for (var y = 0; y < Height; y += 4)
            for (var x = 0; x < Width; x += 4, all++)
                if (Picture.Alike(shot[x, y], shot[0, 0])) n++;
        return n / (double)all;
    }

    [WindowFact]
    public async Task Old_water_lays_its_murky_tint_over_the_tank_and_the_bars_alike_and_a_change_fades_it_away()
    {
        const string lang = "en";
        using var run = new WindowRun(["--lang", lang], Window("murky.png@3;fade1.png@3.9;fade2.png@4.2;fade3.png@4.5;clean.png@8"), dir => Seed(dir, lang, 5));
        var murkyFile = Path.Combine(run.DataDirectory, "murky.png");
        Assert.True(await run.WaitFor(() => File.Exists(murkyFile)), "no capture of the murky tank:\n" + run.Output);
        await Press(run, "w");
        await Finished(run);
        using var murky = new Picture(murkyFile);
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

        // the change fades the whole window, bars and interface too, into one colour (the black, the flash, or between)
        var fades = new[] { "fade1.png", "fade2.png", "fade3.png" }.Select(f =>
        {
            using var shot = new Picture(Path.Combine(run.DataDirectory, f));
            return OneColour(shot);
        }).ToList();
        Assert.True(fades.Max() > 0.95, $"no capture under the fade: {string.Join(", ", fades.Select(f => f.ToString("P0")))} of the window under one colour");

        // then the water is clear again (blue, under the notice's shade) in the bars, and the tank's meets it at the edges
        using var clean = new Picture(Path.Combine(run.DataDirectory, "clean.png"));
        foreach (var (x0, x1) in new[] { (0, TankLeft - 30), (TankRight + 30, Width) })
        {
            var n = clean.Count(x0, 150, x1, 230, c => c.Blue >= c.Green && c.Blue > c.Red + 40);
            Assert.True(n > 0.8 * (x1 - x0) * 80, $"{n} blue pixels of {(x1 - x0) * 80} in ({x0}, 150) to ({x1}, 230)");
        }
        AssertNoSeam(clean);
    }

    // The bars go on with the tank: the same colour either side of its edges, on rows where no plant or rock ends there.
    private static void AssertNoSeam(Picture shot)
    {
        foreach (var y in new[] { 20, 80, 490, 510, 700 })
            Assert.True(Picture.Alike(shot[TankLeft - 3, y], shot[TankLeft + 2, y]) && Picture.Alike(shot[TankRight - 3, y], shot[TankRight + 2, y]),
                $"a seam at the side edges, row {y}: {shot[TankLeft - 3, y]} | {shot[TankLeft + 2, y]}, {shot[TankRight - 3, y]} | {shot[TankRight + 2, y]}");
    }

    [WindowFact]
    public async Task The_bought_decorations_move_about_the_tank()
    {
        const string lang = "en";
        const int clownfish = 2, crab = 3;
        // the world's draws fixed, so whether each decoration runs or rests between the captures is the same every run
        var environment = new Dictionary<string, string>(Window("first.png@4;second.png@7")) { ["ZUNDLE_RANDOM_SEED"] = "1" };
        using var run = await Finished(new WindowRun(["--lang", lang], environment, dir => Seed(dir, lang, 0, clownfish, crab)));
        using var first = new Picture(Path.Combine(run.DataDirectory, "first.png"));
        using var second = new Picture(Path.Combine(run.DataDirectory, "second.png"));
        // the fish's open water and the crab's walk on the sand, inside the tank (no decoration enters the bars)
        var top = ToPixels(0, EnvironmentTemplates.OpenWaterTop + 0.8f).Y;
        var bottom = ToPixels(0, EnvironmentTemplates.CrabWalkLeft.Y - 0.6f).Y;
        var seen = new int[2];
        var shifts = new List<float>();
        foreach (var kind in new[] { "Clownfish", "Crab" })
        {
            // the clownfish's orange and the crab's coral red, told from the tank as the decorations' own window test does
            var test = DecorationsWindowTests.Looks[kind].Test;
            var (n1, n2, sum1, sum2) = (0, 0, Vector2.Zero, Vector2.Zero);
            for (var y = (int)top; y < (int)bottom; y++)
                for (var x = 0; x < Width; x++)
                {
                    var (a, b) = (test(first[x, y]), test(second[x, y]));
                    Assert.False((a || b) && x is < TankLeft or >= TankRight, $"a decoration in the bars at ({x}, {y})");
                    if (a) { n1++; sum1 += new Vector2(x, y); }
                    if (b) { n2++; sum2 += new Vector2(x, y); }
                }
            seen[0] += n1;
            seen[1] += n2;
            if (n1 > 0 && n2 > 0) shifts.Add(Vector2.Distance(sum1 / n1, sum2 / n2));
        }
        Assert.True(seen[0] > 400 && seen[1] > 400, $"the decorations: {seen[0]} and {seen[1]} of their pixels");
        // they went somewhere: the middle of one's pixels moved (a flap or a turn in place moves it a few pixels, a run tens)
        Assert.True(shifts.Count > 0 && shifts.Max() > 15, $"the decorations' middles moved {string.Join(" and ", shifts.Select(f => f.ToString("0.0")))} pixels in three seconds");
    }

    // The water the interface leaves free over the tank: from the status bar's lower edge down to the sand's top.
    private const float WaterTop = 3.05f, SandTop = 0.4f;

    // the pellet's biscuit browns, which nothing else in that clear water shares
    private static bool IsPellet(SKColor c) => c.Red > 170 && c.Red - c.Green is > 30 and < 100 && c.Green - c.Blue > 40;

    [WindowFact]
    public async Task A_pellet_sinks_through_the_water_toward_its_pet()
    {
        const string lang = "en";
        // A pellet is dropped above the top edge and is clear of the status bar some seven seconds later (the key
        // reaches the game up to about half a second after the capture it waits for); half a second on it is lower,
        // and no pet, not even one of the back row, has reached it yet.
        const double pressAt = 3, keyLag = 0.45;
        var sinking = (FoodManager.DropHeight - WaterTop + TankTemplates.PelletSize) / FoodManager.FOOD_MOVE_SPEED + keyLag;
        using var run = new WindowRun(["--lang", lang],
            Window(FormattableString.Invariant($"pressed.png@{pressAt};first.png@{pressAt + sinking};second.png@{pressAt + sinking + 0.5}")),
            dir => Seed(dir, lang, 0));
        Assert.True(await run.WaitFor(() => File.Exists(Path.Combine(run.DataDirectory, "pressed.png"))), "no capture before the pellet:\n" + run.Output);
        await Press(run, "f");
        await Finished(run);
        using var first = new Picture(Path.Combine(run.DataDirectory, "first.png"));
        using var second = new Picture(Path.Combine(run.DataDirectory, "second.png"));
        var (n1, at1) = Pellet(first);
        var (n2, at2) = Pellet(second);
        Assert.True(n1 > 30 && n2 > 30, $"the pellet: {n1} and {n2} of its pixels");
        Assert.True(at2.Y > at1.Y + 5 && MathF.Abs(at2.X - at1.X) < 4, $"the pellet went from {at1} to {at2}");
    }

    // The pellet's pixels in the water between the status bar and the sand, and where their middle is.
    private static (int Count, Vector2 Centre) Pellet(Picture shot)
    {
        var (n, sum) = (0, Vector2.Zero);
        for (var y = (int)ToPixels(0, WaterTop).Y; y < (int)ToPixels(0, SandTop).Y; y++)
            for (var x = 0; x < Width; x++)
                if (IsPellet(shot[x, y])) { n++; sum += new Vector2(x, y); }
        return (n, n == 0 ? Vector2.Zero : sum / n);
    }
}
