/*
 * Drives the share sheet as a player would, over a small scene with a game button lying under its
 * card. Open builds that engine, Share opens a panel, and clicks on named buttons then copy the
 * text, open the picture's folder or close the sheet. The clipboard, the recorded process runs,
 * the log and the close callbacks show what each action did. Pictures load over several steps, so
 * tests wait for PictureSettled before looking at one.
 */
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Hosting;
using Zundle.Platform.Rendering;
using Zundle.Platform.Share;
using Zundle.Platform.UI;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform;

public class ShareSheetTests
{
    /// <summary>
    /// Quotes, a semicolon, a shell substitution and line breaks: the text must reach the label and
    /// the clipboard unchanged.
    /// </summary>
    private const string ShareText = "Pochi is growing! \"quoted\"; $(echo no)\n[iPhone] https://example.com/a\n[Android] https://example.com/b";

    /// <summary>
    /// Writes a plain PNG and returns its path. The default 60 by 80 is the sprite size the first
    /// test expects.
    /// </summary>
    private static string WritePicture(string dir, int width = 60, int height = 80)
    {
        using var bitmap = new SkiaSharp.SKBitmap(width, height);
        bitmap.Erase(new SkiaSharp.SKColor(120, 200, 230));
        var path = Path.Combine(dir, "screenShotNormal.png");
        using (var png = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100))
            File.WriteAllBytes(path, png.ToArray());
        return path;
    }

    // a game button right where the sheet's card sits: the sheet must keep presses from it
    private static TestEngine Open(out Button behind, out List<string> pressed)
    {
        // A lambda cannot capture out parameters, so the scene fills these locals and they are
        // handed out afterwards. This relies on the first scene being loaded by the time the
        // constructor returns, or b would still be null.
        var log = new List<string>();
        Button? b = null;
        var t = new TestEngine(e => e.Scenes.Register("game", _ =>
        {
            var canvas = Ui.CreateCanvas("Game", 10);
            b = Ui.CreateButton("behind", canvas.Transform, new Vector2(750, 1000), Vector2.Zero, "game");
            b.OnClick.AddListener(() => log.Add("behind"));
        }), firstScene: "game");
        behind = b!;
        pressed = log;
        return t;
    }

    [Fact]
    public async Task The_sheet_shows_picture_and_text_copies_opens_the_folder_and_closes_with_one_callback()
    {
        using var t = Open(out var behind, out var pressed);
        var sheet = (ShareSheet)t.Engine.GetService<IShareSheet>();
        var path = WritePicture(t.DataDirectory);
        var closed = 0;
        sheet.Share(path, ShareText, () => closed++);
        Assert.True(sheet.IsOpen);
        var panel = sheet.Panel!;
        // Settled means that loading has ended, well or badly, so the sprite is checked
        // separately.
        Assert.True(t.RunUntilDone(() => panel.PictureSettled));
        Assert.Equal(new Vector2(60, 80), Assert.IsType<TextureSprite>(panel.Picture.Sprite).Size);
        Assert.False(panel.Placeholder.GameObject.ActiveSelf);
        Assert.Equal(ShareText, panel.TextLabel.Value);
        Assert.Equal(ShareSheet.SortingOrder, panel.GetComponent<Canvas>()!.SortingOrder);

        // The centre of the game's button lies under the card, so this press would reach the game
        // if the sheet let it through.
        t.ClickAt(((RectTransform)behind.Transform).ScreenCenter);
        t.ClickAt(new Vector2(5, 5)); // the dim backdrop, outside the card
        Assert.Empty(pressed);

        t.Click(ShareSheet.CopyButton);
        Assert.Equal(ShareText, t.Engine.GetService<IClipboard>().GetText());
        var copyLabel = EngineObject.FindObjectsOfType<Button>().Single(b => b.Name == ShareSheet.CopyButton).GetComponentInChildren<Zundle.Platform.UI.Text>()!;
        Assert.Equal("copied!", copyLabel.Value);
        // The copied! label is temporary and must have returned to its first wording within these
        // two seconds.
        t.RunFor(2);
        Assert.Equal("copy text", copyLabel.Value);

        t.Click(ShareSheet.OpenFolderButton);
        // The opener is started away from the main loop, so the test waits until the sheet has no
        // work left, for 20 seconds at most.
        await sheet.Idle().WaitAsync(TimeSpan.FromSeconds(20));
        var run = Assert.Single(((RecordingProcessRunner)t.Engine.GetService<IProcessRunner>()).Runs);
        Assert.Equal(ShareSheet.OpenerName(), run.FileName);
        // The folder goes to the opener as one separate argument, so spaces or quotes in it need
        // no escaping.
        Assert.Equal(new[] { t.DataDirectory }, run.Arguments);
        Assert.NotEqual(Environment.CurrentManagedThreadId, run.ThreadId);

        t.Click(ShareSheet.CloseButton);
        // The callback runs with the click itself; the panel object is looked for only after one
        // more step.
        Assert.Equal(1, closed);
        Assert.False(sheet.IsOpen);
        t.Step();
        Assert.Null(EngineObject.FindObjectOfType<SharePanel>(includeInactive: true));
        // Closing a panel that is already closed must not call back a second time.
        panel.Close();
        Assert.Equal(1, closed);
        t.Click("behind");
        // One entry in all: the earlier presses were held back, and the button works again once
        // the sheet is gone.
        Assert.Equal(new[] { "behind" }, pressed);
    }

    [Fact]
    public void A_missing_picture_still_shows_the_text_with_a_placeholder_and_a_warning()
    {
        using var t = Open(out _, out _);
        var sheet = (ShareSheet)t.Engine.GetService<IShareSheet>();
        var missing = Path.Combine(t.DataDirectory, "screenShotNormal.png");
        var junk = Path.Combine(t.DataDirectory, "junk.png");
        File.WriteAllBytes(junk, [1, 2, 3, 4]);
        // Three ways to have no picture: no file, bytes that do not decode, and an empty path. The
        // log is cleared each round, so the warning found belongs to the path being tried.
        foreach (var path in new[] { missing, junk, "" })
        {
            t.Logs.Clear();
            // The callback is optional. The sheet from the round before is still open here and is
            // replaced.
            sheet.Share(path, ShareText, null);
            var panel = sheet.Panel!;
            Assert.True(t.RunUntilDone(() => panel.PictureSettled));
            Assert.Null(panel.Picture.Sprite);
            Assert.True(panel.Placeholder.GameObject.ActiveSelf);
            Assert.Equal(ShareText, panel.TextLabel.Value);
            Assert.True(t.Logs.Contains("sharing the text alone", LogLevel.Warning), path);
        }
    }

    [Fact]
    public void Open_folder_asks_the_opener_only_for_an_existing_local_folder()
    {
        using var t = Open(out _, out _);
        var sheet = (ShareSheet)t.Engine.GetService<IShareSheet>();
        var runner = (RecordingProcessRunner)t.Engine.GetService<IProcessRunner>();
        // A bare file name, a folder that does not exist, a file URL and an empty path: none names
        // an existing folder by a full local path.
        foreach (var path in new[] { "screenShotNormal.png", "/no/such/folder/pic.png", "file:///tmp/pic.png", "" })
        {
            sheet.Share(path, "t", null);
            t.Step();
            t.Click(ShareSheet.OpenFolderButton);
            Assert.True(t.Logs.Contains("not opening a folder", LogLevel.Warning), path);
        }
        Assert.Empty(runner.Runs);
        Assert.Null(ShareSheet.FolderOf("relative/pic.png"));
        // The picture itself need not exist; only its folder counts.
        Assert.Equal(t.DataDirectory, ShareSheet.FolderOf(Path.Combine(t.DataDirectory, "any.png")));
    }

    [Fact]
    public void A_new_share_replaces_the_open_sheet_and_labels_can_be_given()
    {
        using var t = Open(out _, out _);
        var sheet = t.Engine.GetService<IShareSheet>();
        var calls = new List<string>();
        sheet.Share("", "first", () => calls.Add("first"));
        t.Step();
        // Opening the second sheet closes the first, whose callback runs once. The labels are
        // given in the order copy, open folder, close.
        sheet.Share("", "second", () => calls.Add("second"), new ShareSheetLabels("テキストをコピー", "フォルダを開く", "閉じる"));
        t.Step(2);
        Assert.Equal(new[] { "first" }, calls);
        var panel = Assert.Single(EngineObject.FindObjectsOfType<SharePanel>());
        Assert.Equal("second", panel.ShareText);
        // Finds a button by its object name, which stays the same whatever wording the label
        // carries.
        string Label(string button) => EngineObject.FindObjectsOfType<Button>().Single(b => b.Name == button).GetComponentInChildren<Zundle.Platform.UI.Text>()!.Value;
        Assert.Equal(("テキストをコピー", "フォルダを開く", "閉じる"), (Label(ShareSheet.CopyButton), Label(ShareSheet.OpenFolderButton), Label(ShareSheet.CloseButton)));
        // the sheet stays over a scene change, as the system's would
        t.Engine.Scenes.LoadScene("game");
        // The scene change takes effect while stepping, so the sheet is checked only after it.
        t.Step(2);
        Assert.True(sheet.IsOpen);
        t.Click(ShareSheet.CloseButton);
        // The second callback comes with its own close and not with the scene change.
        Assert.Equal(new[] { "first", "second" }, calls);
    }

    [Fact]
    public void The_sheet_takes_its_sizes_and_timings_from_the_metrics_handed_over_and_the_game_hands_over_its_own()
    {
        // The game's engine is disposed at the end of this block, before the next one is opened.
        using (var game = new TestGame())
        {
            var running = (ShareSheet)game.Engine.GetService<IShareSheet>();
            // Same compares references: the services must hold the game's own metrics objects, not
            // equal ones.
            Assert.Same(PlatformLooks.ShareSheetMetrics, running.Metrics);
            Assert.Same(PlatformLooks.AdCardMetrics, game.Engine.GetService<Zundle.Platform.Ads.AdNetwork>().HouseAds.Metrics);
        }

        using var t = Open(out _, out _);
        var sheet = (ShareSheet)t.Engine.GetService<IShareSheet>();
        // Set before Share, so that the panel is built from them; values not named here stay as
        // the game has them. Text and Close each start with a font size, followed by width,
        // height, x and y, while CopyButton has no font size.
        sheet.Metrics = PlatformLooks.ShareSheetMetrics with
        {
            CardSize = new Vector2(500, 700), Text = new(22, 440, 120, 0, -90), CopyButton = new(200, 70, -110, -220),
            Close = new(20, 240, 60, 0, -300), PictureInset = 20, PopInSeconds = 0.4f,
        };
        sheet.Share("", "hello", null);
        t.Step();
        // Single throws unless exactly one object has the name, so the names of the sheet's parts
        // must stay unique.
        RectTransform Part(string name) => EngineObject.FindObjectsOfType<RectTransform>().Single(r => r.Name == name);
        var card = Part("Card");
        Assert.Equal(new Vector2(500, 700), card.SizeDelta);
        Assert.Equal(0.4f, card.GameObject.GetComponent<Zundle.Platform.Tween.TweenScale>()!.Duration);
        // The inset of 20 applies on both sides, so the picture is 40 smaller than its frame in
        // width and in height.
        Assert.Equal(Part("PictureFrame").SizeDelta - new Vector2(40), Part("Picture").SizeDelta);
        Assert.Equal((new Vector2(440, 120), new Vector2(0, -90), 22f), (Part("ShareText").SizeDelta, Part("ShareText").AnchoredPosition, sheet.Panel!.TextLabel.FontSize));
        Assert.Equal((new Vector2(200, 70), new Vector2(-110, -220)), (Part(ShareSheet.CopyButton).SizeDelta, Part(ShareSheet.CopyButton).AnchoredPosition));
        var close = Part(ShareSheet.CloseButton);
        // The corner radius is half the button's height, 60 / 2 = 30, which gives it round ends.
        Assert.Equal((new Vector2(240, 60), 30f), (close.SizeDelta, close.GameObject.GetComponent<Image>()!.CornerRadius));
        t.Click(ShareSheet.CloseButton);
    }
}
