/*
 * Exercises the HTTP service, the analytics transport, JSON mapping and save snapshots. The
 * network tests talk over real loopback sockets, either to LocalServer, which answers properly by
 * path, or to MisbehavingPeer, which stalls or floods. Both serve from pool threads, while replies
 * reach the test only as the engine is stepped, so a test starts its requests, calls Pump until
 * the callbacks have run, and then asserts. The mapping and snapshot tests need neither engine nor
 * network.
 */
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
    /// <summary>
    /// HttpListener cannot pick a free port by itself, which is why the constructor asks a
    /// TcpListener for one first.
    /// </summary>
    private readonly HttpListener _listener = new();
    private readonly Func<string, (int Status, string Type, byte[] Body)> _answer;

    public LocalServer(Func<string, (int, string, byte[])> answer)
    {
        _answer = answer;
        // Binding to port 0 makes the system choose a free port. The probe has to be stopped
        // before the real listener starts, or the port would still be taken.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // The closing slash is required by HttpListener prefixes, and it is why the tests append
        // paths without a leading one.
        Root = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Root);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string Root { get; }
    /// <summary>
    /// A field rather than a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int Requests;

    /// <summary>
    /// Handles one request at a time. Stopping the listener in Dispose makes the pending
    /// GetContextAsync throw, and the catch ends the loop.
    /// </summary>
    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Counted before the answer is sent, so by the time a client holds its reply the
            // request is already in the total.
            Interlocked.Increment(ref Requests);
            var (status, type, body) = _answer(ctx.Request.Url!.PathAndQuery);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = type;
            // The length is in bytes, so Japanese text must be encoded before it is measured, and
            // it has to be set before the body is written.
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    public void Dispose() { _listener.Stop(); _listener.Close(); }
}

/// <summary>
/// A peer on 127.0.0.1 that misbehaves on purpose: it accepts and never answers, or it answers 200 and then sends
/// without end (up to a bound, so a test that goes wrong still stops), counting what it managed to send.
/// </summary>
public sealed class MisbehavingPeer : IDisposable
{
    /// <summary>
    /// Endless sends no Content-Length, so a client can find out the size only by counting what it
    /// reads. AnnouncedHuge declares 209715200 bytes (200 MiB) in its header, so a client can
    /// refuse before reading the body.
    /// </summary>
    public enum Kind { Silent, Endless, AnnouncedHuge }

    /// <summary>The most an endless reply sends before it gives up by itself.</summary>
    public const long SendBound = 512L * 1024 * 1024;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Kind _kind;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Holds the accepted connections open until Dispose. Serve adds to it from a pool thread while
    /// Dispose walks it from the test's, hence the lock.
    /// </summary>
    private readonly List<TcpClient> _held = new();
    private long _sent;

    public MisbehavingPeer(Kind kind)
    {
        _kind = kind;
        _listener.Start();
        Root = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(Serve);
    }

    public string Root { get; }
    /// <summary>
    /// Counts body bytes handed to the socket over all connections, without the headers. Some may
    /// still sit in socket buffers, so the number can run ahead of what the client has read.
    /// </summary>
    public long BytesSent => Interlocked.Read(ref _sent);
    public int Connections;

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref Connections);
            lock (_held) _held.Add(client);
            // Not awaited, so that further connections are accepted while this one is being
            // flooded.
            if (_kind != Kind.Silent) _ = Task.Run(() => Flood(client));
        }
    }

    private async Task Flood(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var length = _kind == Kind.AnnouncedHuge ? "Content-Length: 209715200\r\n" : "";
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\n{length}Connection: close\r\n\r\n"), _stop.Token);
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, (byte)'[');
            // At 64 KiB a chunk, the bound is reached after 8192 writes if the client never hangs
            // up.
            while (BytesSent < SendBound)
            {
                await stream.WriteAsync(chunk, _stop.Token);
                Interlocked.Add(ref _sent, chunk.Length);
            }
        }
        catch (Exception) { /* the client hung up: what it stopped at is in BytesSent */ }
    }

    public void Dispose()
    {
        // Cancelling releases both the pending accept and any write in progress; the held clients
        // are closed last, which is what ends a silent connection.
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}

public class NetTests
{
    /// <summary>
    /// The tests' JSON has the key title in lower case, yet it fills Title, so the mapping must
    /// keep tolerating that difference. An id absent from the JSON stays 0.
    /// </summary>
    private sealed class Notice { public int id = 0; public string link_url = ""; public string Title { get; set; } = ""; }

    private static readonly byte[] Png = { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 };

    /// <summary>
    /// Matches on path and query together, so a request that loses its ?lang=ja gets the 404 answer
    /// instead of the notice.
    /// </summary>
    private static LocalServer Server() => new(path => path switch
    {
        "/notice?lang=ja" => (200, "application/json; charset=utf-8", Encoding.UTF8.GetBytes("[{\"id\":3,\"link_url\":\"https://x/\",\"title\":\"お知らせ\"}]")),
        "/pic.png" => (200, "image/png", Png),
        _ => (404, "text/plain", Encoding.UTF8.GetBytes("no such page")),
    });

    /// <summary>Steps frames until the callback ran; the reply travels on real sockets, so wait for it in wall time.</summary>
    private static void Pump(TestEngine t, Func<bool> done)
    {
        // Wall time bounds the wait at 20 s, so a reply that never comes fails the assertion below
        // instead of hanging the run.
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
        // Needs no lock as long as callbacks run on the stepping thread, which the thread id
        // stored with each reply goes on to prove.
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
        // The three are text, pic and 404. The refused request went to port 1, where this server
        // does not listen.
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
        // The 404 came with the body "no such page", but the short form hands on an empty text for
        // a failure.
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
        // Destroyed before the first frame is stepped, so none of the callbacks can have run yet.
        EngineObject.DestroyImmediate(gone.GameObject);
        // Waiting for two requests shows that the destroyed component's request really went out,
        // so its silence comes from the dropped reply and not from a request never made.
        Pump(t, () => heard.Count > 0 && server.Requests == 2);
        // the other reply is served as quickly; give it time to come back before looking
        Thread.Sleep(200);
        t.Step();
        t.Step();
        Assert.Equal(["kept True"], heard);
    }

    /// <summary>
    /// A null id means that mapping must fail. A number in quotes is accepted ("7" gives 7) and
    /// unknown keys are ignored, but a value that is no number voids the whole object.
    /// </summary>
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

    /// <summary>
    /// One bad element voids the list: an object followed by null gives null, not a list of one.
    /// </summary>
    [Theory]
    [InlineData("[]", 0)]
    [InlineData("[{\"id\":1},{\"id\":2}]", 2)]
    [InlineData("{\"id\":1}", null)]
    [InlineData("[1,2]", null)]
    [InlineData("[{\"id\":1},null]", null)]
    [InlineData("[{\"id\":[]}]", null)]
    public void Arrays_map_to_lists_or_give_null(string json, int? count) =>
        Assert.Equal(count, JsonMapper.FromJsonArray<Notice>(json)?.Count);

    [Fact]
    public void A_peer_that_accepts_and_stays_silent_costs_a_failure_after_our_own_time_limit()
    {
        using var peer = new MisbehavingPeer(MisbehavingPeer.Kind.Silent);
        using var t = new TestEngine();
        // The limit is cut to half a second to keep the test short, and the expected error text
        // quotes it.
        var http = HttpService.OpenFor(t.Engine, TimeSpan.FromSeconds(0.5));
        HttpReply? text = null, picture = null, post = null;
        http.GetText(peer.Root + "notice", r => text = r);
        http.GetBytes(peer.Root + "pic.png", r => picture = r);
        http.PostText(peer.Root + "dataTransfer_add", "{}", "application/json", r => post = r);
        Pump(t, () => text is not null && picture is not null && post is not null);
        Assert.All(new[] { text!, picture!, post! }, r =>
        {
            Assert.False(r.Success);
            Assert.Equal("no complete reply within 0.5 s", r.Error);
        });
        // All three connections were accepted, so the failures come from the silence and not from
        // a refused connection.
        Assert.Equal(3, peer.Connections);
    }

    [Theory]
    [InlineData(MisbehavingPeer.Kind.Endless, false)]
    [InlineData(MisbehavingPeer.Kind.Endless, true)]
    [InlineData(MisbehavingPeer.Kind.AnnouncedHuge, false)]
    [InlineData(MisbehavingPeer.Kind.AnnouncedHuge, true)]
    public void A_reply_past_its_bound_is_a_failure_and_reading_stops_there(MisbehavingPeer.Kind kind, bool picture)
    {
        using var peer = new MisbehavingPeer(kind);
        using var t = new TestEngine();
        var http = HttpService.OpenFor(t.Engine);
        HttpReply? reply = null;
        if (picture) http.GetBytes(peer.Root + "pic.png", r => reply = r);
        else http.GetText(peer.Root + "notice", r => reply = r);
        Pump(t, () => reply is not null);
        var bound = picture ? HttpService.MaxPictureBytes : HttpService.MaxTextBytes;
        Assert.False(reply!.Success);
        // The message is the same whether the size was announced in the header or only found by
        // counting.
        Assert.Equal($"reply larger than {bound} bytes; not read", reply.Error);
        // The part read before the bound is thrown away, so a caller never sees a truncated body.
        Assert.Empty(reply.Bytes);
        // what the peer got out before the client hung up: the bound and what the sockets hold, not the whole reply
        Assert.InRange(peer.BytesSent, 0, bound + 16L * 1024 * 1024);
    }

    [Fact]
    public async Task Analytics_looks_only_at_the_collectors_status_and_never_reads_its_reply()
    {
        using var peer = new MisbehavingPeer(MisbehavingPeer.Kind.Endless);
        using var transport = new Zundle.Platform.Analytics.HttpCollectorTransport(new Uri(peer.Root + "collect"));
        transport.Send(new Zundle.Platform.Analytics.AnalyticsHit([new("t", "event")]));
        // The time limit turns a transport that hangs on the endless reply into a
        // TimeoutException.
        await transport.Idle().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(1, peer.Connections);
        // Sixteen MiB leaves room for socket buffers; a transport that read on would let the count
        // climb towards the 512 MiB bound.
        Assert.InRange(peer.BytesSent, 0, 16L * 1024 * 1024);
    }

    [Fact]
    public void A_snapshot_reads_back_entry_for_entry_whatever_its_texts_hold()
    {
        // Values travel as text beside a type name. The samples are ones a careless round trip
        // would spoil: quotes, markup, a literal backslash, a NUL, a character beyond U+FFFF, the
        // smallest int and an empty text.
        var sent = SaveSnapshot.Of(
        [
            new("kvs/pet_name_0", "text", "ポチ \"&\" <b>\\n\u0000\U0001F41F"),
            new("kvs/points", "int32", "-2147483648"),
            new("kvs/growth", "float32", "0.1"),
            new("kvs/empty", "text", ""),
        ]);
        Assert.Equal(SaveSnapshotRead.Ok, SaveSnapshot.TryParse(sent.ToJson(), out var back));
        Assert.Equal(SaveSnapshot.CurrentFormat, back!.Format);
        Assert.Equal(sent.Entries, back.Entries);
        // The snapshot sits in the reply as a nested JSON object, not as a quoted string.
        var reply = "{\"date_text\":\"2026-03-14 09:26 UTC\",\"name\":\"\",\"type\":\"\",\"snapshot\":" + sent.ToJson() + "}";
        Assert.Equal(SaveSnapshotRead.Ok, SaveSnapshot.TryParseReply(reply, out var fromReply));
        Assert.Equal(sent.Entries, fromReply!.Entries);
        Assert.Equal(SaveSnapshotRead.Damaged, SaveSnapshot.TryParseReply("{\"date_text\":\"x\",\"name\":\"\",\"type\":\"\"}", out _));
    }

    /// <summary>
    /// The format number is judged before the entries: format 2 gives NewerFormat even though its
    /// entries are a string, which in format 1 would be damage. A missing or fractional format, an
    /// entry without a value and a key containing a line break are all Damaged.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":1,\"entries\":[]}", SaveSnapshotRead.Ok)]
    [InlineData("{\"format\":2,\"entries\":\"whatever a later game writes\"}", SaveSnapshotRead.NewerFormat)]
    [InlineData("{\"format\":1,\"entries\":[{\"key\":\"a\",\"type\":\"int32\"}]}", SaveSnapshotRead.Damaged)]
    [InlineData("{\"format\":1,\"entries\":[{\"key\":\"a\\n\",\"type\":\"int32\",\"value\":\"1\"}]}", SaveSnapshotRead.Damaged)]
    [InlineData("{\"format\":1.5,\"entries\":[]}", SaveSnapshotRead.Damaged)]
    [InlineData("{\"entries\":[]}", SaveSnapshotRead.Damaged)]
    [InlineData("{\"format\":1,\"entries\":[", SaveSnapshotRead.Damaged)]
    [InlineData("<html>", SaveSnapshotRead.Damaged)]
    public void A_snapshot_of_a_newer_format_is_told_apart_from_a_damaged_one(string json, SaveSnapshotRead expected)
    {
        Assert.Equal(expected, SaveSnapshot.TryParse(json, out var snapshot));
        // The out value is set for Ok alone, so callers may use it only after checking the result.
        Assert.Equal(expected == SaveSnapshotRead.Ok, snapshot is not null);
    }
}
