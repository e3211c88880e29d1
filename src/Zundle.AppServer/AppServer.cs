using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Primitives;
using Zundle.Platform.Net;

namespace Zundle.AppServer;

/// <summary>The server's settings (section "Zundle" of appsettings.json, the environment or the command line).</summary>
public sealed class AppServerOptions
{
    public const string Section = "Zundle";

    /// <summary>The content file; empty: content/content.json beside the server. A relative path is taken from the current folder.</summary>
    public string ContentPath { get; set; } = "";

    /// <summary>The folder of the transfer store; empty: the per-user application-data folder (~/.local/share/zundle-appserver).</summary>
    public string DataPath { get; set; } = "";

    /// <summary>Where "redirect_otherapps" sends the browser: an absolute http or https address.</summary>
    public string OtherAppsUrl { get; set; } = "";

    /// <summary>
    /// The address the server is reached at, for the picture and link addresses of notices; empty: the address it
    /// listens at (127.0.0.1 in place of a wildcard). Never the request's Host header, which any client can forge.
    /// </summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>How many days an issued transfer code stays valid.</summary>
    public int TransferDays { get; set; } = 30;

    /// <summary>A PostgreSQL connection string (Npgsql's form); empty: the SQLite file in the data folder.</summary>
    public string PostgresConnection { get; set; } = "";

    /// <summary>The most codes stored at once; a new code past it is refused (503) until old ones expire.</summary>
    public long MaxTransfers { get; set; } = 100_000;

    /// <summary>The largest save snapshot an upload may carry, in bytes; a larger body is refused with 413.</summary>
    public int MaxSnapshotBytes { get; set; } = 1024 * 1024;

    /// <summary>Requests per minute one client may make of the two transfer endpoints together; past it, 429.</summary>
    public int TransferRequestsPerMinute { get; set; } = 20;

    /// <summary>Requests per minute one client may make of the whole server; past it, 429.</summary>
    public int RequestsPerMinute { get; set; } = 600;

    public string ResolvedContentPath => string.IsNullOrWhiteSpace(ContentPath)
        ? Path.Combine(AppContext.BaseDirectory, "content", "content.json")
        : Path.GetFullPath(ContentPath);

    public string ResolvedDataPath => string.IsNullOrWhiteSpace(DataPath)
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "zundle-appserver")
        : Path.GetFullPath(DataPath);
}

/// <summary>One notice as the game maps it: four text fields, "" where there is nothing.</summary>
public sealed record NoticeReply(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("text")] string Text,
    [property: JsonPropertyName("link_url")] string LinkUrl,
    [property: JsonPropertyName("image_url")] string ImageUrl);

public sealed record TransferAddReply(
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("text")] string Text,
    [property: JsonPropertyName("code")] string Code);

/// <summary>The reply to a code: when and for what it was issued, and the save snapshot uploaded with it (absent when there was none).</summary>
public sealed record TransferGetReply(
    [property: JsonPropertyName("date_text")] string DateText,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("type")] string Type,
    [property: JsonPropertyName(SaveSnapshot.ReplyProperty), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] JsonElement? Snapshot);

public sealed record ErrorReply([property: JsonPropertyName("error")] string Error);

/// <summary>
/// The app server the game asks: notices at the root, the ad types at "adType_index", the transfer codes at
/// "dataTransfer_add" (a GET for a bare code, a POST with the save snapshot in its body) and "dataTransfer_get",
/// and the other-apps page at "redirect_otherapps". Every request carries appid, osname and version in its query.
/// Loopback only unless told otherwise (--urls). Each client is limited in its requests, the transfer endpoints
/// much more tightly, so codes cannot be guessed by trying.
/// </summary>
public static class AppServer
{
    /// <summary>The longest name or type a transfer entry keeps (the game's input boxes allow at most 32).</summary>
    public const int MaxFieldLength = 32;

    /// <summary>The rate-limiter policy of the transfer endpoints.</summary>
    public const string TransferPolicy = "transfer";

    /// <summary>Builds the server. <paramref name="configure"/> lets a test swap services (the clock, the log) before the build.</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
            WebRootPath = Path.Combine(AppContext.BaseDirectory, "wwwroot"),
        });
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string>
        {
            ["--content"] = "Zundle:ContentPath",
            ["--data-dir"] = "Zundle:DataPath",
            ["--other-apps-url"] = "Zundle:OtherAppsUrl",
            ["--public-url"] = "Zundle:PublicUrl",
        });
        // The request line carries the transfer code in its query, so the host's request log and Kestrel's account
        // of a bad request stay quiet whatever the configured level; our own lines show only a tag of a code.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Warning);
        builder.Services.Configure<AppServerOptions>(builder.Configuration.GetSection(AppServerOptions.Section));
        builder.Services.PostConfigure<AppServerOptions>(o =>
        {
            o.TransferDays = Math.Max(1, o.TransferDays);
            o.MaxTransfers = Math.Max(1, o.MaxTransfers);
            o.MaxSnapshotBytes = Math.Max(1024, o.MaxSnapshotBytes);
            o.TransferRequestsPerMinute = Math.Max(1, o.TransferRequestsPerMinute);
            o.RequestsPerMinute = Math.Max(1, o.RequestsPerMinute);
        });
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.Encoder = JavaScriptEncoder.Create(UnicodeRanges.All));
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                PerMinute(ClientOf(ctx), Options(ctx.RequestServices).RequestsPerMinute));
            o.AddPolicy(TransferPolicy, ctx => PerMinute(ClientOf(ctx), Options(ctx.RequestServices).TransferRequestsPerMinute));
            o.OnRejected = (rejected, _) =>
            {
                rejected.HttpContext.Response.Headers.RetryAfter = "60";
                return ValueTask.CompletedTask;
            };
        });
        configure?.Invoke(builder);
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp => Content.Load(Options(sp).ResolvedContentPath));
        builder.Services.AddSingleton<ITransferStore>(sp => OpenStore(sp));

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zundle.AppServer");
        var options = Options(app.Services);
        // Read both now, so a broken content file or an unusable store stops the start, not the first request.
        var content = app.Services.GetRequiredService<Content>();
        var store = app.Services.GetRequiredService<ITransferStore>();
        log.LogInformation("content {Path}: {Apps} app(s); transfer store {Store}: {Count} code(s)",
            options.ResolvedContentPath, content.Apps.Count, store.Description, store.CountAsync().GetAwaiter().GetResult());
        var otherApps = Content.IsWebAddress(options.OtherAppsUrl) ? options.OtherAppsUrl : null;
        if (otherApps is null)
            log.LogWarning("Zundle:OtherAppsUrl is not an absolute http or https address; redirect_otherapps answers 404");
        var publicRoot = new Lazy<string>(() => PublicRoot(app, options, log));
        app.Lifetime.ApplicationStarted.Register(() => _ = publicRoot.Value);

        app.Use(async (ctx, next) =>
        {
            ctx.Response.Headers.XContentTypeOptions = "nosniff";
            await next(ctx);
        });
        app.UseRateLimiter();
        app.UseStaticFiles();

        app.MapGet("/", (HttpRequest req) => Notices(req, content, publicRoot.Value));
        app.MapGet("/adType_index", (HttpRequest req) => AdTypes(req, content));
        app.MapGet("/dataTransfer_add", (HttpRequest req, HttpResponse res, CancellationToken cancel) =>
        {
            res.Headers.CacheControl = "no-store";
            return TransferAdd(req, content, store, options, snapshot: null, log, cancel);
        }).RequireRateLimiting(TransferPolicy);
        app.MapPost("/dataTransfer_add", async (HttpRequest req, HttpResponse res, CancellationToken cancel) =>
        {
            res.Headers.CacheControl = "no-store";
            var (snapshot, refusal) = await ReadSnapshotAsync(req, options.MaxSnapshotBytes, cancel);
            return refusal ?? await TransferAdd(req, content, store, options, snapshot, log, cancel);
        }).RequireRateLimiting(TransferPolicy);
        app.MapGet("/dataTransfer_get", (HttpRequest req, HttpResponse res, CancellationToken cancel) =>
        {
            res.Headers.CacheControl = "no-store";
            return TransferGet(req, content, store, log, cancel);
        }).RequireRateLimiting(TransferPolicy);
        app.MapGet("/redirect_otherapps", () => otherApps is null
            ? Results.NotFound(new ErrorReply("no other-apps page configured"))
            : Results.Redirect(otherApps, permanent: false));
        // data/settings.json of the game points its privacy-policy page here
        app.MapGet("/policy", () => Results.File(Path.Combine(app.Environment.WebRootPath, "policy.html"), "text/html; charset=utf-8"));
        return app;
    }

    private static ITransferStore OpenStore(IServiceProvider sp)
    {
        var o = Options(sp);
        var time = sp.GetRequiredService<TimeProvider>();
        var limits = new TransferStoreLimits(TimeSpan.FromDays(o.TransferDays), o.MaxTransfers);
        return string.IsNullOrWhiteSpace(o.PostgresConnection)
            ? SqliteTransferStore.Open(o.ResolvedDataPath, time, limits, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Zundle.AppServer.TransferStore"))
            : PostgresTransferStore.Open(o.PostgresConnection, time, limits);
    }

    /// <summary>Who a request counts against: its peer address (the load balancer's, behind one; see the README).</summary>
    private static string ClientOf(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static RateLimitPartition<string> PerMinute(string client, int permits) =>
        RateLimitPartition.GetFixedWindowLimiter(client, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        });

    private static AppServerOptions Options(IServiceProvider sp) =>
        sp.GetRequiredService<Microsoft.Extensions.Options.IOptions<AppServerOptions>>().Value;

    /// <summary>The one value of a query parameter; null when it is absent or given more than once.</summary>
    private static string? One(HttpRequest req, string name)
    {
        StringValues values = req.Query[name];
        return values.Count == 1 ? values[0] : null;
    }

    private static Content.AppContent? AppOf(HttpRequest req, Content content) =>
        One(req, "appid") is { } id && content.Apps.TryGetValue(id, out var app) ? app : null;

    /// <summary>
    /// The notices for the asking app, platform and version, in the request's language. An app the server does
    /// not know gets "[]": the game then shows nothing and goes on, exactly as when there is no news.
    /// </summary>
    private static Ok<List<NoticeReply>> Notices(HttpRequest req, Content content, string root)
    {
        var list = new List<NoticeReply>();
        var app = AppOf(req, content);
        if (app is null) return TypedResults.Ok(list);
        var lang = Content.LanguageOf(One(req, "lang"));
        var os = One(req, "osname");
        var version = One(req, "version");
        foreach (var n in app.Notices)
        {
            if (n.OsNames.Count > 0 && (os is null || !n.OsNames.Contains(os, StringComparer.Ordinal))) continue;
            if (n.Versions.Count > 0 && (version is null || !n.Versions.Contains(version, StringComparer.Ordinal))) continue;
            var text = n.Text.TryGetValue(lang, out var t) && !string.IsNullOrWhiteSpace(t) ? t : n.Text[Content.FallbackLanguage];
            list.Add(new NoticeReply(n.Id, text, Absolute(root, n.Link), Absolute(root, n.Image)));
        }
        return TypedResults.Ok(list);
    }

    /// <summary>The ad types of the app; "{}" for an app the server does not know, which the game reads as all its defaults.</summary>
    private static Ok<Dictionary<string, string>> AdTypes(HttpRequest req, Content content) =>
        TypedResults.Ok(AppOf(req, content)?.AdTypes ?? new Dictionary<string, string>());

    /// <summary>
    /// Issues a transfer code, with the save snapshot of a POST's body when there is one. Optional name and type
    /// (at most 32 printable characters) are kept with it and returned by "dataTransfer_get". Codes belong to one
    /// app, so an unknown app is a 404.
    /// </summary>
    private static async Task<IResult> TransferAdd(HttpRequest req, Content content, ITransferStore store, AppServerOptions options,
        string? snapshot, ILogger log, CancellationToken cancel)
    {
        var appId = One(req, "appid");
        if (appId is null || !content.Apps.TryGetValue(appId, out var app)) return Results.NotFound(new ErrorReply("unknown app"));
        var name = req.Query.ContainsKey("name") ? One(req, "name") : "";
        var type = req.Query.ContainsKey("type") ? One(req, "type") : "";
        if (!IsPlainField(name) || !IsPlainField(type)) return Results.BadRequest(new ErrorReply("bad name or type"));
        var code = await store.AddAsync(new NewTransfer(appId, One(req, "osname") ?? "", One(req, "version") ?? "", name!, type!, snapshot), cancel);
        if (code is null)
        {
            log.LogWarning("transfer store full ({Max} codes); refused a new code", options.MaxTransfers);
            return Results.Json(new ErrorReply("store full"), statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        log.LogInformation("transfer code {Tag} issued for {App}{With}", TransferCode.LogTag(code), appId, snapshot is null ? "" : " with a snapshot");
        var texts = app.Transfer.TryGetValue(Content.LanguageOf(One(req, "lang")), out var tx) ? tx : app.Transfer[Content.FallbackLanguage];
        var days = options.TransferDays.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Results.Ok(new TransferAddReply(texts.Title,
            texts.Text.Replace("[code]", code, StringComparison.Ordinal).Replace("[days]", days, StringComparison.Ordinal), code));
    }

    /// <summary>
    /// The snapshot of an upload's body in the stored form, or the refusal: 413 past the size cap (known from the
    /// announced length, or found while reading, which stops there), 400 for a body that is not a snapshot this
    /// server knows. The body is never logged: it is the player's whole save.
    /// </summary>
    private static async Task<(string? Snapshot, IResult? Refusal)> ReadSnapshotAsync(HttpRequest req, int cap, CancellationToken cancel)
    {
        static (string?, IResult?) TooLarge(int cap) =>
            (null, Results.Json(new ErrorReply($"snapshot larger than {cap} bytes"), statusCode: StatusCodes.Status413PayloadTooLarge));
        if (req.ContentLength > cap) return TooLarge(cap);
        using var kept = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n;
            try { n = await req.Body.ReadAsync(buffer, cancel); }
            catch (BadHttpRequestException e) { return (null, Results.Json(new ErrorReply("unreadable body"), statusCode: e.StatusCode)); }
            if (n == 0) break;
            if (kept.Length + n > cap) return TooLarge(cap);
            kept.Write(buffer, 0, n);
        }
        string text;
        try { text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(kept.GetBuffer(), 0, (int)kept.Length); }
        catch (DecoderFallbackException) { return (null, Results.BadRequest(new ErrorReply("body is not UTF-8"))); }
        return SaveSnapshot.TryParse(text, out var snapshot) switch
        {
            SaveSnapshotRead.Ok => (snapshot!.ToJson(), null),
            SaveSnapshotRead.NewerFormat => (null, Results.BadRequest(new ErrorReply("snapshot format newer than this server knows"))),
            _ => (null, Results.BadRequest(new ErrorReply("body is not a save snapshot"))),
        };
    }

    /// <summary>
    /// Takes a code: its entry is handed out once and then gone. Anything that is not a well-formed code is a 400,
    /// an unknown, used or expired code a 404: the game counts an error status as a failed request and shows the
    /// player its "input error" dialog, where a JSON reply would show nothing at all.
    /// </summary>
    private static async Task<IResult> TransferGet(HttpRequest req, Content content, ITransferStore store, ILogger log, CancellationToken cancel)
    {
        var appId = One(req, "appid");
        if (appId is null || !content.Apps.ContainsKey(appId)) return Results.NotFound(new ErrorReply("unknown app"));
        var typed = One(req, "code");
        if (!TransferCode.TryNormalize(typed, out var code))
        {
            log.LogInformation("malformed transfer code {Tag}", TransferCode.LogTag(typed));
            return Results.BadRequest(new ErrorReply("malformed code"));
        }
        var entry = await store.TakeAsync(appId, code, cancel);
        if (entry is null)
        {
            log.LogInformation("transfer code {Tag} not found", TransferCode.LogTag(code));
            return Results.NotFound(new ErrorReply("unknown code"));
        }
        log.LogInformation("transfer code {Tag} taken", TransferCode.LogTag(code));
        var date = entry.Created.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", System.Globalization.CultureInfo.InvariantCulture);
        JsonElement? snapshot = null;
        if (entry.Snapshot is not null)
        {
            using var doc = JsonDocument.Parse(entry.Snapshot);
            snapshot = doc.RootElement.Clone();
        }
        return Results.Ok(new TransferGetReply(date, entry.Name, entry.Type, snapshot));
    }

    private static bool IsPlainField(string? value) =>
        value is not null && value.Length <= MaxFieldLength && !value.Any(char.IsControl);

    /// <summary>
    /// The root of the links in notices: the configured public address, else the address the server listens at,
    /// with 127.0.0.1 for a wildcard (which no browser can open). Never taken from a request.
    /// </summary>
    private static string PublicRoot(WebApplication app, AppServerOptions options, ILogger log)
    {
        if (Content.IsWebAddress(options.PublicUrl)) return options.PublicUrl.TrimEnd('/');
        if (!string.IsNullOrWhiteSpace(options.PublicUrl))
            log.LogWarning("Zundle:PublicUrl is not an absolute http or https address; notice links use the listening address");
        var listening = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        foreach (var address in listening)
        {
            // Kestrel reports a wildcard as "+" or "*", or as the unspecified address once bound
            var usable = address.Replace("://+:", "://0.0.0.0:", StringComparison.Ordinal).Replace("://*:", "://0.0.0.0:", StringComparison.Ordinal);
            if (!Uri.TryCreate(usable, UriKind.Absolute, out var uri) || !Content.IsWebAddress(usable)) continue;
            if (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any)))
            {
                log.LogWarning("listening on every address without Zundle:PublicUrl; notice links point at 127.0.0.1:{Port}, set --public-url for other machines", uri.Port);
                return $"{uri.Scheme}://127.0.0.1:{uri.Port}";
            }
            return uri.GetLeftPart(UriPartial.Authority);
        }
        return "http://127.0.0.1:5080";
    }

    private static string Absolute(string root, string link) =>
        string.IsNullOrEmpty(link) || Content.IsWebAddress(link) ? link : root + link;
}
