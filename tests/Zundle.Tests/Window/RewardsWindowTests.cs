using System.Text.RegularExpressions;
using SkiaSharp;
using Zundle.Dev;
using Zundle.Platform.Hosting;
using Zundle.Rewards;

namespace Zundle.Tests.Window;

/// <summary>
/// The rewards screens in the real window, in Japanese (the only language with the native-ad strip), one game
/// playing the rewards fixture: the strip over the tank, the shop, the roulette spinning and at rest, its prize,
/// the login bonus with its video button, the rewarded video it plays, and the doubled bonus it leads to.
/// </summary>
public class RewardsWindowTests
{
    private const int W = 540, H = 720;

    // the style's colours, as the captures show them
    private static readonly SKColor Cream = SKColor.Parse("#fffaf2");
    private static readonly SKColor Mint = SKColor.Parse("#8fdcc0");
    private static readonly SKColor Sun = SKColor.Parse("#ffd27a");

    // the roulette's slot disc and the halo round it, in canvas units (the canvas is 720 wide)
    private const float SlotSize = 140f, HaloSize = SlotSize + 2 * 16f, PointsLabelWidth = SlotSize * 0.8f;

    [WindowFact]
    public async Task TheRewardsScreensShowWhatTheyOfferAndTheVideoDoublesTheBonus()
    {
        using var run = new WindowRun(["--fixture", "rewards", "--lang", "ja"], new Dictionary<string, string>
        {
            [WindowRun.AdFillRateVariable] = "1",
            ["ZUNDLE_WINDOW_SIZE"] = $"{W}x{H}",
            ["ZUNDLE_AD_LOAD_DELAY_SECONDS"] = "0.2",
            ["ZUNDLE_AD_REWARDED_VIDEO_SECONDS"] = "3",
        });
        var window = await run.FindWindow();
        Assert.NotNull(window);

        // the native-ad strip: its Japanese title typed out whole, its sponsor and its description beside the picture
        await run.WaitForReport(r => Label(r, "AdTitle")?.Text == "カリカリごはんミックス", "the native ad's title typed out");
        var (native, nativeReport) = await run.CaptureWithReport(RewardsFixtureScene.NativeCapture);
        using (native)
        {
            var title = Label(nativeReport, "AdTitle")!;
            Assert.Equal("提供：ズンドル雑貨店", Label(nativeReport, "AdSponcered")?.Text);
            Assert.Equal("ゆっくり沈むから、みんなにいきわたるよ。", Label(nativeReport, "AdDescription")?.Text);
            // written in ink on the strip's cream card
            Assert.True(Share(native, title, c => Picture.Alike(c, Cream, 10)) > 0.4, "the title stands on the cream card");
            Assert.True(Share(native, title, c => c.Red < 110) > 0.03, "the title's letters are drawn");
        }

        // the shop: the Japanese title and the balance in the header, the video row first, then priced rows
        await run.WaitForButton(ShopPanel.CloseButton, settled: true);
        var (shop, shopReport) = await run.CaptureWithReport(RewardsFixtureScene.Captures[0]);
        using (shop)
        {
            Assert.Equal(RewardsFixtureScene.Points.ToString(), Label(shopReport, "Balance")?.Text);
            Assert.Matches(Japanese, Label(shopReport, "Header/Title")?.Text ?? "");
            // the rows in the window, top first: the video offer, then the table's rows with their prices
            var rows = shopReport.Where(e => e.Kind == UiReport.ButtonKind && e.Path.Contains("/List/Content/") && e.Y < H).OrderBy(e => e.Y).ToList();
            Assert.True(rows.Count >= 4, "the shop shows several rows: " + string.Join(", ", rows.Select(r => r.Path)));
            Assert.EndsWith("/shop_video", rows[0].Path);
            string? Of(UiReport.Entry row, string part) => Label(shopReport, row.Path + "/" + part)?.Text;
            Assert.All(rows, r => Assert.Matches(Japanese, Of(r, "MainText") ?? ""));
            // no pets yet: the first pet costs nothing; the decorations under it carry a price in points, the bought one says so
            var items = rows.Skip(1).ToList();
            Assert.Equal("0", Of(items[0], "PriceText"));
            Assert.Matches(@"^[1-9][0-9]*$", Of(items[1], "PriceText") ?? "");
            var owned = items.Single(r => r.Path.EndsWith("/shop_" + RewardsFixtureScene.OwnedShopId, StringComparison.Ordinal));
            Assert.False(owned.Reachable, "the bought decoration's row takes no press");
            Assert.Matches(Japanese, Of(owned, "PriceText") ?? "");
            Assert.True(Share(shop, rows[0], c => Picture.Alike(c, Mint, 14)) > 0.5, "the video row is mint");
            Assert.True(Share(shop, items[0], c => Picture.Alike(c, Mint, 14)) < 0.05, "an item row is not mint");
            Assert.True(Share(shop, Label(shopReport, items[1].Path + "/PriceText")!, c => Picture.Alike(c, Sun, 14)) > 0.4, "the price stands on its sun tag");
        }

        // the roulette spinning: the halo stands on one slot and moves on between captures, no close button yet
        await run.WaitForReport(r => Slots(r).Count == 6 && Slots(r).All(s => s.Alpha >= 0.999f), "the roulette's six slots fully in");
        var spun = new List<int>();
        for (var i = 0; spun.Distinct().Count() < 2 && i < 20; i++)
        {
            var (picture, report) = await run.CaptureWithReport($"rewards-spinning-{i}.png");
            using (picture)
            {
                if (report.Any(e => e.Path.EndsWith("/" + VideoRewardRouletteCanvas.CloseButtonName, StringComparison.Ordinal))) break;
                spun.Add(Highlighted(picture, Slots(report)));
            }
        }
        Assert.True(spun.Distinct().Count() >= 2 && spun.All(s => s >= 0), "the halo runs round while spinning: " + string.Join(",", spun));

        // stopped: the close button is up, and the halo rests on one slot through several captures (the fixture moves
        // on after its own, the last)
        await run.WaitForButton(VideoRewardRouletteCanvas.CloseButtonName, settled: true);
        var (first, stoppedReport) = await run.CaptureWithReport("rewards-stopped-0.png");
        int restsOn;
        using (first) restsOn = Highlighted(first, Slots(stoppedReport));
        Assert.True(restsOn >= 0, "the halo shows on one slot once stopped");
        var prize = int.Parse(Slots(stoppedReport)[restsOn].Text!);
        var later = new List<int>();
        foreach (var file in new[] { "rewards-stopped-1.png", "rewards-stopped-2.png", "rewards-stopped-3.png", RewardsFixtureScene.Captures[2] })
            using (var again = (await run.CaptureWithReport(file)).Picture)
                later.Add(Highlighted(again, Slots(stoppedReport)));
        Assert.True(later.All(s => s == restsOn), $"the halo rests on slot {restsOn}: {string.Join(",", later)}");

        // the prize: the plain reward dialog, with the slot's points and no video button
        var prizeReport = await run.WaitForReport(r => Reachable(r, "1") && r.Any(e => e.Kind == UiReport.LabelKind && e.Text == prize.ToString())
            && Slots(r).Count == 0, "the prize dialog with the slot's points, the roulette gone");
        Assert.False(Reachable(prizeReport, "2"), "the prize dialog offers no video");
        (await run.CaptureWithReport(RewardsFixtureScene.Captures[3])).Picture.Dispose();

        // the login bonus, a day away: 48 points, and the mint video button above the plain one
        var video = await run.WaitForButton("2", settled: true);
        var (bonus, bonusReport) = await run.CaptureWithReport(RewardsFixtureScene.Captures[4]);
        using (bonus)
        {
            Assert.Contains(bonusReport, e => e.Kind == UiReport.LabelKind && e.Text == "48");
            var plain = bonusReport.Single(e => e.Kind == UiReport.ButtonKind && e.Path.EndsWith("/1", StringComparison.Ordinal));
            Assert.True(video.Y < plain.Y, "the video button stands above the plain one");
            Assert.Matches(Japanese, bonusReport.First(e => e.Kind == UiReport.LabelKind && e.Path.StartsWith(video.Path + "/", StringComparison.Ordinal)).Text ?? "");
            Assert.True(Share(bonus, video, c => Picture.Alike(c, Mint, 14)) > 0.4, "the video button is mint");
        }

        // the video button plays the rewarded video: its card covers the whole window, counting down in Japanese
        await run.ClickButton(window, "2");
        var countdown = new Regex("^あと[0-9]+秒でごほうび$");
        await run.WaitForReport(r => r.Any(e => e.Kind == UiReport.LabelKind && countdown.IsMatch(e.Text ?? "")), "the rewarded video's countdown");
        var (card, cardReport) = await run.CaptureWithReport("rewards-video.png");
        using (card)
        {
            Assert.Contains(cardReport, e => e.Kind == UiReport.LabelKind && countdown.IsMatch(e.Text ?? ""));
            foreach (var (x, y) in new[] { (3, 3), (W - 4, 3), (3, H - 4), (W - 4, H - 4) })
                Assert.True(Dark(card[x, y]), $"the video's backdrop covers the tank at {x},{y}: {card[x, y]}");
            Assert.False(Reachable(cardReport, "2"), "the bonus dialog is behind the video");
        }

        // watched to the end (a close before then gives nothing) and closed: the doubled bonus, collected with its button
        await run.WaitForReport(r => r.Any(e => e.Kind == UiReport.LabelKind && e.Text == "ごほうびゲット！"), "the video's reward earned");
        await run.ClickButton(window, "RewardedClose");
        await run.WaitForReport(r => Reachable(r, "1") && r.Any(e => e.Kind == UiReport.LabelKind && e.Text == "96"), "the doubled bonus");
        (await run.CaptureWithReport("rewards-doubled.png")).Picture.Dispose();
        await run.ClickButton(window, "1");
        Assert.True(await run.WaitForLine("rewards fixture: bonus collected, points " + (RewardsFixtureScene.Points + prize + 96)), "the bonus was collected doubled:\n" + run.Output);
        Assert.True(await run.WaitForExit(), "the fixture did not end:\n" + run.Output);
        Assert.DoesNotContain("[error]", run.Output);
    }

    private static readonly Regex Japanese = new(@"[\u3040-\u30ff\u4e00-\u9fff]");

    private static UiReport.Entry? Label(IReadOnlyList<UiReport.Entry> report, string name) =>
        report.FirstOrDefault(e => e.Kind == UiReport.LabelKind && (e.Path == name || e.Path.EndsWith("/" + name, StringComparison.Ordinal)));

    private static bool Reachable(IReadOnlyList<UiReport.Entry> report, string name) =>
        report.Any(e => e.Kind == UiReport.ButtonKind && e.Reachable && e.Path.EndsWith("/" + name, StringComparison.Ordinal));

    // the points of each slot, slot 0 first
    private static List<UiReport.Entry> Slots(IReadOnlyList<UiReport.Entry> report) =>
        report.Where(e => e.Kind == UiReport.LabelKind && e.Path.Contains("VideoRewardRouletteCanvas/") && e.Path.EndsWith("/Points", StringComparison.Ordinal))
            .OrderBy(e => e.Path, StringComparer.Ordinal).ToList();

    /// <summary>The one slot whose halo shows (a sun ring round its disc), -1 when none or more than one does.</summary>
    private static int Highlighted(Picture picture, IReadOnlyList<UiReport.Entry> slots)
    {
        var lit = new List<int>();
        for (var i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            var scale = s.Width / PointsLabelWidth;
            // the points sit a little under the disc's middle
            var cx = s.X + s.Width / 2;
            var cy = s.Y + s.Height / 2 - SlotSize * 0.05f * scale;
            var radius = (SlotSize + HaloSize) / 4 * scale;
            var sun = 0;
            const int around = 24;
            for (var k = 0; k < around; k++)
            {
                var a = k * 2 * MathF.PI / around;
                if (Picture.Alike(picture[(int)(cx + radius * MathF.Cos(a)), (int)(cy + radius * MathF.Sin(a))], Sun, 16)) sun++;
            }
            if (sun > around * 3 / 4) lit.Add(i);
        }
        return lit.Count == 1 ? lit[0] : -1;
    }

    // the share of an entry's rectangle whose pixels pass the test
    private static double Share(Picture picture, UiReport.Entry e, Func<SKColor, bool> test)
    {
        int x0 = (int)e.X, y0 = (int)e.Y, x1 = (int)(e.X + e.Width), y1 = (int)(e.Y + e.Height);
        var area = Math.Max(1, (x1 - x0) * (y1 - y0));
        return picture.Count(x0, y0, x1, y1, test) / (double)area;
    }

    private static bool Dark(SKColor c) => c.Red < 90 && c.Green < 110 && c.Blue < 130;
}
