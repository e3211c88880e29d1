/*
 * Checks that analytics hits and custom events leave the program in the right form and order. The
 * hit tests build a MeasurementProtocol over a fresh data directory and drive a tracker through a
 * session. They then wait for the transport to fall idle before looking at what arrived, because
 * delivery runs in the background. Hits end up in one of three places: an HTTP collector on the
 * loopback, a local file of JSON lines when no collector address is given, or a warning in the log
 * when the collector does not answer. Custom events take a separate service and file, with the
 * same wait.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Zundle.Platform;
using Zundle.Platform.Analytics;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform;

public class AnalyticsPlatformTests
{
    /// <summary>
    /// Upper bound on each wait for background delivery, so a stuck queue fails the test with a
    /// timeout instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Binds to port 0 so that the system picks an unused port, notes its number and lets it go.
    /// One caller then listens on it; another leaves it closed to get an address where nobody
    /// answers.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A Measurement Protocol collector on the loopback that keeps the form bodies it receives.</summary>
    private sealed class Collector : IDisposable
    {
        private readonly HttpListener _listener = new();
        /// <summary>
        /// Hits and Methods are filled together, so the same index in both describes one request.
        /// </summary>
        public readonly List<Dictionary<string, string>> Hits = new();
        public readonly List<string> Methods = new();

        public Collector()
        {
            Url = $"http://127.0.0.1:{FreePort()}/collect/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            // Not awaited: the loop runs up to its first wait for a request and then carries on in
            // the background while the test sends.
            _ = Serve();
        }

        public string Url { get; }

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Closing the listener makes the pending wait throw, which is the normal way out
                // of this loop.
                try { ctx = await _listener.GetContextAsync(); } catch { return; }
                using (var reader = new StreamReader(ctx.Request.InputStream))
                {
                    var body = await reader.ReadToEndAsync();
                    // Splits before decoding, so an escaped & or = inside a value stays in that
                    // value. The limit of 2 keeps further = signs in the value, and a key without
                    // = gets an empty one.
                    var form = body.Split('&', StringSplitOptions.RemoveEmptyEntries)
                        .Select(kv => kv.Split('=', 2))
                        .ToDictionary(kv => WebUtility.UrlDecode(kv[0]), kv => WebUtility.UrlDecode(kv.Length > 1 ? kv[1] : ""));
                    // Recorded before the response goes out, so a sender that has its 200 can rely
                    // on the hit being in the lists.
                    lock (Hits) { Hits.Add(form); Methods.Add(ctx.Request.HttpMethod + " " + ctx.Request.ContentType); }
                }
                ctx.Response.StatusCode = 200;
                ctx.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }

    [Fact]
    public async Task One_path_reaches_a_real_collector_as_three_measurement_protocol_hits()
    {
        using var collector = new Collector();
        var dir = TestEngine.NewDataDirectory();
        var mp = MeasurementProtocol.Create(dir, new ManualClock(), collector.Url);
        var tracker = mp.CreateTracker("UA-12345-6", "Zundle", "0.0.1");

        tracker.StartSession();
        tracker.SendAppView("/Boot/Day3");
        tracker.EndSession();
        await mp.Transport.Idle().WaitAsync(Patience);

        Assert.Equal(3, collector.Hits.Count);
        Assert.All(collector.Methods, m => Assert.StartsWith("POST application/x-www-form-urlencoded", m));
        foreach (var h in collector.Hits)
        {
            Assert.Equal("1", h["v"]);
            Assert.Equal("UA-12345-6", h["tid"]);
            Assert.Equal(mp.ClientId, h["cid"]);
            Assert.Equal("Zundle", h["an"]);
            Assert.Equal("0.0.1", h["av"]);
        }
        // Order matters as well as content: the session's start and end travel as events around
        // the screen view.
        Assert.Equal(new[] { "event", "screenview", "event" }, collector.Hits.Select(h => h["t"]));
        Assert.Equal("start", collector.Hits[0]["sc"]);
        Assert.Equal("/Boot/Day3", collector.Hits[1]["cd"]);
        Assert.False(collector.Hits[1].ContainsKey("sc"));
        // The closing hit repeats the last screen shown, although EndSession is given no screen.
        Assert.Equal(("end", "/Boot/Day3"), (collector.Hits[2]["sc"], collector.Hits[2]["cd"]));
        Assert.True(Guid.TryParse(mp.ClientId, out _));
    }

    [Fact]
    public async Task Without_a_collector_each_hit_is_one_json_line_and_the_client_id_persists()
    {
        var dir = TestEngine.NewDataDirectory();
        var clock = new ManualClock();
        var mp = MeasurementProtocol.Create(dir, clock, null);
        var tracker = mp.CreateTracker("UA-1-1", "ズンドル", "0.0.1");
        tracker.StartSession();
        tracker.SendAppView("/Shop/Purchase/3");
        tracker.EndSession();
        tracker.SendEvent("c", "a", "l", 2);
        await mp.Transport.Idle().WaitAsync(Patience);

        var lines = File.ReadAllLines(Path.Combine(dir, MeasurementProtocol.LocalLogFileName));
        Assert.Equal(4, lines.Length);
        var hits = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Nothing moves the manual clock, so all four lines carry its starting time.
        Assert.All(hits, h => Assert.Equal("2026-04-01T09:00:00.000", h.GetProperty("time").GetString()));
        Assert.Equal("/Shop/Purchase/3", hits[1].GetProperty("hit").GetProperty("cd").GetString());
        Assert.Equal("ズンドル", hits[1].GetProperty("hit").GetProperty("an").GetString());
        // The value was passed as the number 2 but is logged as text, as it would be in a form
        // body.
        Assert.Equal("2", hits[3].GetProperty("hit").GetProperty("ev").GetString());

        // The id belongs to the data directory: a second instance over the same one reads it back,
        // while a new directory gets its own.
        Assert.Equal(mp.ClientId, MeasurementProtocol.Create(dir, clock, "").ClientId);
        Assert.NotEqual(mp.ClientId, MeasurementProtocol.Create(TestEngine.NewDataDirectory(), clock, "").ClientId);
    }

    [Fact]
    public async Task A_collector_that_is_down_costs_a_warning_and_nothing_else()
    {
        var logs = new CapturingLogSink();
        // The sink is global, so it is set before anything can log.
        Log.Sink = logs;
        var mp = MeasurementProtocol.Create(TestEngine.NewDataDirectory(), new ManualClock(), $"http://127.0.0.1:{FreePort()}/collect");
        var tracker = mp.CreateTracker("UA-1-1", "Zundle", "0.0.1");

        // Sending must not throw into the caller. The failure shows only later, as one warning for
        // each of the three hits.
        var sent = Record.Exception(() => { tracker.StartSession(); tracker.SendAppView("/x"); tracker.EndSession(); });
        Assert.Null(sent);
        await mp.Transport.Idle().WaitAsync(Patience);
        Assert.Equal(3, logs.Count("analytics hit not delivered"));
    }

    [Fact]
    public async Task Custom_events_are_json_lines_beside_the_save()
    {
        var dir = TestEngine.NewDataDirectory();
        var events = new LocalCustomEventService(dir, new ManualClock());
        // The quote inside the value would break the line if it were not escaped, and 42 must stay
        // a JSON number.
        events.Send("DataBroken", new List<KeyValuePair<string, object>> { new("key", "K\"1"), new("user_id", 42) });
        events.Send("x", new List<KeyValuePair<string, object>>());
        await events.Idle().WaitAsync(Patience);

        var lines = File.ReadAllLines(Path.Combine(dir, "events.log")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(new[] { "DataBroken", "x" }, lines.Select(l => l.GetProperty("name").GetString()));
        Assert.Equal("K\"1", lines[0].GetProperty("values").GetProperty("key").GetString());
        Assert.Equal(42, lines[0].GetProperty("values").GetProperty("user_id").GetInt32());
    }
}
