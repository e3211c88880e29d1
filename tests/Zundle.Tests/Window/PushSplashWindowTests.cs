/*
 * Runs the push fixture in a real window, waits for it to capture one picture and exit, then
 * checks the log and samples that picture's pixels for the water's colours and the title's place.
 */
using SkiaSharp;

namespace Zundle.Tests.Window;

public class PushSplashWindowTests
{
    [WindowFact]
    public async Task The_splash_shows_the_title_in_white_over_the_water()
    {
        const int w = 540, h = 720;
        using var run = new WindowRun(["--fixture", "push"], new Dictionary<string, string>
        {
            ["ZUNDLE_WINDOW_SIZE"] = $"{w}x{h}",
            ["ZUNDLE_CAPTURE"] = "push.png",
            ["ZUNDLE_CAPTURE_AFTER"] = "0.5",
            ["ZUNDLE_EXIT_AFTER_CAPTURE"] = "1",
            ["LANG"] = "en_US.UTF-8",
            ["LC_ALL"] = "en_US.UTF-8",
        });
        Assert.True(await run.WaitForExit(), "the fixture did not end after its capture:\n" + run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        Assert.DoesNotContain("[warn]", run.Output);

        using var shot = new Picture(Path.Combine(run.DataDirectory, "push.png"));
        Assert.Equal((w, h), (shot.Width, shot.Height));
        // light water at the top, deep water at the bottom
        Assert.True(shot[w / 2, 60].Green > 200 && shot[w / 2, 60].Blue > 200, $"top is {shot[w / 2, 60]}");
        Assert.True(shot[w / 2, h - 10].Blue > shot[w / 2, h - 10].Red + 80, $"bottom is {shot[w / 2, h - 10]}");
        // the title: a band of white pixels around 80 canvas units above the centre, across the middle only
        var centre = (int)(h / 2f - 80 * (w / 750f));
        // With 540x720 the centre is 360 - 57.6, cut to 302, so the band runs from row 257 to 347.
        var white = shot.Count(0, centre - 45, w, centre + 45, IsWhite);
        Assert.True(white > 2500, $"{white} white pixels in the title's band");
        // No white may reach the left fifth (x below 108), so a white backdrop or an overwide
        // title fails here even though it passes the count above.
        Assert.Equal(0, shot.Count(0, centre - 45, w / 5, centre + 45, IsWhite));
        Assert.Equal(0, shot.Count(0, centre + 80, w, h, IsWhite));
    }

    /// <summary>
    /// Strict on all three channels, so glyph edges blended with the water are not counted.
    /// </summary>
    private static bool IsWhite(SKColor c) => c.Red > 245 && c.Green > 245 && c.Blue > 245;
}
