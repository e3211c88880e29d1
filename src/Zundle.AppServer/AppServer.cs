using System.Text.Encodings.Web;
using System.Text.Json.Serialization;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Primitives;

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

    /// <summary>The address the server is reached at, for the picture and link addresses of notices; empty: the request's own.</summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>How many days an issued transfer code stays valid.</summary>
    public int TransferDays { get; set; } = 30;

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

public sealed record TransferGetReply(
    [property: JsonPropertyName("date_text")] string DateText,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("type")] string Type);

public sealed record ErrorReply([property: JsonPropertyName("error")] string Error);

/// <summary>
/// The app server the game asks over plain GETs: notices at the root, the ad types at "adType_index", the transfer
/// codes at "dataTransfer_add" and "dataTransfer_get", and the other-apps page at "redirect_otherapps". Every
/// request carries appid, osname and version in its query. Loopback only unless told otherwise (--urls).
/// </summary>
public static class AppServer
{
    /// <summary>The longest name or type a transfer entry keeps (the game's input boxes allow at most 32).</summary>
    public const int MaxFieldLength = 32;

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
        // The request line carries the transfer code in its query, so the host's request log stays quiet whatever
        // the configured level; our own lines show only a tag of a code.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Services.Configure<AppServerOptions>(builder.Configuration.GetSection(AppServerOptions.Section));
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.Encoder = JavaScriptEncoder.Create(UnicodeRanges.All));
        configure?.Invoke(builder);
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp => Content.Load(Options(sp).ResolvedContentPath));
        builder.Services.AddSingleton(sp =>
        {
            var o = Options(sp);
            return new TransferStore(o.ResolvedDataPath, sp.GetRequiredService<TimeProvider>(),
                TimeSpan.FromDays(o.TransferDays), sp.GetRequiredService<ILoggerFactory>().CreateLogger("Zundle.AppServer.TransferStore"));
        });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zundle.AppServer");
        var options = Options(app.Services);
        if (options.TransferDays < 1) options.TransferDays = 1;
        // Read both now, so a broken content file or an unwritable data folder stops the start, not the first request.
        var content = app.Services.GetRequiredService<Content>();
        var store = app.Services.GetRequiredService<TransferStore>();
        log.LogInformation("content {Path}: {Apps} app(s); transfer store {Store}: {Count} code(s)",
            options.ResolvedContentPath, content.Apps.Count, store.FilePath, store.Count);
        var otherApps = Content.IsWebAddress(options.OtherAppsUrl) ? options.OtherAppsUrl : null;
        if (otherApps is null)
            log.LogWarning("Zundle:OtherAppsUrl is not an absolute http or https address; redirect_otherapps answers 404");

        app.Use(async (ctx, next) =>
        {
            ctx.Response.Headers.XContentTypeOptions = "nosniff";
            await next(ctx);
        });
        app.UseStaticFiles();

        app.MapGet("/", (HttpRequest req) => Notices(req, content, options));
        app.MapGet("/adType_index", (HttpRequest req) => AdTypes(req, content));
        app.MapGet("/dataTransfer_add", (HttpRequest req, HttpResponse res) =>
        {
            res.Headers.CacheControl = "no-store";
            return TransferAdd(req, content, store, options.TransferDays, log);
        });
        app.MapGet("/dataTransfer_get", (HttpRequest req, HttpResponse res) =>
        {
            res.Headers.CacheControl = "no-store";
            return TransferGet(req, content, store, log);
        });
        app.MapGet("/redirect_otherapps", () => otherApps is null
            ? Results.NotFound(new ErrorReply("no other-apps page configured"))
            : Results.Redirect(otherApps, permanent: false));
        // data/settings.json of the game points its privacy-policy page here
        app.MapGet("/policy", () => Results.File(Path.Combine(app.Environment.WebRootPath, "policy.html"), "text/html; charset=utf-8"));
        return app;
    }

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
    private static Ok<List<NoticeReply>> Notices(HttpRequest req, Content content, AppServerOptions options)
    {
        var list = new List<NoticeReply>();
        var app = AppOf(req, content);
        if (app is null) return TypedResults.Ok(list);
        var lang = Content.LanguageOf(One(req, "lang"));
        var os = One(req, "osname");
        var version = One(req, "version");
        var root = PublicRoot(req, options);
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
    /// Issues a transfer code. Optional name and type (at most 32 printable characters) are kept with it and
    /// returned by "dataTransfer_get". Codes belong to one app, so an unknown app is a 404.
    /// </summary>
    private static IResult TransferAdd(HttpRequest req, Content content, TransferStore store, int days, ILogger log)
    {
        var appId = One(req, "appid");
        if (appId is null || !content.Apps.TryGetValue(appId, out var app)) return Results.NotFound(new ErrorReply("unknown app"));
        var name = req.Query.ContainsKey("name") ? One(req, "name") : "";
        var type = req.Query.ContainsKey("type") ? One(req, "type") : "";
        if (!IsPlainField(name) || !IsPlainField(type)) return Results.BadRequest(new ErrorReply("bad name or type"));
        var code = store.Add(appId, One(req, "osname") ?? "", One(req, "version") ?? "", name!, type!);
        if (code is null)
        {
            log.LogWarning("transfer store full ({Max} codes); refused a new code", TransferStore.MaxEntries);
            return Results.Json(new ErrorReply("store full"), statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        log.LogInformation("transfer code {Tag} issued for {App}", TransferCode.LogTag(code), appId);
        var texts = app.Transfer.TryGetValue(Content.LanguageOf(One(req, "lang")), out var tx) ? tx : app.Transfer[Content.FallbackLanguage];
        return Results.Ok(new TransferAddReply(texts.Title, texts.Text.Replace("[code]", code, StringComparison.Ordinal).Replace("[days]", days.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), code));
    }

    /// <summary>
    /// Looks a code up. Anything that is not a well-formed code is a 400, an unknown or expired code a 404: the game
    /// counts an error status as a failed request and shows the player its "input error" dialog, where a JSON
    /// reply would show nothing at all.
    /// </summary>
    private static IResult TransferGet(HttpRequest req, Content content, TransferStore store, ILogger log)
    {
        var appId = One(req, "appid");
        if (appId is null || !content.Apps.ContainsKey(appId)) return Results.NotFound(new ErrorReply("unknown app"));
        var typed = One(req, "code");
        if (!TransferCode.TryNormalize(typed, out var code))
        {
            log.LogInformation("malformed transfer code {Tag}", TransferCode.LogTag(typed));
            return Results.BadRequest(new ErrorReply("malformed code"));
        }
        var entry = store.Find(appId, code);
        if (entry is null)
        {
            log.LogInformation("transfer code {Tag} not found", TransferCode.LogTag(code));
            return Results.NotFound(new ErrorReply("unknown code"));
        }
        log.LogInformation("transfer code {Tag} found", TransferCode.LogTag(code));
        var date = entry.Created.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", System.Globalization.CultureInfo.InvariantCulture);
        return Results.Ok(new TransferGetReply(date, entry.Name, entry.Type));
    }

    private static bool IsPlainField(string? value) =>
        value is not null && value.Length <= MaxFieldLength && !value.Any(char.IsControl);

    private static string PublicRoot(HttpRequest req, AppServerOptions options) =>
        Content.IsWebAddress(options.PublicUrl)
            ? options.PublicUrl.TrimEnd('/')
            : req.Scheme + "://" + req.Host.ToUriComponent() + req.PathBase.ToUriComponent();

    private static string Absolute(string root, string link) =>
        string.IsNullOrEmpty(link) || Content.IsWebAddress(link) ? link : root + link;
}
