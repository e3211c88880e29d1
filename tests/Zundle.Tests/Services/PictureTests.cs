/*
 * Tests the path from the photo button to the open share sheet, with the screen replaced by a fake
 * that can succeed or fail. A press puts the tank into WAITING and starts a capture; the fake
 * reports back through the engine's dispatcher, and the sheet then opens while the state returns
 * to NORMAL. PaintingCapture gives successive pictures different colours, so a test can tell from
 * the file which capture it holds. FailingCapture writes nothing and reports false.
 */
using SkiaSharp;
using Zundle.Platform;
using Zundle.Platform.Share;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;

namespace Zundle.Tests.Services;

/// <summary>The photo button: the capture, the waiting state and the share sheet with the picture and the share text.</summary>
public class PictureTests
{
    /// <summary>
    /// A screen that writes a one-colour PNG per capture, as the window does: off the main loop, reported through
    /// the dispatcher a few frames later, and nothing for an owner that has gone.
    /// </summary>
    private sealed class PaintingCapture(Engine engine) : IScreenCapture
    {
        public static readonly SKColor[] Colours = { SKColors.Coral, SKColors.Teal, SKColors.Gold };
        public readonly List<string> Paths = new();
        public Task Writing = Task.CompletedTask;

        public void Capture(string path, Component? owner, Action<bool> done)
        {
            // Chosen before the path is added, so the first capture gets index 0 (coral) and the
            // second index 1 (teal).
            var colour = Colours[Paths.Count % Colours.Length];
            Paths.Add(path);
            Writing = Task.Run(async () =>
            {
                // The delay keeps the picture unwritten for a while, so the tests can act during
                // the waiting state.
                await Task.Delay(50);
                using var bitmap = new SKBitmap(8, 6);
                bitmap.Erase(colour);
                using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
                await File.WriteAllBytesAsync(path, data.ToArray());
                // Posted only after the write has ended, so the file is complete when done runs on
                // the main loop.
                engine.Dispatcher.Post(owner, () => done(true));
            });
        }
    }

    private static SKColor ColourOf(string path)
    {
        // One pixel is enough, because the whole picture has one colour.
        using var bitmap = SKBitmap.Decode(path);
        return bitmap.GetPixel(0, 0);
    }

    private static (TestGame Game, PaintingCapture Screen) Playing()
    {
        // Filled by the before hook while the game is being built, as the fake needs the engine
        // that is only made there. It is therefore set by the time it is returned.
        PaintingCapture? screen = null;
        var game = new TestGame(before: e => e.SetService<IScreenCapture>(screen = new PaintingCapture(e)));
        game.StartWithFirstPet();
        return (game, screen!);
    }

    private static ShareSheet Sheet(TestEngine t) => (ShareSheet)t.Engine.GetService<IShareSheet>();

    /// <summary>
    /// Put together at the moment of the call, in the language current then, so a test must call it
    /// after any change of language.
    /// </summary>
    private static string ShareText() => Text("SHARE_GROW", Text("DEFAULT_NAME")) + "\n" + Define.SHARE_URL_TEXT;

    [Fact]
    public void The_photo_button_waits_for_the_written_picture_and_shares_it_with_the_share_text_and_each_new_picture_replaces_the_last()
    {
        var (game, screen) = Playing();
        // The helper returns a tuple, so this second variable is what disposes the game at the end
        // of the test.
        using var _ = game;
        var expectedPath = Path.Combine(game.DataDirectory, "screenShotNormal.png");

        game.Click("picture");
        Assert.Equal(AppManager.STATE.WAITING, App.state);
        Assert.Equal(new[] { expectedPath }, screen.Paths.Select(Path.GetFullPath));
        // while the picture is written the main buttons wait
        game.Click("food");
        // The press on food was ignored, so no food was dropped while the tank was waiting.
        Assert.Empty(FoodManager.Instance.foodObjList);
        Assert.True(game.RunUntilDone(() => Sheet(game).IsOpen), "the share sheet never opened");
        Assert.Equal(AppManager.STATE.NORMAL, App.state);
        var panel = Sheet(game).Panel!;
        Assert.Equal(expectedPath, Path.GetFullPath(panel.ImagePath));
        Assert.Equal(ShareText(), panel.ShareText);
        Assert.Contains("[iPhone] https://", panel.ShareText);
        Assert.Contains("\n[Android] https://", panel.ShareText);
        Assert.Equal(PaintingCapture.Colours[0], ColourOf(panel.ImagePath));

        // a key pressed under the open sheet takes no picture of the sheet
        game.Engine.Input.PushKey(Key.C);
        game.Step(3);
        // The C key takes a picture when no sheet is open, as the second picture below shows;
        // under the open sheet the count stays at one.
        Assert.Single(screen.Paths);
        Assert.Equal(AppManager.STATE.NORMAL, App.state);

        // the second picture: the same file, the new picture in it when the sheet opens
        game.Click(ShareSheet.CloseButton);
        game.RunFor(1);
        Assert.False(Sheet(game).IsOpen);
        game.Engine.Input.PushKey(Key.C);
        game.Step(2);
        Assert.Equal(2, screen.Paths.Count);
        Assert.True(game.RunUntilDone(() => Sheet(game).IsOpen), "the second share sheet never opened");
        panel = Sheet(game).Panel!;
        Assert.Equal(expectedPath, Path.GetFullPath(panel.ImagePath));
        // The path is the same as before, so only the colour proves that the file was replaced
        // before the sheet opened.
        Assert.Equal(PaintingCapture.Colours[1], ColourOf(panel.ImagePath));
        Assert.Equal(AppManager.STATE.NORMAL, App.state);
    }

    [Fact]
    public void The_share_text_and_the_sheet_s_buttons_are_in_the_language_of_the_moment_of_sharing()
    {
        var (game, _) = Playing();
        using var __ = game;
        game.Click("picture");
        // the language changes while the picture is written
        StringMasterManager.Instance.ChangeCurrentLangName("ko");
        Assert.True(game.RunUntilDone(() => Sheet(game).IsOpen), "the share sheet never opened");
        var panel = Sheet(game).Panel!;
        Assert.Equal(ShareText(), panel.ShareText);
        // A fixed Korean beginning is checked too, because the comparison above would also hold if
        // both sides had stayed in the old language.
        Assert.StartsWith("우리 집 누뽀들이", panel.ShareText);
        var labels = panel.GameObject.GetComponentsInChildren<Zundle.Platform.UI.Text>().Select(t => t.Value).ToList();
        Assert.Contains(Text("UI_SHARE_COPY"), labels);
        Assert.Contains(Text("UI_SHARE_FOLDER"), labels);
        Assert.Contains(Text("BUTTON_CLOSE"), labels);
    }

    [Fact]
    public void A_picture_the_screen_could_not_write_still_opens_the_sheet_and_the_tank_does_not_stay_waiting()
    {
        // The failure must not leave the player stuck: the sheet opens, the state returns to
        // NORMAL, and a warning is the trace of the missing picture.
        using var game = new TestGame(before: e => e.SetService<IScreenCapture>(new FailingCapture(e)));
        game.StartWithFirstPet();
        game.Click("picture");
        Assert.True(game.RunUntilDone(() => Sheet(game).IsOpen), "the share sheet never opened");
        Assert.Equal(AppManager.STATE.NORMAL, App.state);
        Assert.True(game.Logs.Contains("the picture was not written", LogLevel.Warning));
    }

    private sealed class FailingCapture(Engine engine) : IScreenCapture
    {
        /// <summary>
        /// Reports through the dispatcher instead of calling done directly, so the answer comes
        /// from the main loop as it does for a written picture.
        /// </summary>
        public void Capture(string path, Component? owner, Action<bool> done) => engine.Dispatcher.Post(owner, () => done(false));
    }
}
