using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using SkiaSharp;
using Zundle.Platform;
using Zundle.Platform.Hosting;
using Zundle.Platform.Share;
using Zundle.Tests.AppServerTests;
using Zundle.Tests.Support;
using Type = Zundle.Aquarium.PlayerManager.PLAYER_TYPE;

namespace Zundle.Tests.Window;

/// <summary>
/// What only the window shows of the game's app-server services, in one run against the real server on a loopback
/// port: the launch's notice with its picture, the code after an upload with its copy button, the code box with a
/// typed code, the question before a restore, and the photo in the share panel.
/// </summary>
public class ServicesWindowTests
{
    private const int Width = 540, Height = 720;
    private const int Pets = 3, Points = 1234;

    // the server's codes: twelve characters without the look-alikes 0/O and 1/I
    private static readonly Regex CodeFormat = new("[23456789ABCDEFGHJKLMNPQRSTUVWXYZ]{12}");

    // the notice picture's frame before the picture comes
    private static bool IsFoam(SKColor c) => Picture.Alike(c, SKColor.Parse("#e3f4f7"), 6);

    // colours of the welcome picture: its water, its sand and the orange pet's bands
    private static bool IsPictureWater(SKColor c) => c.Blue > 200 && c.Red < 160 && c.Blue > c.Red + 60;
    private static bool IsPictureSand(SKColor c) => c.Red > 225 && c.Green is > 200 and < 235 && c.Blue is > 140 and < 200;
    private static bool IsOrangePet(SKColor c) => c.Red > 220 && c.Green is > 110 and < 170 && c.Blue < 80;

    [WindowFact]
    public async Task A_launch_shows_the_notice_with_its_picture_an_upload_s_code_goes_back_in_through_the_code_box_to_the_restore_question_and_the_photo_key_opens_the_share_panel()
    {
        await using var server = await RunningServer.StartAsync();
        using var run = new WindowRun(["--lang", "en", "--server-url", server.Root],
            new Dictionary<string, string> { ["ZUNDLE_WINDOW_SIZE"] = $"{Width}x{Height}" }, Seed);
        var window = await run.FindWindow();
        Assert.True(window is not null, "no window titled Zundle:\n" + run.Output);

        // the notice of a later launch: its text on the card, the picture in the frame above it
        await run.WaitForButton("ServerNoticeDialog/Card/Face/Buttons/close", settled: true);
        var (notice, report) = await CaptureUntil(run, "notice.png", (shot, r) => PictureShare(shot, r) > 0.9);
        using (notice)
        {
            var body = Label(report, "ServerNoticeDialog/Card/Face/BodyTextWithImage");
            // the server's English text whole, on the lines the card gives it
            Assert.Equal("Welcome to Zundle!\nYour little friends are peeking out of the sand, waiting just for you. Don't forget their meals and fresh water, then sit back and watch them wiggle.",
                body.Text);
            var (x0, y0, x1, y1) = PictureFrame(report);
            Assert.True(notice.Count(x0, y0, x1, y1, IsFoam) < (x1 - x0) * (y1 - y0) / 20, "the frame is still empty");
            Assert.True(notice.Count(x0, y0, x1, y1, IsPictureWater) > (x1 - x0) * (y1 - y0) / 4, "no water of the picture in its frame");
            Assert.True(notice.Count(x0, y0, x1, y1, IsPictureSand) > (x1 - x0) * (y1 - y0) / 20, "no sand of the picture in its frame");
            Assert.True(notice.Count(x0, y0, x1, y1, IsOrangePet) > 200, "no orange pet of the picture in its frame");
        }
        await run.ClickButton(window!, "ServerNoticeDialog/Card/Face/Buttons/close");
        await run.WaitForReport(r => !r.Any(e => e.Path.StartsWith("ServerNoticeDialog/", StringComparison.Ordinal)), "the notice closed");

        // the upload: the menu's button, its question answered OK, then the code with its copy button
        await run.XDoTool("key", "--window", window!, "m");
        await run.ClickButton(window!, DataTransferManager.DATA_TRANSFER_ADD);
        await run.WaitForButton("Buttons/1", settled: true);
        await run.ClickButton(window!, "Buttons/1");
        string code = "";
        await run.WaitForReport(r => CodeIn(r) is { } c && (code = c).Length > 0, "the code after the upload");
        await run.WaitForButton("Buttons/" + DataTransferManager.COPY_BUTTON, settled: true);
        var (shown, codeReport) = await run.CaptureWithReport("code.png");
        using (shown)
        {
            // the server's words round the code, and the button that copies it
            Assert.Matches("^Your transfer code is " + code + @"\.\n", Label(codeReport, "DefaultDialog/Card/Face/Body").Text);
            Assert.Equal("Copy the code", Label(codeReport, "DefaultDialog/Card/Face/Buttons/1/Text").Text);
        }
        await run.ClickButton(window!, "Buttons/2");

        // the code typed into the code box, then the question with what it would bring
        await run.ClickButton(window!, DataTransferManager.DATA_TRANSFER_GET);
        await run.WaitForButton("DataTransferCodeInputPanel/Card/Face/Buttons/ok", settled: true);
        await run.XDoTool("type", "--window", window!, "--delay", "40", code);
        await run.WaitForReport(r => r.Any(e => e.Kind == UiReport.LabelKind && e.Path.Contains("/CodeInput/", StringComparison.Ordinal) && e.Text == code),
            "the typed code in the code box");
        var (box, boxReport) = await run.CaptureWithReport("code-box.png");
        using (box)
            Assert.Equal(code, boxReport.Single(e => e.Kind == UiReport.LabelKind && e.Path.Contains("/CodeInput/", StringComparison.Ordinal)).Text);
        await run.ClickButton(window!, "DataTransferCodeInputPanel/Card/Face/Buttons/ok");

        await run.WaitForButton("DataTransferRestorePanel/Card/Face/Buttons/ok", settled: true);
        var (question, questionReport) = await run.CaptureWithReport("restore.png");
        using (question)
        {
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d UTC$", Label(questionReport, "Summary/Date/Value").Text);
            Assert.Equal(Pets.ToString(CultureInfo.InvariantCulture), Label(questionReport, "Summary/Pets/Value").Text);
            Assert.Equal(Points.ToString("N0", CultureInfo.InvariantCulture), Label(questionReport, "Summary/Points/Value").Text);
        }

        // "no" leaves the tank as it is; then the photo key: the captured tank in the share panel
        await run.ClickButton(window!, "DataTransferRestorePanel/Card/Face/Buttons/cancel");
        await run.WaitForButton(AppManager.PICTURE, settled: true);
        await run.XDoTool("key", "--window", window!, "c");
        await run.WaitForButton(ShareSheet.CloseButton, settled: true);
        var (share, shareReport) = await run.CaptureWithReport("share.png");
        using (share)
        {
            using var tank = new Picture(Path.Combine(run.DataDirectory, "screenShotNormal.png"));
            Assert.Equal((Width, Height), (tank.Width, tank.Height));
            // the tank as the player saw it, the bars included: their light plates above and below the darker water
            var (bar, water) = (tank[Width / 2, Height - 20], tank[Width / 2, Height / 3]);
            Assert.True(bar.Red > 220 && bar.Green > 210, $"the button bar is {bar}");
            Assert.True(water.Red + 60 < bar.Red && water.Blue > water.Red, $"water in the picture is {water}");
            // the share card stands where the tank was
            Assert.True(share.Near(60, Height * 2 / 3, "#fffaf2", 8), $"the card is {share[60, Height * 2 / 3]}");
            // the share text in this run's language, with the store link
            Assert.Contains(shareReport, e => e.Kind == UiReport.LabelKind && e.Text is { } t && t.Contains("https://", StringComparison.Ordinal)
                && t.Contains("Nuppo", StringComparison.Ordinal));
            // the panel stands over the dimmed tank
            Assert.True(share[4, Height / 3].Red + 20 < tank[4, Height / 3].Red, $"the edge is {share[4, Height / 3]} against {tank[4, Height / 3]}");
        }
        Assert.Contains("/Button/picture", run.Output);
        Assert.DoesNotContain("[error]", run.Output);
    }

    // a tank of three pets and some points, made now (the window plays on the real clock), in English; its own
    // launches ask a closed loopback port, so the notice is still unshown when the window's launch asks the server
    private static void Seed(string dir)
    {
        using var game = new TestGame(dir, new ManualClock(DateTime.Now), options: o => o with { Language = "en", ServerUrl = ClosedPort() });
        game.StartWithFirstPet(Type.nuppo_whit);
        PlayerManager.Instance.AddNewPlayer(Type.nuppo_dreb);
        PlayerManager.Instance.AddNewPlayer(Type.nuppo_blac);
        GameMoney.Set(Points);
        game.EndRun();
    }

    private static string ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    private static UiReport.Entry Label(IReadOnlyList<UiReport.Entry> report, string path)
    {
        var found = report.FirstOrDefault(e => e.Kind == UiReport.LabelKind && (e.Path == path || e.Path.EndsWith("/" + path, StringComparison.Ordinal)));
        Assert.True(found is not null, $"no label {path}; labels: " + string.Join(" | ", report.Where(e => e.Kind == UiReport.LabelKind).Select(e => $"{e.Path} \"{e.Text}\"")));
        return found!;
    }

    // the code in the shown dialog's text, once there is one
    private static string? CodeIn(IReadOnlyList<UiReport.Entry> report) =>
        report.Where(e => e.Kind == UiReport.LabelKind && e.Path.Contains("DefaultDialog/", StringComparison.Ordinal))
            .Select(e => CodeFormat.Match(e.Text ?? "")).FirstOrDefault(m => m.Success)?.Value;

    // the picture's frame: the text's width, from below the card's top padding to just above the text
    private static (int, int, int, int) PictureFrame(IReadOnlyList<UiReport.Entry> report)
    {
        var body = Label(report, "ServerNoticeDialog/Card/Face/BodyTextWithImage");
        var w = body.Width;
        var bottom = body.Y - 0.02f * w;
        return ((int)(body.X + 0.03f * w), (int)(bottom - 0.47f * w), (int)(body.X + 0.97f * w), (int)(bottom - 0.03f * w));
    }

    private static double PictureShare(Picture shot, IReadOnlyList<UiReport.Entry> report)
    {
        var (x0, y0, x1, y1) = PictureFrame(report);
        return 1.0 - (double)shot.Count(x0, y0, x1, y1, IsFoam) / Math.Max(1, (x1 - x0) * (y1 - y0));
    }

    // the picture comes over the network after the card opens: captures until one shows it, the last when none does
    private static async Task<(Picture, IReadOnlyList<UiReport.Entry>)> CaptureUntil(WindowRun run, string file,
        Func<Picture, IReadOnlyList<UiReport.Entry>, bool> shows, int attempts = 20)
    {
        for (var i = 1; ; i++)
        {
            // a name of its own each time: the log line of an earlier capture does not stand for this one
            var (shot, report) = await run.CaptureWithReport(i == 1 ? file : $"{Path.GetFileNameWithoutExtension(file)}-{i}.png");
            if (i == attempts || shows(shot, report)) return (shot, report);
            shot.Dispose();
        }
    }
}
