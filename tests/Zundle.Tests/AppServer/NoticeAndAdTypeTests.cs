/*
 * Checks the app server's notices, ad types, redirect and start-up settings from the game's side.
 * Most tests start a server of their own through RunningServer, send it a game-style query and
 * read the reply with JsonReply and JsonMapper, as ServerNotice does. Tests that need other
 * content write a content.json into a new data folder and name it with --content. Redirect tests
 * use a plain HttpClient that does not follow redirects, and the last two groups only build the
 * server, to look at its configuration or its refusal to start.
 */
using System.Net;
using System.Text.Json;
using Zundle.AppServer;
using Zundle.Platform.Device;
using Zundle.Platform.Net;
using Zundle.Platform.Rendering;
using AppServerHost = Zundle.AppServer.AppServer;

namespace Zundle.Tests.AppServerTests;

public class NoticeAndAdTypeTests
{
    /// <summary>
    /// Loaded once, from the test's output folder, and only read afterwards. Expected ids and texts
    /// are taken from it, so rewording a shipped notice does not break the language test.
    /// </summary>
    private static readonly Content Shipped = Content.Load(Path.Combine(AppContext.BaseDirectory, "content", "content.json"));

    /// <summary>
    /// Fails with the reply's error or text at the first step that goes wrong: request, JSON test,
    /// mapping. ServerNotice.ReadNotices turns the same three failures into an empty list; here
    /// they must throw, or a test expecting no notices would pass on a broken reply.
    /// </summary>
    private static List<ServerNoticeData> Notices(HttpReply reply)
    {
        Assert.True(reply.Success, reply.Error);
        Assert.True(JsonReply.IsJson(reply.Text), reply.Text);
        return JsonMapper.FromJsonArray<ServerNoticeData>(reply.Text) ?? throw new Xunit.Sdk.XunitException("does not map: " + reply.Text);
    }

    /// <summary>
    /// The code is matched exactly, so "JA" reads English although "ja" is known. An empty string
    /// sends the parameter with no value, while null leaves it out of the query.
    /// </summary>
    [Theory]
    [InlineData("ja", "ja")]
    [InlineData("en", "en")]
    [InlineData("ko", "ko")]
    [InlineData("sc", "sc")]
    [InlineData("tc", "tc")]
    [InlineData("fr", "en")]
    [InlineData("JA", "en")]
    [InlineData("", "en")]
    [InlineData(null, "en")]
    public async Task Notices_come_in_the_asked_language_else_in_English(string? lang, string expected)
    {
        await using var server = await RunningServer.StartAsync();
        using var game = new GameClient();
        var url = server.Root + RunningServer.GameQuery + (lang is null ? "" : "&lang=" + lang);
        var notices = Notices(game.GetText(url));

        var shipped = Shipped.Apps["zundle"].Notices;
        // Compares order as well as content: the game shows the first notice it has not shown
        // before, so the server's order decides what a player sees next.
        Assert.Equal(shipped.Select(n => n.Id), notices.Select(n => n.id));
        Assert.Equal(shipped.Select(n => n.Text[expected]), notices.Select(n => n.text));
        // every field is a text, never absent: "" where a notice has no picture or link
        Assert.All(notices, n => Assert.False(n.link_url is null || n.image_url is null));
    }

    [Fact]
    public async Task The_shipped_notices_are_in_five_languages_with_a_picture_and_a_page_served_here()
    {
        await using var server = await RunningServer.StartAsync();
        using var game = new GameClient();
        var texts = Content.Languages.Select(l => Notices(game.GetText(server.Root + RunningServer.GameQuery + "&lang=" + l))[0].text).ToList();
        // A language that fell back to English would repeat the English text and bring the count
        // down to four.
        Assert.Equal(5, texts.Distinct().Count());

        var welcome = Notices(game.GetText(server.Root + RunningServer.GameQuery + "&lang=ja"))[0];
        Assert.Equal(server.Root + "notices/welcome.png", welcome.image_url);
        Assert.Equal(server.Root + "news.html", welcome.link_url);
        Assert.True(WebLink.TryGetOpenable(welcome.link_url, out _));

        var picture = game.GetBytes(welcome.image_url!);
        Assert.True(picture.Success, picture.Error);
        // Decoded by the same call the notice dialog uses, so a picture the game could not show
        // fails here.
        using var sprite = TextureSprite.FromEncoded("notice", picture.Bytes);
        Assert.NotNull(sprite);
        // 640 by 320 is the 2:1 of the dialog's picture frame: the frame's width times 320 / 640
        // is its own height, so the frame keeps its size when the picture arrives.
        Assert.Equal((640, 320), (sprite!.PixelWidth, sprite.PixelHeight));

        var page = game.GetText(welcome.link_url!);
        Assert.True(page.Success, page.Error);
        Assert.Contains("ズンドルへようこそ", page.Text);

        // The second notice has text alone. Its picture must be "" and not null, because the
        // dialog picks the text layout only when image_url equals "".
        var textOnly = Notices(game.GetText(server.Root + RunningServer.GameQuery))[1];
        Assert.Equal(("", ""), (textOnly.image_url, textOnly.link_url));
    }

    [Fact]
    public async Task Notice_links_come_from_the_servers_own_address_whatever_Host_the_request_names()
    {
        await using var server = await RunningServer.StartAsync();
        using var client = new HttpClient();
        using var forged = new HttpRequestMessage(HttpMethod.Get, server.Root + RunningServer.GameQuery + "&lang=en");
        // Changes the header alone; the connection still goes to the address in the request. Links
        // built from the header would therefore carry this name in the reply.
        forged.Headers.Host = "evil.example.net";
        using var reply = await client.SendAsync(forged);
        var notices = JsonMapper.FromJsonArray<ServerNoticeData>(await reply.Content.ReadAsStringAsync())!;
        Assert.Equal(server.Root + "notices/welcome.png", notices[0].image_url);
        Assert.Equal(server.Root + "news.html", notices[0].link_url);
    }

    [Fact]
    public async Task Notices_follow_platform_and_version_and_a_missing_language_reads_English()
    {
        var folder = RunningServer.NewDataFolder();
        var contentPath = Path.Combine(folder, "content.json");
        // The notices differ in what limits them: the first names only a platform, the second only
        // a version, the third both. The second app's notice must not appear in any reply for this
        // one.
        File.WriteAllText(contentPath, """
        {
          "apps": {
            "zundle": {
              "notices": [
                { "id": "ios-only", "osnames": ["ios"], "text": { "en": "for iPhones" } },
                { "id": "old-version", "versions": ["1.6"], "text": { "en": "please update" } },
                { "id": "this-version", "osnames": ["android"], "versions": ["1.7"], "image": "https://cdn.example.com/a.png", "link": "/news.html",
                  "text": { "en": "hello", "ja": "こんにちは" } }
              ],
              "transfer": { "en": { "title": "t", "text": "x" } }
            },
            "other": { "notices": [ { "id": "o", "text": { "en": "not yours" } } ], "transfer": { "en": { "title": "t", "text": "x" } } }
          }
        }
        """);
        await using var server = await RunningServer.StartAsync(folder, extra: ["--content", contentPath, "--public-url", "https://news.example.org/zundle/"]);
        using var game = new GameClient();

        var ko = Notices(game.GetText(server.Root + RunningServer.GameQuery + "&lang=ko"));
        // The first notice drops out by platform and the second by version, which leaves the
        // third. It has no Korean text, so "hello" is expected.
        var n = Assert.Single(ko);
        Assert.Equal(("this-version", "hello"), (n.id, n.text));
        // An absolute picture address comes back unchanged. The link "/news.html" is joined to the
        // whole public address, so its "zundle" folder stays in front despite the leading slash.
        Assert.Equal("https://cdn.example.com/a.png", n.image_url);
        Assert.Equal("https://news.example.org/zundle/news.html", n.link_url);
        Assert.Equal("こんにちは", Notices(game.GetText(server.Root + RunningServer.GameQuery + "&lang=ja"))[0].text);
        // A limit that a notice leaves out does not restrict it: "ios-only" names no version and
        // passes with 1.8, and "old-version" names no platform and passes with "web".
        Assert.Equal(["ios-only"], Notices(game.GetText(server.Root + "?appid=zundle&osname=ios&version=1.8&lang=en")).Select(x => x.id));
        Assert.Equal(["old-version"], Notices(game.GetText(server.Root + "?appid=zundle&osname=web&version=1.6")).Select(x => x.id));
    }

    /// <summary>
    /// In order: no app id, an unknown one, a known one in the wrong case, and a known one given
    /// twice. The last shows that a repeated id is not taken as its first value.
    /// </summary>
    [Theory]
    [InlineData("?osname=android&version=1.7&lang=ja")]
    [InlineData("?appid=zundle2&osname=android&version=1.7&lang=ja")]
    [InlineData("?appid=ZUNDLE&osname=android&version=1.7")]
    [InlineData("?appid=zundle&appid=zundle&osname=android&version=1.7")]
    public async Task An_app_the_server_does_not_know_gets_empty_replies_that_the_game_reads_as_no_news(string query)
    {
        await using var server = await RunningServer.StartAsync();
        using var game = new GameClient();
        Assert.Empty(Notices(game.GetText(server.Root + query)));

        var adTypes = game.GetText(server.Root + "adType_index" + query);
        // Unlike the notices, this reply may not be an empty list: the game maps it to a single
        // object, and all five types must still be filled in.
        Assert.True(adTypes.Success && JsonReply.IsJson(adTypes.Text) && adTypes.Text != "[]", adTypes.Text);
        var mapped = JsonMapper.FromJson<AdTypeData>(adTypes.Text);
        Assert.Equal(("max", "max", "max", "imobile", "imobile_native"),
            (mapped!.banner_type, mapped.inst_type, mapped.videoad_type, mapped.nativead_type, mapped.dialogad_type));
    }

    [Fact]
    public async Task The_ad_types_are_an_object_of_texts_the_game_maps_field_by_field()
    {
        var folder = RunningServer.NewDataFolder();
        var contentPath = Path.Combine(folder, "content.json");
        // Sets two of the five types, and only "none" differs from the shipped values, so the
        // reply shows whether the others are filled in one by one.
        File.WriteAllText(contentPath, """
        { "apps": { "zundle": { "ad_types": { "nativead_type": "none", "banner_type": "max" }, "transfer": { "en": { "title": "t", "text": "x" } } } } }
        """);
        await using var shippedServer = await RunningServer.StartAsync();
        await using var server = await RunningServer.StartAsync(folder, extra: ["--content", contentPath]);
        using var game = new GameClient();

        var shipped = game.GetText(shippedServer.Root + "adType_index" + RunningServer.GameQuery);
        Assert.True(shipped.Success && JsonReply.IsJson(shipped.Text));
        // Looks at each property of the raw reply, including any that AdTypeData has no field for
        // and the mapping would not reveal.
        using (var doc = JsonDocument.Parse(shipped.Text))
            Assert.All(doc.RootElement.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
        var a = JsonMapper.FromJson<AdTypeData>(shipped.Text)!;
        Assert.Equal(("max", "max", "max", "imobile", "imobile_native"), (a.banner_type, a.inst_type, a.videoad_type, a.nativead_type, a.dialogad_type));

        var b = JsonMapper.FromJson<AdTypeData>(game.GetText(server.Root + "adType_index" + RunningServer.GameQuery).Text)!;
        // "none" comes from the file, while the video and dialog types, absent from it, keep their
        // defaults. A partial ad_types entry does not replace the whole set.
        Assert.Equal(("none", "max", "imobile_native"), (b.nativead_type, b.videoad_type, b.dialogad_type));
    }

    [Theory]
    [InlineData("")]
    [InlineData("&url=https://evil.example.net/")]
    [InlineData("&redirect=https://evil.example.net/&next=//evil.example.net")]
    public async Task Other_apps_redirects_only_to_the_configured_page(string extraQuery)
    {
        await using var server = await RunningServer.StartAsync(extra: ["--other-apps-url", "https://games.example.com/more?from=zundle"]);
        // With redirects followed, the client would request the target page and report that page's
        // status instead of the 302 and its Location.
        using var client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var reply = await client.GetAsync(server.Root + "redirect_otherapps" + RunningServer.GameQuery + extraQuery);
        Assert.Equal(HttpStatusCode.Found, reply.StatusCode);
        Assert.Equal("https://games.example.com/more?from=zundle", reply.Headers.Location!.OriginalString);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/other-apps.html")]
    [InlineData("//evil.example.net/")]
    [InlineData("")]
    public async Task A_configured_page_that_is_not_an_absolute_web_address_is_never_a_redirect(string configured)
    {
        // The server still starts with such a value; only the redirect is withheld, with a 404. A
        // content file that does not hold together stops the start instead.
        await using var server = await RunningServer.StartAsync(extra: ["--other-apps-url", configured]);
        using var client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var reply = await client.GetAsync(server.Root + "redirect_otherapps" + RunningServer.GameQuery);
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        Assert.Null(reply.Headers.Location);
    }

    [Fact]
    public async Task The_shipped_settings_redirect_to_the_servers_own_page_and_serve_the_policy_page()
    {
        await using var server = await RunningServer.StartAsync();
        using var client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        using var redirect = await client.GetAsync(server.Root + "redirect_otherapps" + RunningServer.GameQuery);
        Assert.Equal(HttpStatusCode.Found, redirect.StatusCode);
        // Written out with port 5080 and not built from server.Root, because it comes from the
        // shipped settings. It is only compared, never requested, so nothing has to listen there.
        Assert.Equal("http://127.0.0.1:5080/other-apps.html", redirect.Headers.Location!.OriginalString);
        using var policy = await client.GetAsync(server.Root + "policy");
        Assert.Equal(HttpStatusCode.OK, policy.StatusCode);
        Assert.Equal("text/html", policy.Content.Headers.ContentType!.MediaType);
    }

    [Fact]
    public async Task By_default_the_server_listens_on_the_games_default_root_on_loopback_only()
    {
        // Built but not started, so port 5080 is not taken and the test can run beside a server
        // that uses it.
        await using var app = AppServerHost.Build(["--data-dir", RunningServer.NewDataFolder()]);
        Assert.Equal("http://127.0.0.1:5080", app.Configuration["urls"]);
        // The game's default root ends in a slash and the listening address does not, hence the
        // one added here.
        Assert.Equal(DeploymentSettings.DefaultServerUrl, app.Configuration["urls"] + "/");
    }

    /// <summary>
    /// In order: a link and a picture that are not web addresses, a notice without English, one
    /// without an id, two with the same id, an app without transfer texts, and JSON cut short.
    /// English is required because it stands in for missing languages. The first five carry valid
    /// transfer texts, so only the notice can be the cause.
    /// </summary>
    [Theory]
    [InlineData("""{ "apps": { "zundle": { "notices": [ { "id": "a", "link": "javascript:alert(1)", "text": { "en": "x" } } ], "transfer": { "en": { "title": "t", "text": "x" } } } } }""")]
    [InlineData("""{ "apps": { "zundle": { "notices": [ { "id": "a", "image": "file:///etc/passwd", "text": { "en": "x" } } ], "transfer": { "en": { "title": "t", "text": "x" } } } } }""")]
    [InlineData("""{ "apps": { "zundle": { "notices": [ { "id": "a", "text": { "ja": "英語がない" } } ], "transfer": { "en": { "title": "t", "text": "x" } } } } }""")]
    [InlineData("""{ "apps": { "zundle": { "notices": [ { "text": { "en": "no id" } } ], "transfer": { "en": { "title": "t", "text": "x" } } } } }""")]
    [InlineData("""{ "apps": { "zundle": { "notices": [ { "id": "a", "text": { "en": "x" } }, { "id": "a", "text": { "en": "y" } } ], "transfer": { "en": { "title": "t", "text": "x" } } } } }""")]
    [InlineData("""{ "apps": { "zundle": { "notices": [] } } }""")]
    [InlineData("""{ "apps": { "zundle": """)]
    public void A_content_file_that_does_not_hold_together_stops_the_start(string json)
    {
        var folder = RunningServer.NewDataFolder();
        var path = Path.Combine(folder, "content.json");
        File.WriteAllText(path, json);
        var e = Assert.Throws<InvalidOperationException>(() => AppServerHost.Build(["--data-dir", folder, "--content", path]));
        // The message must name the file, so that whoever starts the server knows which one to
        // correct.
        Assert.Contains(path, e.Message);
    }
}
