using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zundle.Platform;
using Zundle.Platform.Net;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform;

/// <summary>A real HTTP server on 127.0.0.1 that answers by path.</summary>
internal sealed class LocalServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<string, (int Status, string Type, byte[] Body)> _answer;

    public LocalServer(Func<string, (int, string, byte[])> answer)
    {
        _answer = answer;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Root = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Root);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Root { get; }
    public int Requests;

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref Requests);
            var (status, type, body) = _answer(ctx.Request.Url!.PathAndQuery);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = type;
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    public void Dispose() { _listener.Stop(); _listener.Close(); }
}

public class NetTests
{
    private sealed class Notice { public int id = 0; public string link_url = ""; public string Title { get; set; } = ""; }

    private static readonly byte[] Png = { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 };

    private static LocalServer Server() => new(path => path switch
    {
        "/notice?lang=ja" => (200, "application/json; charset=utf-8", Encoding.UTF8.GetBytes("[{\"id\":3,\"link_url\":\"https://x/\",\"title\":\"お知らせ\"}]")),
        "/pic.png" => (200, "image/png", Png),
        _ => (404, "text/plain", Encoding.UTF8.GetBytes("no such page")),
    });

    /// <summary>Steps frames until the callback ran; the reply travels on real sockets, so wait for it in wall time.</summary>
    private static void Pump(TestEngine t, Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            t.Step();
            if (!done()) Thread.Sleep(2);
        }
        Assert.True(done(), "no reply within 20 s");
    }

    [Fact]
    public void Texts_and_pictures_complete_on_the_main_loop_and_errors_are_failures()
    {
        using var server = Server();
        using var t = new TestEngine();
        var http = HttpService.OpenFor(t.Engine);
        var mainThread = Environment.CurrentManagedThreadId;
        var replies = new Dictionary<string, (HttpReply Reply, int Thread)>();
        void Get(string name, string url, bool bytes)
        {
            if (bytes) http.GetBytes(url, r => replies[name] = (r, Environment.CurrentManagedThreadId));
            else http.GetText(url, r => replies[name] = (r, Environment.CurrentManagedThreadId));
        }
        Get("text", server.Root + "notice?lang=ja", false);
        Get("pic", server.Root + "pic.png", true);
        Get("404", server.Root + "missing", false);
        Get("refused", "http://127.0.0.1:1/", false);
        Get("bad", "file:///etc/passwd", false);
        Assert.Empty(replies); // never synchronous, not even a refusal
        Pump(t, () => replies.Count == 5);

        Assert.All(replies.Values, r => Assert.Equal(mainThread, r.Thread));
        Assert.True(replies["text"].Reply.Success);
        Assert.StartsWith("[{\"id\":3", replies["text"].Reply.Text);
        Assert.Equal(Png, replies["pic"].Reply.Bytes);
        Assert.False(replies["404"].Reply.Success);
        Assert.Equal(404, replies["404"].Reply.StatusCode);
        Assert.False(replies["refused"].Reply.Success);
        Assert.NotEmpty(replies["refused"].Reply.Error);
        Assert.False(replies["bad"].Reply.Success);
        Assert.Equal(3, server.Requests); // the file address never left the game
    }

    [Fact]
    public void The_short_form_gives_the_body_or_nothing()
    {
        using var server = Server();
        using var t = new TestEngine();
        IHttpService http = HttpService.OpenFor(t.Engine);
        (bool, string)? ok = null, missing = null;
        http.GetText(server.Root + "notice?lang=ja", (s, text) => ok = (s, text));
        http.GetText(server.Root + "missing", (s, text) => missing = (s, text));
        Pump(t, () => ok is not null && missing is not null);
        Assert.True(ok!.Value.Item1);
        Assert.Equal((false, ""), missing);
        var notices = JsonMapper.FromJsonArray<Notice>(ok.Value.Item2);
        Assert.Equal((3, "https://x/", "お知らせ"), (notices![0].id, notices[0].link_url, notices[0].Title));
    }

    private sealed class Asker : Component { }

    [Fact]
    public void A_reply_for_a_component_destroyed_meanwhile_is_dropped()
    {
        using var server = Server();
        using var t = new TestEngine();
        IHttpService http = HttpService.OpenFor(t.Engine);
        var kept = new GameObject("kept").AddComponent<Asker>();
        var gone = new GameObject("gone").AddComponent<Asker>();
        var heard = new List<string>();
        http.GetText(server.Root + "notice?lang=ja", kept, (ok, _) => heard.Add("kept " + ok));
        http.GetText(server.Root + "notice?lang=ja", gone, (ok, _) => heard.Add("gone " + ok));
        http.GetText("file:///etc/hosts", gone, r => heard.Add("gone refused"));
        EngineObject.DestroyImmediate(gone.GameObject);
        Pump(t, () => heard.Count > 0 && server.Requests == 2);
        // the other reply is served as quickly; give it time to come back before looking
        Thread.Sleep(200);
        t.Step();
        t.Step();
        Assert.Equal(["kept True"], heard);
    }

    [Theory]
    [InlineData("{\"id\":5,\"extra\":true}", 5)]
    [InlineData("{\"id\":\"7\"}", 7)]
    [InlineData("{}", 0)]
    [InlineData("{\"id\":\"seven\"}", null)]
    [InlineData("{\"id\":", null)]
    [InlineData("[{\"id\":1}]", null)]
    [InlineData("null", null)]
    [InlineData("", null)]
    [InlineData("<html>", null)]
    public void Objects_map_by_field_name_and_anything_else_gives_null(string json, int? id)
    {
        var mapped = JsonMapper.FromJson<Notice>(json);
        Assert.Equal(id, mapped?.id);
        Assert.Equal(id is not null, JsonMapper.TryFromJson<Notice>(json, out _));
    }

    [Theory]
    [InlineData("[]", 0)]
    [InlineData("[{\"id\":1},{\"id\":2}]", 2)]
    [InlineData("{\"id\":1}", null)]
    [InlineData("[1,2]", null)]
    [InlineData("[{\"id\":1},null]", null)]
    [InlineData("[{\"id\":[]}]", null)]
    public void Arrays_map_to_lists_or_give_null(string json, int? count) =>
        Assert.Equal(count, JsonMapper.FromJsonArray<Notice>(json)?.Count);
}
