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
    // 1280 × 720: the world camera's 3:4 view in the middle, the bars beside it
    private const int Width = 1280, Height = 720;
    private static readonly TankView View = new(Width, Height);
    private static readonly float PixelsPerUnit = View.PixelsPerUnit;
    private static readonly int TankLeft = View.View.Left, TankRight = View.View.Right;

    private static Vector2 ToPixels(float x, float y) => View.ToPixels(x, y);

    // an area of the world, in square units, as a number of pixels
    private static float Pixels(float squareUnits) => squareUnits * PixelsPerUnit * PixelsPerUnit;

    // Bands of the window (world heights, top and bottom) clear of the status bar and the button bar: open water
    // below the surface's bright line, and sand between the floor's rows of burrows.
    private static readonly (float Top, float Bottom) OpenWater = (TankScenery.HalfHeight - 0.4f, TankScenery.HalfHeight - 2f);
    private static readonly (float Top, float Bottom) OpenSand = (TankView.SandTop - 2.1f, TankView.SandTop - 3.2f);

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
            foreach (var (y0, y1) in new[] { OpenWater, OpenSand }.Select(b => (View.Row(b.Top), View.Row(b.Bottom))))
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
        var (top, bottom) = (View.Row(OpenWater.Top), View.Row(OpenWater.Bottom));
        foreach (var (x0, x1) in new[] { (0, TankLeft - 30), (TankRight + 30, Width) })
        {
            var n = clean.Count(x0, top, x1, bottom, c => c.Blue >= c.Green && c.Blue > c.Red + 40);
            var all = (x1 - x0) * (bottom - top);
            Assert.True(n > 0.8 * all, $"{n} blue pixels of {all} in ({x0}, {top}) to ({x1}, {bottom})");
        }
        AssertNoSeam(clean);
    }

    // The bars go on with the tank: the same colour either side of the view's edges, in the far water above the
    // surface, the open water, the sand and the deep sand below the floor (no plant or rock reaches the view's edges).
    private static void AssertNoSeam(Picture shot)
    {
        foreach (var y in new[] { TankScenery.HalfHeight + 1.5f, OpenWater.Top, OpenSand.Top, OpenSand.Bottom, -TankScenery.HalfHeight - 0.3f }.Select(View.Row))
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
        var top = Math.Max(0, View.Row(EnvironmentTemplates.OpenWaterTop + 0.8f));
        var bottom = Math.Min(Height, View.Row(EnvironmentTemplates.CrabWalkLeft.Y - 0.6f));
        var seen = new int[2];
        var shifts = new List<float>();
        foreach (var kind in new[] { "Clownfish", "Crab" })
        {
            // the clownfish's orange and the crab's coral red, told from the tank as the decorations' own window test does
            var test = DecorationsWindowTests.Looks[kind].Test;
            var (n1, n2, sum1, sum2) = (0, 0, Vector2.Zero, Vector2.Zero);
            for (var y = top; y < bottom; y++)
                for (var x = 0; x < Width; x++)
                {
                    var (a, b) = (test(first[x, y]), test(second[x, y]));
                    Assert.False((a || b) && (x < TankLeft || x >= TankRight), $"a decoration in the bars at ({x}, {y})");
                    if (a) { n1++; sum1 += new Vector2(x, y); }
                    if (b) { n2++; sum2 += new Vector2(x, y); }
                }
            seen[0] += n1;
            seen[1] += n2;
            if (n1 > 0 && n2 > 0) shifts.Add(Vector2.Distance(sum1 / n1, sum2 / n2));
        }
        // the two of them together show some 0.08 square units of their colours
        Assert.True(seen[0] > Pixels(0.08f) && seen[1] > Pixels(0.08f), $"the decorations: {seen[0]} and {seen[1]} of their pixels, {Pixels(0.08f):0} wanted");
        // they went somewhere: the middle of one's pixels moved (a flap or a turn in place moves it a little, a run a
        // good part of a unit)
        Assert.True(shifts.Count > 0 && shifts.Max() > 0.2f * PixelsPerUnit,
            $"the decorations' middles moved {string.Join(" and ", shifts.Select(f => f.ToString("0.0")))} pixels in three seconds, {0.2f * PixelsPerUnit:0} wanted");
    }

    // The water the interface leaves free over the tank: from the status bar's lower edge down to the sand's top.
    private const float WaterTop = TankScenery.WaterTopUnderBar, SandTop = TankView.SandTop;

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
        // a good part of the pellet's square shows its biscuit browns
        var pellet = Pixels(0.2f * TankTemplates.PelletSize * TankTemplates.PelletSize);
        Assert.True(n1 > pellet && n2 > pellet, $"the pellet: {n1} and {n2} of its pixels, {pellet:0} wanted");
        // straight down, by half of what it sinks in the half second or more
        var sunk = FoodManager.FOOD_MOVE_SPEED * 0.5f * PixelsPerUnit / 2;
        Assert.True(at2.Y > at1.Y + sunk && MathF.Abs(at2.X - at1.X) < TankTemplates.PelletSize / 2 * PixelsPerUnit,
            $"the pellet went from {at1} to {at2}, down by more than {sunk:0} pixels wanted");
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
