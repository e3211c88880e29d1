using SkiaSharp;

namespace Zundle.Tests.Window;

public class PetWindowTests
{
    // 72 pixels to the unit in a 540 × 720 window, the world's origin at the centre
    private static (int X, int Y) Pixel(float x, float y) => ((int)MathF.Round(270 + 72 * x), (int)MathF.Round(360 - 72 * y));

    private static (int X, int Y) Anchor(string skin) => Pixel(PetFixtureScene.Pets.First(p => p.Skin == skin).Anchor.X,
        PetFixtureScene.Pets.First(p => p.Skin == skin).Anchor.Y);

    [WindowFact]
    public async Task The_pets_fixture_shows_every_species_and_nothing_below_the_burrow_rims()
    {
        using var run = new WindowRun(["--fixture", "pets"], new Dictionary<string, string>
        {
            ["ZUNDLE_WINDOW_SIZE"] = "540x720",
            // every pet out; then the orange one hidden in its burrow
            ["ZUNDLE_CAPTURE"] = "out.png@1.5;hidden.png@4.5",
            ["ZUNDLE_EXIT_AFTER_CAPTURE"] = "1",
        });
        Assert.True(await run.WaitForExit(), "the fixture did not end after its captures:\n" + run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("[error]", run.Output);
        Assert.DoesNotContain("[warning]", run.Output);

        using (var shot = new Picture(Path.Combine(run.DataDirectory, "out.png")))
        {
            var (dx, dy) = Anchor("nuppo_dreb");
            var (nx, ny) = Anchor("nuppo_nish");
            var (bx, by) = Anchor("nuppo_blac");
            var (zx, zy) = Anchor("nuppo_zebu");
            var (wx, wy) = Anchor("nuppo_whit");
            // each species where it stands: the spotted one's upper body, the orange one, the dark one's lower body
            // (below the spotted one's burrow), the zebra's lower body, the white one's pink blotches
            Assert.True(shot.Count(dx - 50, dy - 160, dx + 60, dy - 60, IsInk) > 60, "the spotted pet's spots");
            Assert.True(shot.Count(dx - 50, dy - 160, dx + 60, dy - 60, IsCream) > 600, "the spotted pet's pale body");
            Assert.True(shot.Count(nx - 60, ny - 175, nx + 50, ny, IsOrange) > 900, "the orange pet");
            Assert.True(shot.Count(bx - 30, dy + 10, bx + 30, by - 5, IsDusk) > 700, "the dark pet");
            Assert.True(shot.Count(zx - 25, zy - 90, zx + 25, zy - 5, IsInk) > 150, "the zebra pet's stripes");
            Assert.True(shot.Count(wx - 70, wy - 180, wx + 40, wy, IsPink) > 60, "the white pet's blotches");
            // under each burrow's near lip lies sand only: the bodies are cut off at the rim
            Assert.Equal(0, shot.Count(nx - 10, ny + 16, nx + 10, ny + 40, IsOrange));
            Assert.Equal(0, shot.Count(bx - 10, by + 16, bx + 10, by + 40, IsDusk));
            // the previews: one card per species, in order
            Assert.True(shot.Count(270 - 101 - 46, 38, 270 - 101 + 46, 165, IsDusk) > 150, "the dark pet's preview");
            Assert.True(shot.Count(270 + 101 - 46, 38, 270 + 101 + 46, 165, IsOrange) > 150, "the orange pet's preview");
            Assert.True(shot.Count(270 + 202 - 46, 38, 270 + 202 + 46, 165, IsPink) > 15, "the white pet's preview");
        }
        using (var shot = new Picture(Path.Combine(run.DataDirectory, "hidden.png")))
        {
            var (nx, ny) = Anchor("nuppo_nish");
            Assert.Equal(0, shot.Count(nx - 80, ny - 190, nx + 80, ny + 90, IsOrange));
        }
    }

    private static bool IsInk(SKColor c) => c.Red < 90 && c.Green < 90 && c.Blue < 100;
    private static bool IsCream(SKColor c) => c.Red > 200 && c.Green > 190 && c.Blue > 150 && c.Red - c.Blue is >= 0 and < 60;
    private static bool IsOrange(SKColor c) => c.Red > 200 && c.Green is > 90 and < 190 && c.Blue < 110;
    private static bool IsDusk(SKColor c) => c.Red is > 35 and < 110 && c.Green is > 30 and < 105 && c.Blue is > 50 and < 135 && c.Blue > c.Red + 6;
    private static bool IsPink(SKColor c) => c.Red > 225 && c.Green is > 120 and < 210 && c.Blue is > 160 and < 230 && c.Red - c.Green > 40;
}
