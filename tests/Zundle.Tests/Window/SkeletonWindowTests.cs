/*
 * Runs the skeleton fixture in a child process that writes one capture and ends by itself, then
 * judges the drawing by counting pixels of each skin's colours inside fixed rectangles. Those
 * rectangles hold only for the 540x720 window set here.
 */
using SkiaSharp;

namespace Zundle.Tests.Window;

public class SkeletonWindowTests
{
    [WindowFact]
    public async Task The_skeleton_fixture_shows_both_eel_skins_in_the_window()
    {
        using var run = new WindowRun(["--fixture", "skeleton"], new Dictionary<string, string>
        {
            ["ZUNDLE_WINDOW_SIZE"] = "540x720",
            ["ZUNDLE_CAPTURE"] = "eels.png@1.5",
            ["ZUNDLE_EXIT_AFTER_CAPTURE"] = "1",
        });
        // The exit comes first: an exit code can be read only from an ended process, and the
        // picture is then no longer being written.
        Assert.True(await run.WaitForExit(), "the fixture did not end after its capture:\n" + run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("[error]", run.Output);
        using var shot = new Picture(Path.Combine(run.DataDirectory, "eels.png"));
        // 72 pixels to the unit: the spotted eel rises around x = 166, the striped one around x = 374, from y = 547 up
        var spots = shot.Count(110, 300, 230, 550, IsSpot);
        var cream = shot.Count(110, 300, 230, 550, IsCream);
        var orange = shot.Count(318, 300, 438, 550, IsOrange);
        Assert.True(spots > 150 && cream > 1500, $"the spotted eel: {spots} spot and {cream} cream pixels");
        Assert.True(orange > 1000, $"the striped eel: {orange} orange pixels");
        // Cream cannot trip this: orange needs blue below 110, cream above 150.
        Assert.Equal(0, shot.Count(110, 300, 230, 550, IsOrange));
        // the interface display's eel stands in the panel at the top
        Assert.True(shot.Count(190, 60, 350, 250, IsOrange) > 500, "the preview eel in the panel");
    }

    private static bool IsSpot(SKColor c) => c.Red < 90 && c.Green < 90 && c.Blue < 100;
    /// <summary>
    /// Red leads blue by 0 to 59: (240, 220, 190) passes with 50, the bluish (210, 230, 250) fails.
    /// </summary>
    private static bool IsCream(SKColor c) => c.Red > 200 && c.Green > 190 && c.Blue > 150 && c.Red - c.Blue < 60 && c.Red >= c.Blue;
    private static bool IsOrange(SKColor c) => c.Red > 200 && c.Green is > 90 and < 190 && c.Blue < 110;
}
