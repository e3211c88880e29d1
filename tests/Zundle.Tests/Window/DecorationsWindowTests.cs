/*
 * Runs the game's decorations fixture in a real window, captures it at two moments and checks by
 * colour that each course's decoration is visible and has travelled along its course. For each
 * course, the test takes a colour predicate and half size from Looks, turns the expected stretch
 * of travel into a pixel box through View, and has Look count and average the matching pixels in
 * both captures. The run has to finish before the pictures are read. CareWindowTests borrows the
 * predicates in Looks too, so changing a colour range affects both classes.
 */
using System.Numerics;
using SkiaSharp;

namespace Zundle.Tests.Window;

public class DecorationsWindowTests
{
    private const int Width = 540, Height = 720;
    private static readonly TankView View = new(Width, Height);
    private static readonly float PixelsPerUnit = View.PixelsPerUnit;
    /// <summary>
    /// Whole seconds, so the interpolated capture times read 2 and 3 whatever the culture's decimal
    /// separator.
    /// </summary>
    private const float FirstCapture = 2f, SecondCapture = 3f;

    // how much of its colour shows of a decoration, in square world units: a good part of even the smallest one
    private const float SeenArea = 0.03f;

    private static Vector2 ToPixels(Vector2 world) => View.ToPixels(world);

    /// <summary>The colour that tells each decoration from the water, the sand and the plants around its course.</summary>
    internal static readonly Dictionary<string, (Func<SKColor, bool> Test, float HalfSize)> Looks = new()
    {
        ["Jellyfish"] = (c => c.Red > 235 && c.Green is > 150 and < 215 && c.Blue > 180 && c.Red - c.Green > 35, 0.55f),
        ["Clownfish"] = (c => c.Red > 230 && c.Green is > 120 and < 200 && c.Blue < 150, 0.5f),
        ["Crab"] = (c => c.Red > 225 && c.Green is > 110 and < 180 && c.Blue is > 90 and < 170, 0.4f),
        ["Seahorse"] = (c => c.Red > 220 && c.Green is > 140 and < 205 && c.Blue > 180 && c.Red - c.Green > 35, 0.55f),
        ["Turtle"] = (c => c.Green > 185 && c.Green - c.Red > 40 && c.Green - c.Blue > 15, 0.6f),
        ["MoonJelly"] = (c => c.Blue > 235 && c.Blue - c.Red > 12 && c.Blue - c.Green > 6, 0.55f),
    };

    [WindowFact]
    public async Task Every_decoration_is_drawn_over_the_tank_and_has_moved_its_way_a_second_later()
    {
        using var run = new WindowRun(["--fixture", "decorations"], new Dictionary<string, string>
        {
            ["ZUNDLE_WINDOW_SIZE"] = $"{Width}x{Height}",
            ["ZUNDLE_CAPTURE"] = $"first.png@{FirstCapture};second.png@{SecondCapture}",
            ["ZUNDLE_EXIT_AFTER_CAPTURE"] = "1",
        });
        Assert.True(await run.WaitForExit(), "the fixture did not end after its captures:\n" + run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("[error]", run.Output);
        using var first = new Picture(Path.Combine(run.DataDirectory, "first.png"));
        using var second = new Picture(Path.Combine(run.DataDirectory, "second.png"));

        foreach (var course in DecorationsFixtureScene.Courses)
        {
            // A course whose prefab has no entry in Looks throws here, so a new course needs its
            // colour test and size added there.
            var (test, halfSize) = Looks[course.Prefab];
            // the stretch of its course it can be on between the two captures, with room for its size and a late start
            var way = Vector2.Normalize(course.Goal - course.Start);
            // The box runs from 1 to 3.5 seconds of travel at the course's speed.
            var from = ToPixels(course.Start + way * course.Speed * (FirstCapture - 1f));
            var to = ToPixels(course.Start + way * course.Speed * (SecondCapture + 0.5f));
            var pad = halfSize * PixelsPerUnit;
            // Min and max order the corners whichever way the course runs, since pixel rows grow
            // downward.
            var box = ((int)(MathF.Min(from.X, to.X) - pad), (int)(MathF.Min(from.Y, to.Y) - pad),
                (int)(MathF.Max(from.X, to.X) + pad), (int)(MathF.Max(from.Y, to.Y) + pad));
            var (n1, c1) = Look(first, box, test);
            var (n2, c2) = Look(second, box, test);
            var seen = SeenArea * PixelsPerUnit * PixelsPerUnit;
            // Checked before the shift is used, because a centre without pixels is only a zero
            // placeholder.
            Assert.True(n1 > seen && n2 > seen, $"{course.Prefab}: {n1} and {n2} of its pixels in {box}, {seen:0} wanted");
            var shift = c2 - c1;
            var expected = course.Speed * PixelsPerUnit * (SecondCapture - FirstCapture);
            // World Y points up and rows count down, so Y is flipped: a way of (0, 1) with a shift
            // of (0, -30) gives +30. Moving backwards gives a negative value and fails.
            var along = Vector2.Dot(shift, Vector2.Normalize(new Vector2(way.X, -way.Y)));
            // With 40 pixels expected, anything between 20 and 64 passes; drift across the way is
            // not measured.
            Assert.True(along > expected * 0.5f && along < expected * 1.6f,
                $"{course.Prefab} moved {shift} pixels ({along:0} along its way, {expected:0} expected)");
        }
    }

    /// <summary>How many pixels of a box pass the test, and where their middle is.</summary>
    private static (int Count, Vector2 Centre) Look(Picture shot, (int X0, int Y0, int X1, int Y1) box, Func<SKColor, bool> test)
    {
        var n = 0;
        var sum = Vector2.Zero;
        // Clamped to the picture, since a padded box may reach past its edges.
        for (var y = Math.Max(0, box.Y0); y < Math.Min(shot.Height, box.Y1); y++)
            for (var x = Math.Max(0, box.X0); x < Math.Min(shot.Width, box.X1); x++)
                if (test(shot[x, y])) { n++; sum += new Vector2(x, y); }
        return (n, n == 0 ? Vector2.Zero : sum / n);
    }
}
