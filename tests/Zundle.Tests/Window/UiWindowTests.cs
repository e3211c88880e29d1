namespace Zundle.Tests.Window;

public class UiWindowTests
{
    [WindowFact]
    public async Task TheToolkitDrawsALetterboxedTankUnderItsCanvasAndTakesClicksAndTyping()
    {
        const int w = 600, h = 600; // wider than 3:4: bars beside the tank, the interface over the design area
        using var run = new WindowRun(["--fixture", "ui"], new Dictionary<string, string> { ["ZUNDLE_WINDOW_SIZE"] = $"{w}x{h}" });
        var window = await run.FindWindow();
        Assert.True(window is not null, "no window titled Zundle:\n" + run.Output);
        // the picture once the panel stands: its ok button takes a press
        await run.WaitForButton("ok", settled: true);
        using var shot = await run.Capture("ui.png");

        var (field, ok, panelEdge) = UiFixtureScene.Placement(w, h);
        await run.Click(window, (int)field.X, (int)field.Y);
        await run.XDoTool("windowfocus", "--sync", window);
        await run.XDoTool("type", "--delay", "30", "xyz");
        await run.XDoTool("key", "BackSpace");
        await run.ClickButton(window!, "ok");
        var marker = Path.Combine(run.DataDirectory, UiFixtureScene.ClickMarker);
        Assert.True(await run.WaitFor(() => File.Exists(marker)), "the ok button did not get the click:\n" + run.Output);
        Assert.True(await run.WaitFor(() => run.Output.Contains("ui fixture: ok clicked")), run.Output);
        Assert.Contains("ui fixture: ok clicked with name \"Pochixy\"", run.Output);
        Assert.DoesNotContain("[error]", run.Output);

        Assert.Equal((w, h), (shot.Width, shot.Height));
        Assert.True(shot.Near(20, 300, "#10151c", 4), $"bar beside the tank is {shot[20, 300]}");
        Assert.True(shot.Near(w - 20, 300, "#10151c", 4), "bar on the right");
        var (ex, ey) = ((int)panelEdge.X, (int)panelEdge.Y);
        Assert.True(shot.Near(ex, ey, "#fff4e0", 6), $"panel at {ex},{ey} is {shot[ex, ey]}");
        Assert.True(shot.Near((int)ok.X - 50, (int)ok.Y, "#3cb371", 30), $"button is {shot[(int)ok.X - 50, (int)ok.Y]}");
        // the water is lighter at the top of the tank than further down
        Assert.True(shot[100, 5].Green > shot[100, 400].Green, "water gradient");
        // dark title letters on the light panel
        var dark = shot.Count(100, (int)(panelEdge.Y - 70), 500, (int)(panelEdge.Y - 20), c => c.Red < 90 && c.Green < 110);
        Assert.True(dark > 300, $"{dark} dark title pixels");
    }
}
