using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zundle.AppServer;

/// <summary>
/// What the server says to each app: its notices, its ad types and the texts of the transfer reply, read once at
/// start from the content file (content/content.json). A file that does not hold together stops the start with a
/// message naming the fault, rather than serving half of it.
/// </summary>
public sealed class Content
{
    /// <summary>The languages the game asks in; anything else is answered in English.</summary>
    public static readonly IReadOnlyList<string> Languages = new[] { "ja", "en", "ko", "sc", "tc" };

    public const string FallbackLanguage = "en";

    [JsonPropertyName("apps")] public Dictionary<string, AppContent> Apps { get; set; } = new(StringComparer.Ordinal);

    public sealed class AppContent
    {
        [JsonPropertyName("ad_types")] public Dictionary<string, string> AdTypes { get; set; } = new(StringComparer.Ordinal);
        [JsonPropertyName("notices")] public List<Notice> Notices { get; set; } = new();
        [JsonPropertyName("transfer")] public Dictionary<string, TransferTexts> Transfer { get; set; } = new(StringComparer.Ordinal);
    }

    public sealed class Notice
    {
        [JsonPropertyName("id")] public string Id { get; set; } = "";
        /// <summary>The notice in each language; the English text stands in for a missing one.</summary>
        [JsonPropertyName("text")] public Dictionary<string, string> Text { get; set; } = new(StringComparer.Ordinal);
        /// <summary>A path on this server ("/news.html") or an absolute http(s) address; empty for none.</summary>
        [JsonPropertyName("link")] public string Link { get; set; } = "";
        /// <summary>A path on this server ("/notices/welcome.png") or an absolute http(s) address; empty for text only.</summary>
        [JsonPropertyName("image")] public string Image { get; set; } = "";
        /// <summary>Only for these platforms (osname); empty for all.</summary>
        [JsonPropertyName("osnames")] public List<string> OsNames { get; set; } = new();
        /// <summary>Only for these app versions; empty for all.</summary>
        [JsonPropertyName("versions")] public List<string> Versions { get; set; } = new();
    }

    public sealed class TransferTexts
    {
        [JsonPropertyName("title")] public string Title { get; set; } = "";
        /// <summary>The body; "[code]" is replaced by the issued code and "[days]" by the days it stays valid.</summary>
        [JsonPropertyName("text")] public string Text { get; set; } = "";
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static Content Load(string path)
    {
        if (!File.Exists(path)) throw new InvalidOperationException($"content file not found: {path}");
        Content? content;
        try { content = JsonSerializer.Deserialize<Content>(File.ReadAllText(path), Options); }
        catch (JsonException e) { throw new InvalidOperationException($"content file {path} is not valid: {e.Message}", e); }
        if (content is null) throw new InvalidOperationException($"content file {path} is empty");
        content.Check(path);
        return content;
    }

    /// <summary>The language of a request: one of the five, else English.</summary>
    public static string LanguageOf(string? lang) =>
        lang is not null && Languages.Contains(lang, StringComparer.Ordinal) ? lang : FallbackLanguage;

    /// <summary>A path on this server or an absolute http(s) address (the only kinds of link the server hands out).</summary>
    public static bool IsServerPathOrWebAddress(string value) =>
        IsServerPath(value) || IsWebAddress(value);

    public static bool IsServerPath(string value) =>
        value.StartsWith('/') && !value.StartsWith("//", StringComparison.Ordinal) && !value.Contains('\\')
        && Uri.IsWellFormedUriString(value, UriKind.Relative);

    public static bool IsWebAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private void Check(string path)
    {
        Apps = new Dictionary<string, AppContent>(Apps ?? new(), StringComparer.Ordinal);
        foreach (var (appId, app) in Apps)
        {
            void Fail(string what) => throw new InvalidOperationException($"content file {path}, app \"{appId}\": {what}");
            if (app is null) Fail("no content");
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var n in app!.Notices ?? new())
            {
                if (n is null || string.IsNullOrWhiteSpace(n.Id)) Fail("a notice without an id");
                if (!ids.Add(n!.Id)) Fail($"notice id \"{n.Id}\" twice");
                if (n.Text is null || !n.Text.TryGetValue(FallbackLanguage, out var en) || string.IsNullOrWhiteSpace(en))
                    Fail($"notice \"{n.Id}\" has no English text");
                foreach (var lang in n.Text!.Keys)
                    if (!Languages.Contains(lang)) Fail($"notice \"{n.Id}\" has a text in an unknown language \"{lang}\"");
                if (!string.IsNullOrEmpty(n.Link) && !IsServerPathOrWebAddress(n.Link)) Fail($"notice \"{n.Id}\": link is neither a server path nor an http(s) address");
                if (!string.IsNullOrEmpty(n.Image) && !IsServerPathOrWebAddress(n.Image)) Fail($"notice \"{n.Id}\": image is neither a server path nor an http(s) address");
                n.Link ??= "";
                n.Image ??= "";
                n.OsNames ??= new();
                n.Versions ??= new();
            }
            app.Notices ??= new();
            app.AdTypes ??= new();
            foreach (var (key, value) in app.AdTypes)
                if (value is null) Fail($"ad type \"{key}\" has no value");
            app.Transfer ??= new();
            if (!app.Transfer.ContainsKey(FallbackLanguage)) Fail("no English transfer texts");
        }
    }
}
