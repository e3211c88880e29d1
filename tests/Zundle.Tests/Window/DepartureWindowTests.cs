using System.Runtime.InteropServices;
using System.Text.Json;
using Zundle.Platform;
using Zundle.Platform.Hosting;
using Zundle.Platform.Notifications;
using Zundle.Platform.Share;
using Zundle.Platform.UI;
using Zundle.Tests.Support;
using Type = Zundle.Aquarium.PlayerManager.PLAYER_TYPE;

namespace Zundle.Tests.Window;

/// <summary>What only the real window shows of leaving and of the photo: a logout's signal, the captured tank in the share panel.</summary>
public class DepartureWindowTests
{
    private const int Width = 540, Height = 720;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    // The window's close button: what a window manager sends when it is pressed, a WM_DELETE_WINDOW client message.
    private static void PressCloseButton(WindowRun run, string window)
    {
        var display = XOpenDisplay(run.Display);
        Assert.True(display != IntPtr.Zero, $"no X display {run.Display}");
        try
        {
            var protocols = XInternAtom(display, "WM_PROTOCOLS", false);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", false);
            var id = (IntPtr)long.Parse(window, System.Globalization.CultureInfo.InvariantCulture);
            // XClientMessageEvent on a 64-bit X library: type, serial, send_event, display, window, message_type, format, data.l[5]
            var ev = new long[24];
            ev[0] = ClientMessage;
            ev[2] = 1;
            ev[3] = display;
            ev[4] = id;
            ev[5] = protocols;
            ev[6] = 32;
            ev[7] = delete;
            Assert.NotEqual(0, XSendEvent(display, id, false, IntPtr.Zero, ev));
            XFlush(display);
        }
        finally { XCloseDisplay(display); }
    }

    private const int ClientMessage = 33;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr mask, long[] ev);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);

    [WindowFact]
    public async Task The_window_s_close_button_leaves_the_reminders()
    {
        using var run = new WindowRun(["--lang", "en"], new Dictionary<string, string> { ["ZUNDLE_WINDOW_SIZE"] = $"{Width}x{Height}" }, Seed);
        var window = await run.FindWindow();
        Assert.True(window is not null, "no window titled Zundle:\n" + run.Output);
        Assert.True(await run.WaitFor(() => run.Output.Contains("/Boot/Day1")), "the tank did not open:\n" + run.Output);
        PressCloseButton(run, window!);
        Assert.True(await run.WaitForExit(), "the game did not end on its close button:\n" + run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(49, ScheduledTexts(run.DataDirectory).Count(t => t == "Nuppo misses you. Come and say hello!"));
        Assert.DoesNotContain("[error]", run.Output);
    }

    // a tank made now (the window plays on the real clock) with one pet, in English; its water as a first tank's, or changed now
    private static void Seed(string dir) => Seed(dir, freshWater: false);

    private static void Seed(string dir, bool freshWater)
    {
        using var game = new TestGame(dir, new ManualClock(DateTime.Now), options: o => o with { Language = "en" });
        game.StartWithFirstPet(Type.nuppo_whit);
        if (freshWater) SaveWrapper.SetDateNow(WaterManager.lastWaterChangeDateSaveKey);
        game.EndRun();
    }

    private static List<string> ScheduledTexts(string dir)
    {
        var path = Path.Combine(dir, LocalNotificationService.FileName);
        if (!File.Exists(path)) return new();
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("scheduled").EnumerateArray().Select(e => e.GetProperty("text").GetString()!).ToList();
    }

    [WindowTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(1, "SIGHUP")]
    public async Task A_logout_s_signal_quits_through_the_game_and_leaves_its_reminders(int signal, string name)
    {
        using var run = new WindowRun(["--lang", "en"], new Dictionary<string, string> { ["ZUNDLE_WINDOW_SIZE"] = $"{Width}x{Height}" }, Seed);
        Assert.True(await run.FindWindow() is not null, "no window titled Zundle:\n" + run.Output);
        // the tank has opened and cleared what the seeding left
        Assert.True(await run.WaitFor(() => run.Output.Contains("/Boot/Day1")), "the tank did not open:\n" + run.Output);
        Assert.Equal(0, kill(run.ProcessId, signal));
        Assert.True(await run.WaitForExit(), $"the game did not end on {name}:\n" + run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains($"{name} received: quitting", run.Output);
        var texts = ScheduledTexts(run.DataDirectory);
        Assert.Equal(49, texts.Count(t => t == "Nuppo misses you. Come and say hello!"));
        Assert.DoesNotContain("[error]", run.Output);
    }

    [WindowFact]
    public async Task The_photo_key_shares_a_capture_of_the_tank_in_the_share_panel()
    {
        // freshly changed water, so the water in the picture is plain blue under no murky tint
        using var run = new WindowRun(["--lang", "en"], new Dictionary<string, string> { ["ZUNDLE_WINDOW_SIZE"] = $"{Width}x{Height}" }, dir => Seed(dir, freshWater: true));
        var window = await run.FindWindow();
        Assert.True(window is not null, "no window titled Zundle:\n" + run.Output);
        Assert.True(await run.WaitFor(() => run.Output.Contains("/Boot/Day1")), "the tank did not open:\n" + run.Output);
        // the photo button stands where the game reports it, settled, before its key is pressed
        var button = await run.WaitForButton(AppManager.PICTURE, settled: true);
        await run.XDoTool("windowfocus", "--sync", window!);
        await run.XDoTool("key", "c");
        // the share sheet is up once its close button, faded in, takes a press
        await run.WaitForButton(ShareSheet.CloseButton, settled: true);
        using var shot = await run.Capture("photo-shared.png");
        Assert.Contains("/Button/picture", run.Output);
        var picture = Path.Combine(run.DataDirectory, "screenShotNormal.png");
        Assert.True(File.Exists(picture), "no picture:\n" + run.Output);
        using var tank = new Picture(picture);
        Assert.Equal((Width, Height), (tank.Width, tank.Height));
        // the tank as the player saw it, the bars included: open water below the status bar, and the button bar's
        // light plate below the photo button, in its padding
        var view = new TankView(Width, Height);
        var (top, bottom) = (view.Row(TankScenery.HalfHeight - 0.4f), view.Row(TankScenery.HalfHeight - 1.4f));
        var water = tank.Count(0, top, Width, bottom, c => c.Blue > c.Red + 20);
        Assert.True(water > 0.85 * Width * (bottom - top), $"{water} of {Width * (bottom - top)} pixels of water in the picture from row {top} to {bottom}");
        var below = UiReport.Centre(button) with { Y = button.Y + button.Height + UiStyle.Gap * Canvas.ScaleFor((Width, Height)) / 2 };
        var bar = tank[(int)below.X, (int)below.Y];
        Assert.True(bar.Red > 220 && bar.Green > 210, $"the button bar at {below} is {bar}");

        // the share card stands over the dimmed tank
        Assert.True(shot.Near(60, Height * 2 / 3, "#fffaf2", 8), $"the card is {shot[60, Height * 2 / 3]}");
        int Sum(SkiaSharp.SKColor c) => c.Red + c.Green + c.Blue;
        Assert.True(Sum(shot[4, Height / 3]) + 60 < Sum(tank[4, Height / 3]), $"the edge is {shot[4, Height / 3]} against {tank[4, Height / 3]}");
        Assert.DoesNotContain("[error]", run.Output);
    }
}
