/*
 * Follows ServerNotice from its request to the dialog and the callback, against three kinds of
 * server: the real app server with a content file, a RawPeer sending chosen bytes, and a peer that
 * stays silent. Game builds a TestGame pointed at the server, Check starts a request and plays
 * frames until a dialog opens or an answer comes, and OpenDialog reads the panel stack. The
 * callback gets true once a shown notice is confirmed with OK, and false when there is nothing to
 * show. Which notices were already shown is kept in the data directory, so launches that share a
 * folder continue from one another.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zundle.Platform;
using Zundle.Platform.Device;
using Zundle.Platform.Net;
using Zundle.Platform.UI;
using Zundle.Tests.AppServerTests;
using Zundle.Tests.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests.Services;

/// <summary>
/// A peer on 127.0.0.1 that reads a request and then answers with raw bytes of the test's choosing, or hangs up
/// without a word (null).
/// </summary>
internal sealed class RawPeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so peers do not collide with each other or with
    /// other programs.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, string?> _answer;
    private readonly CancellationTokenSource _stop = new();

    /// <summary>
    /// The listener must be started before Root is built, because the real port is known only from
    /// then on. Accepting runs in the background, so the constructor returns at once.
    /// </summary>
    public RawPeer(Func<string, string?> answer)
    {
        _answer = answer;
        _listener.Start();
        Root = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(Serve);
    }

    public string Root { get; }

    /// <summary>The request lines seen, in order.</summary>
    public List<string> Requests { get; } = new();

    /// <summary>An HTTP/1.1 reply with the given status, media type and body.</summary>
    public static string Reply(int status, string type, string body)
    {
        // Content-Length counts bytes, not characters: a Korean syllable is one character but
        // three bytes in UTF-8, and a count that is too small would cut the body.
        var bytes = Encoding.UTF8.GetByteCount(body);
        return $"HTTP/1.1 {status} X\r\nContent-Type: {type}\r\nContent-Length: {bytes}\r\nConnection: close\r\n\r\n{body}";
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the pending accept throw, which is how the
            // loop ends on Dispose.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Gives the connection a task of its own, so a slow client does not hold up the next
            // accept.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var head = new StringBuilder();
                    var buffer = new byte[4096];
                    // A request can arrive in several pieces, so reading goes on until the blank
                    // line that ends the headers. A client that closes earlier gets no answer and
                    // is not recorded.
                    while (!head.ToString().Contains("\r\n\r\n"))
                    {
                        var n = await stream.ReadAsync(buffer);
                        if (n == 0) return;
                        head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    var line = head.ToString().Split("\r\n")[0];
                    // Connections are served on parallel tasks, and List does not allow concurrent
                    // adds.
                    lock (Requests) Requests.Add(line);
                    // With a null answer nothing is written, and leaving the using block closes
                    // the connection, which the client sees as a hang-up.
                    if (_answer(line) is { } reply) await stream.WriteAsync(Encoding.UTF8.GetBytes(reply));
                }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>The notices of the app server as a player meets them at the start of the tank.</summary>
public class ServerNoticeTests
{
    /// <summary>
    /// The device and the time limit go in through the before hook, ahead of the game's own start.
    /// Passing null as language sets no language for the run, which leaves the choice to what was
    /// saved.
    /// </summary>
    private static TestGame Game(string serverUrl, string? dataDirectory = null, ScriptedDevice? device = null, TimeSpan? timeout = null,
        string? language = "en") => new(
        dataDirectory,
        options: o => o with { Language = language, ServerUrl = serverUrl },
        before: e =>
        {
            e.SetService<IDeviceInfo>(device ?? new ScriptedDevice());
            if (timeout is { } t) HttpService.OpenFor(e, t);
        });

    private static ServerNoticeDialog? OpenDialog(TestEngine t) => PanelStack.Of(t.Engine).TopOf<ServerNoticeDialog>();

    /// <summary>Starts the check and plays frames until it has shown a dialog or called back; the answers heard so far.</summary>
    private static List<bool> Check(TestGame game)
    {
        // The callback keeps writing to this list after the method returns. A caller can therefore
        // see it empty while the dialog is open and find the answer in it after pressing OK.
        var answers = new List<bool>();
        ServerNotice.Instance.CheckServerNotice(answers.Add);
        Assert.True(game.RunUntilDone(() => answers.Count > 0 || OpenDialog(game) is not null), "the check neither showed a notice nor called back");
        return answers;
    }

    /// <summary>
    /// Notice A has a picture and a page and B has neither, so the two cover both dialog layouts
    /// and both outcomes of pressing OK.
    /// </summary>
    private static string ContentWithTwoNotices()
    {
        var path = Path.Combine(TestEngine.NewDataDirectory(), "content.json");
        File.WriteAllText(path, """
        {
          "apps": {
            "zundle": {
              "notices": [
                { "id": "A", "image": "/notices/welcome.png", "link": "/news.html", "text": { "en": "Notice A", "ko": "공지 A" } },
                { "id": "B", "text": { "en": "Notice B", "ko": "공지 B" } }
              ],
              "transfer": { "en": { "title": "Code", "text": "[code]" } }
            }
          }
        }
        """);
        return path;
    }

    [Fact]
    public async Task Notices_A_and_B_show_one_per_launch_with_picture_and_page_then_none_and_the_language_follows_a_switch()
    {
        await using var server = await RunningServer.StartAsync(extra: new[] { "--content", ContentWithTwoNotices() });
        // The three launches share this folder. That carries the shown notices and the chosen
        // language from one to the next.
        var folder = TestEngine.NewDataDirectory();
        // One device serves the first two launches, so its list of opened pages still holds A's
        // page when the second checks that B added none.
        var device = new ScriptedDevice();

        using (var first = Game(server.Root, folder, device))
        {
            first.StartWithFirstPet();
            var answers = Check(first);
            var dialog = OpenDialog(first)!;
            Assert.Empty(answers);
            Assert.Equal("Notice A", dialog.BodyText);
            Assert.True(dialog.UsesPictureLayout);
            Assert.True(first.RunUntilDone(() => dialog.HasPicture), "the notice's picture did not arrive");
            // shown counts from the opening, before any press
            Assert.Equal(1, SaveWrapper.GetInt("serverNoticeResult_A", 0));
            first.Click(ServerNoticeDialog.OK);
            first.Step(30);
            Assert.Equal(new[] { true }, answers);
            // The relative link "/news.html" comes out as a full address on the server; Root
            // already ends in a slash.
            Assert.Equal(new[] { server.Root + "news.html" }, device.OpenedUrls);
            Assert.Null(OpenDialog(first));
            // the player switches to Korean before leaving
            StringMasterManager.Instance.ChangeCurrentLangName("ko");
            first.EndRun();
        }

        using (var second = Game(server.Root, folder, device, language: null))
        {
            // the launch's own check asks in the language chosen last time
            Assert.True(second.RunUntilDone(() => OpenDialog(second) is not null), "the second launch showed no notice");
            var dialog = OpenDialog(second)!;
            Assert.Equal("공지 B", dialog.BodyText);
            Assert.False(dialog.UsesPictureLayout);
            second.Click(ServerNoticeDialog.OK);
            second.Step(30);
            Assert.Null(OpenDialog(second));
            Assert.Single(device.OpenedUrls); // B has no page
            second.EndRun();
        }

        // Both notices are recorded as shown by now, so the check has nothing left and answers
        // false without a dialog.
        using var third = Game(server.Root, folder, device);
        third.Step(5);
        var none = Check(third);
        third.Step(30);
        Assert.Equal(new[] { false }, none);
        Assert.Null(OpenDialog(third));
    }

    public static TheoryData<string, string?, string?> Replies => new()
    {
        // what the peer sends, and the text of the notice shown (none: the check reports false)
        { "an empty list", RawPeer.Reply(200, "application/json", "[]"), null },
        { "an empty object", RawPeer.Reply(200, "application/json", "{}"), null },
        { "an HTML error page", RawPeer.Reply(500, "text/html", "<html><body>Internal error</body></html>"), null },
        { "an HTML page that says 200", RawPeer.Reply(200, "text/html", "<html><body>Sign in to the hotel Wi-Fi</body></html>"), null },
        { "garbage in brackets", RawPeer.Reply(200, "application/json", "[{\"id\": 3, \"text\": ]"), null },
        { "a cut connection", null, null },
        { "a notice without an id before one with", RawPeer.Reply(200, "application/json",
            "[{\"text\":\"nobody's\"},{\"id\":\"c\",\"text\":\"with an id\",\"image_url\":\"\"}]"), "with an id" },
        { "a notice whose page is no web address", RawPeer.Reply(200, "application/json",
            "[{\"id\":\"d\",\"text\":\"look here\",\"image_url\":\"\",\"link_url\":\"file:///etc/passwd\"}]"), "look here" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Whatever_the_server_answers_the_callback_runs_once_and_the_frames_go_on(string what, string? reply, string? shown)
    {
        // Sends the same reply whatever is requested, so the case does not depend on the path.
        using var peer = new RawPeer(_ => reply);
        var device = new ScriptedDevice();
        using var game = Game(peer.Root, device: device);
        game.StartWithFirstPet();
        // Taken before the check, to prove that frames passed while the answer was on its way.
        var frame = game.Engine.Time.FrameCount;
        var answers = Check(game);
        Assert.True(game.Engine.Time.FrameCount > frame, what);
        if (shown is null)
        {
            Assert.Equal(new[] { false }, answers);
            Assert.Null(OpenDialog(game));
        }
        else
        {
            Assert.Equal(shown, OpenDialog(game)!.BodyText);
            Assert.False(OpenDialog(game)!.UsesPictureLayout);
            game.Click(ServerNoticeDialog.OK);
            game.Step(30);
            Assert.Equal(new[] { true }, answers);
            // Holds for the file: link too: the notice is shown and confirmed with true, but no
            // page is opened.
            Assert.Empty(device.OpenedUrls);
        }
        // Another 60 frames would bring out a late second callback.
        game.Step(60);
        Assert.Single(answers);
        Assert.Equal(AppManager.STATE.NORMAL, AppManager.Instance.state);
        Assert.Contains(peer.Requests, r => r.Contains("?appid=zundle&osname=android&version=1.7&lang=en", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_that_stays_silent_costs_a_false_after_the_time_limit_while_the_tank_plays_on()
    {
        using var peer = new MisbehavingPeer(MisbehavingPeer.Kind.Silent);
        // The short limit keeps the test quick and still leaves room for well over the ten frames
        // demanded below.
        using var game = Game(peer.Root, timeout: TimeSpan.FromSeconds(1));
        game.StartWithFirstPet();
        var answers = new List<bool>();
        // Calls the check directly instead of through the helper, because the frame count and the
        // dropped pellet have to come between the request and the waiting.
        ServerNotice.Instance.CheckServerNotice(answers.Add);
        var framesBefore = game.Engine.Time.FrameCount;
        // a pellet dropped meanwhile falls: the frames run while the request waits
        EngineObject.FindObjectOfType<ButtonManager>()!.OnButtonInput(ButtonManager.FOOD);
        Assert.True(game.RunUntilDone(() => answers.Count > 0), "no answer after the time limit");
        Assert.Equal(new[] { false }, answers);
        Assert.True(game.Engine.Time.FrameCount - framesBefore > 10, "the frames stood still while the request waited");
        Assert.True(peer.Connections >= 1);
        game.Step(60);
        Assert.Single(answers);
    }
}
