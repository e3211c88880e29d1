using SkiaSharp;
using Zundle.Platform.UI;

namespace Zundle.Tests.Window;

public class PetWindowTests
{
    private const int Width = 540, Height = 720;
    private static readonly TankView View = new(Width, Height);

    private static System.Numerics.Vector2 Anchor(string skin) => PetFixtureScene.Pets.First(p => p.Skin == skin).Anchor;

    // How many pixels of a box about a point of the world pass a test; the box in world units, left and right of
    // the point, and from below it to above it.
    private static int Count(Picture shot, System.Numerics.Vector2 at, float left, float right, float below, float above, Func<SKColor, bool> test)
    {
        var (x0, y0) = (View.Column(at.X + left), View.Row(at.Y + above));
        var (x1, y1) = (View.Column(at.X + right), View.Row(at.Y + below));
        return shot.Count(x0, y0, x1, y1, test);
    }

    // an area of the world, in square units, as a number of pixels
    private static float Pixels(float squareUnits) => squareUnits * View.PixelsPerUnit * View.PixelsPerUnit;

    // more than that many square units of a colour
    private static void Seen(int count, float squareUnits, string what) =>
        Assert.True(count > Pixels(squareUnits), $"{what}: {count} pixels, more than {Pixels(squareUnits):0} wanted");

    // The previews' cards, in window pixels: the fixture lays them out on the canvas.
    private static (int X0, int Y0, int X1, int Y1) Card(int index)
    {
        var toScreen = Canvas.MatrixFor((Width, Height));
        var centre = new System.Numerics.Vector2((index - (PetArt.Skins.Length - 1) / 2f) * PetFixtureScene.PreviewSpacing, PetFixtureScene.PreviewRowY);
        var a = System.Numerics.Vector2.Transform(centre - PetFixtureScene.PreviewCard / 2, toScreen);
        var b = System.Numerics.Vector2.Transform(centre + PetFixtureScene.PreviewCard / 2, toScreen);
        return ((int)MathF.Min(a.X, b.X), (int)MathF.Min(a.Y, b.Y), (int)MathF.Max(a.X, b.X), (int)MathF.Max(a.Y, b.Y));
    }

    private static int CountInCard(Picture shot, string skin, Func<SKColor, bool> test)
    {
        var (x0, y0, x1, y1) = Card(Array.IndexOf(PetArt.Skins, skin));
        return shot.Count(x0, y0, x1, y1, test);
    }

    [WindowFact]
    public async Task The_pets_fixture_shows_every_species_and_nothing_below_the_burrow_rims()
    {
        using var run = new WindowRun(["--fixture", "pets"], new Dictionary<string, string>
        {
            ["ZUNDLE_WINDOW_SIZE"] = $"{Width}x{Height}",
            // every pet out; then the orange one hidden in its burrow
            ["ZUNDLE_CAPTURE"] = "out.png@1.5;hidden.png@4.5",
            ["ZUNDLE_EXIT_AFTER_CAPTURE"] = "1",
        });
        Assert.True(await run.WaitForExit(), "the fixture did not end after its captures:\n" + run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("[error]", run.Output);
        Assert.DoesNotContain("[warning]", run.Output);

        var (spotted, orange, dark, zebra, white) = (Anchor("nuppo_dreb"), Anchor("nuppo_nish"), Anchor("nuppo_blac"), Anchor("nuppo_zebu"), Anchor("nuppo_whit"));
        using (var shot = new Picture(Path.Combine(run.DataDirectory, "out.png")))
        {
            // each species where it stands: the spotted one's upper body, the orange one, the dark one's lower body
            // (below the spotted one's burrow), the zebra's lower body, the white one's pink blotches
            Seen(Count(shot, spotted, -0.7f, 0.8f, 0.8f, 2.2f, IsInk), 0.012f, "the spotted pet's spots");
            Seen(Count(shot, spotted, -0.7f, 0.8f, 0.8f, 2.2f, IsCream), 0.12f, "the spotted pet's pale body");
            Seen(Count(shot, orange, -0.8f, 0.7f, 0f, 2.4f, IsOrange), 0.17f, "the orange pet");
            Seen(Count(shot, dark, -0.4f, 0.4f, 0.07f, spotted.Y - dark.Y - 0.14f, IsDusk), 0.13f, "the dark pet");
            Seen(Count(shot, zebra, -0.35f, 0.35f, 0.07f, 1.25f, IsInk), 0.015f, "the zebra pet's stripes");
            Seen(Count(shot, white, -1f, 0.55f, 0f, 2.5f, IsPink), 0.012f, "the white pet's blotches");
            // under each burrow's near lip lies sand only: the bodies are cut off at the rim
            Assert.Equal(0, Count(shot, orange, -0.14f, 0.14f, -0.55f, -0.22f, IsOrange));
            Assert.Equal(0, Count(shot, dark, -0.14f, 0.14f, -0.55f, -0.22f, IsDusk));
            // the previews: one card per species, in order
            Assert.True(CountInCard(shot, "nuppo_blac", IsDusk) > 150, "the dark pet's preview");
            Assert.True(CountInCard(shot, "nuppo_nish", IsOrange) > 150, "the orange pet's preview");
            Assert.True(CountInCard(shot, "nuppo_whit", IsPink) > 15, "the white pet's preview");
        }
        using (var shot = new Picture(Path.Combine(run.DataDirectory, "hidden.png")))
            Assert.Equal(0, Count(shot, orange, -1.1f, 1.1f, -1.25f, 2.6f, IsOrange));
    }

    private static bool IsInk(SKColor c) => c.Red < 90 && c.Green < 90 && c.Blue < 100;
    private static bool IsCream(SKColor c) => c.Red > 200 && c.Green > 190 && c.Blue > 150 && c.Red - c.Blue is >= 0 and < 60;
    private static bool IsOrange(SKColor c) => c.Red > 200 && c.Green is > 90 and < 190 && c.Blue < 110;
    private static bool IsDusk(SKColor c) => c.Red is > 35 and < 110 && c.Green is > 30 and < 105 && c.Blue is > 50 and < 135 && c.Blue > c.Red + 6;
    private static bool IsPink(SKColor c) => c.Red > 225 && c.Green is > 120 and < 210 && c.Blue is > 160 and < 230 && c.Red - c.Green > 40;
}
