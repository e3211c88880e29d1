using System.Numerics;

namespace Zundle.Tests.Window;

public class LangWindowTests
{
    [WindowFact]
    public async Task The_language_buttons_switch_every_text_in_the_window_and_every_script_draws()
    {
        const int w = 540, h = 720;
        using var run = new WindowRun(["--fixture", "lang", "--lang", "en"], new Dictionary<string, string>
        {
            ["ZUNDLE_WINDOW_SIZE"] = $"{w}x{h}",
        });
        var window = await run.FindWindow();
        Assert.True(window is not null, "no window titled Zundle:\n" + run.Output);
        // English last, so the run starts in one language and every switch is a change
        string[] order = ["ja", "ko", "tc", "sc", "en"];
        Assert.True(await run.WaitFor(() => run.Output.Contains("lang fixture: ready in en")), run.Output);
        foreach (var code in order)
        {
            var at = LangFixtureScene.ButtonPoint(code, w, h);
            // a window just mapped may miss its first click: press again until the switch is logged
            for (var tries = 0; tries < 3 && !run.Output.Contains("lang fixture: now " + code); tries++)
            {
                await run.Click(window, (int)at.X, (int)at.Y);
                await run.WaitFor(() => run.Output.Contains("lang fixture: now " + code), 5);
            }
            Assert.True(await run.WaitFor(() => run.Output.Contains("lang fixture: captured " + code)),
                $"no capture after the {code} button:\n" + run.Output);
        }
        Assert.True(await run.WaitForExit(), "the fixture did not end after the fifth language:\n" + run.Output);
        Assert.DoesNotContain("[error]", run.Output);

        foreach (var code in order)
        {
            using var shot = new Picture(Path.Combine(run.DataDirectory, LangFixtureScene.CaptureFile(code)));
            Assert.Equal((w, h), (shot.Width, shot.Height));
            foreach (var (other, _) in LangManager.Languages)
            {
                // the pill's edge, beside its label: ink for the chosen language, foam for the others
                var p = LangFixtureScene.ButtonPoint(other, w, h) - new Vector2(LangManager.ButtonWidth * 0.36f * global::Zundle.Platform.UI.Canvas.MatrixFor((w, h)).M11, 0);
                var want = other == code ? "#2f4858" : "#e3f4f7";
                Assert.True(shot.Near((int)p.X, (int)p.Y, want, 12), $"{code}: the {other} button is {shot[(int)p.X, (int)p.Y]} at {p}");
            }
        }
    }
}
