/*
 * Runs the app server inside the test process on real Kestrel and drives it with the game's own
 * HTTP client. A test awaits RunningServer.StartAsync, builds its URLs from Root and GameQuery,
 * and sends them through GameClient, which steps a headless engine until the reply's callback has
 * run. ManualTime and LogCapture go into StartAsync, so the test holds the clock and the log the
 * server uses. The plain record classes are what tests map reply texts onto, and Snapshots gives
 * them a save to post.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zundle.Platform.Net;
using Zundle.Tests.Support;
using AppServerHost = Zundle.AppServer.AppServer;

namespace Zundle.Tests.AppServerTests;

/// <summary>The app server on real Kestrel at 127.0.0.1 with a port of the system's choosing, over a temporary data folder.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    private RunningServer(WebApplication app, string root) { App = app; Root = root; }

    public WebApplication App { get; }

    /// <summary>The server root as the game's settings hold it: "http://127.0.0.1:PORT/".</summary>
    public string Root { get; }

    /// <summary>The query every request of the game carries.</summary>
    public const string GameQuery = "?appid=zundle&osname=android&version=1.7";

    public static string NewDataFolder() => TestEngine.NewDataDirectory();

    /// <summary>
    /// Passing the same folder to a second call, after the first server is disposed, is how a test
    /// plays a restart; with null the server gets a new folder of its own.
    /// </summary>
    public static async Task<RunningServer> StartAsync(string? dataFolder = null, ManualTime? time = null, LogCapture? logs = null, params string[] extra)
    {
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--data-dir", dataFolder ?? NewDataFolder() };
        args.AddRange(extra);
        var app = AppServerHost.Build(args.ToArray(), b =>
        {
            // Clearing must come before AddProvider, or it would remove the capture as well.
            b.Logging.ClearProviders();
            if (logs is not null) b.Logging.AddProvider(logs);
            if (time is not null) b.Services.AddSingleton<TimeProvider>(time);
        });
        await app.StartAsync();
        // Port 0 becomes a real port only once the server is bound, so the address is read after
        // StartAsync. Single fails the test if there is not exactly one address.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        Assert.StartsWith("http://127.0.0.1:", address);
        // Ends the root in exactly one slash, since callers append endpoint names directly: root +
        // "dataTransfer_get".
        return new RunningServer(app, address.TrimEnd('/') + "/");
    }

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
    }
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualTime : TimeProvider
{
    /// <summary>
    /// Tests compare against this start, for instance as "2026-03-14 09:26 UTC", so changing it
    /// breaks them. Only GetUtcNow is overridden; timers made from this provider still run in real
    /// time.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2026, 3, 14, 9, 26, 53, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Every line the server logs, at every level.</summary>
internal sealed class LogCapture : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Filters nothing here, but the logger factory still applies the configured levels first,
        /// so a test that wants Trace must also set Logging:LogLevel.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>GETs through the game's own HTTP client, completed on a headless engine's main loop.</summary>
internal sealed class GameClient : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly HttpService _http;

    public GameClient() => _http = HttpService.OpenFor(_engine.Engine);

    public HttpReply GetText(string url) => Wait(url, done => _http.GetText(url, done));
    public HttpReply GetBytes(string url) => Wait(url, done => _http.GetBytes(url, done));
    public HttpReply PostJson(string url, string body) => Wait(url, done => _http.PostText(url, body, "application/json", done));

    /// <summary>
    /// The loop steps the engine so that the callback can run and set reply. A callback that runs
    /// inside send skips the loop; none within 20 s fails the test with the URL.
    /// </summary>
    private HttpReply Wait(string url, Action<Action<HttpReply>> send)
    {
        HttpReply? reply = null;
        send(r => reply = r);
        var sw = Stopwatch.StartNew();
        while (reply is null && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            _engine.Step();
            if (reply is null) Thread.Sleep(2);
        }
        return reply ?? throw new Xunit.Sdk.XunitException("no reply within 20 s: " + url);
    }

    public void Dispose() => _engine.Dispose();
}

// The records the game maps the replies onto, with the field names the game reads.

internal sealed class ServerNoticeData
{
    public string? id = null;
    public string? text = null;
    public string? link_url = null;
    public string? image_url = null;
}

internal sealed class AdTypeData
{
    public string banner_type = "max";
    public string inst_type = "max";
    public string videoad_type = "max";
    public string nativead_type = "imobile";
    public string dialogad_type = "imobile_native";
}

internal sealed class DataTransferAddResult
{
    public string title = "";
    public string text = "";
    public string code = "";
}

internal sealed class DataTransferGetResult
{
    public string date_text = "";
    public string name = "";
    public string type = "";
}

/// <summary>The snapshot of a test save: a few entries of the store's types, names in two scripts.</summary>
internal static class Snapshots
{
    /// <summary>
    /// The secret becomes a pet name, so a test can search the logs for it; the default also takes
    /// non-ASCII text through the round trip.
    /// </summary>
    public static Zundle.Platform.Net.SaveSnapshot Sample(string secret = "ポチ") => Zundle.Platform.Net.SaveSnapshot.Of(
    [
        new("kvs/points", "int32", "1200"),
        new("kvs/pet_name_0", "text", secret),
        new("kvs/water_date", "datetime", "2026-03-10T08:00:00.0000000Z"),
        new("kvs/bought_music", "int32_list", "[1,3]"),
        new("kvs/fish_0", "record_list", "AQIDBA=="),
    ]);
}
