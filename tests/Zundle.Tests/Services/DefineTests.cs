/*
 * Checks the game's constants and server addresses, and how the deployment settings behind them
 * are chosen. The tests of Define's addresses start an engine through GameSetup.Configure first,
 * because the server root in them follows that run's options. The loading tests call
 * DeploymentSettings.Load directly with a settings folder, a lookup for environment variables and
 * an optional command line value, so they need no engine and leave the real environment alone.
 * Options supplies the basic game options, which a test can change with a with-expression.
 */
using Zundle.Platform;
using Zundle.Platform.Device;
using Zundle.Tests.Support;

namespace Zundle.Tests.Services;

public class DefineTests
{
    /// <summary>
    /// Only a matching pair of ends counts: "{]" and "[}" fail, and "null" fails although it is
    /// valid JSON. Content between the ends is not parsed, so true does not promise that a parser
    /// will accept the text.
    /// </summary>
    [Theory]
    [InlineData(" \n [] \t", true)]
    [InlineData("{\"a\":1}", true)]
    [InlineData("[{\"title\":\"x\"}]", true)]
    [InlineData("{}", true)]
    [InlineData("{", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("{]", false)]
    [InlineData("[}", false)]
    [InlineData("<html>{}</html>", false)]
    [InlineData("null", false)]
    public void IsJson_looks_at_the_trimmed_ends_only(string input, bool expected)
    {
        Assert.Equal(expected, JsonReply.IsJson(input));
        // Both entry points must give the same answer.
        Assert.Equal(expected, Define.IsJson(input));
    }

    [Fact]
    public void Server_urls_are_the_root_plus_endpoint_plus_the_common_query()
    {
        using var t = new TestEngine(e => GameSetup.Configure(e, Options(e)));
        const string root = DeploymentSettings.DefaultServerUrl;
        Assert.Equal("?appid=zundle&osname=android&version=1.7", Define.DEFAULT_SERVAER_PARAM);
        // The root ends with a slash, because the endpoint names below are joined to it directly.
        Assert.Equal(root, Define.SERVER_NOTICE_ROOT_URL);
        Assert.Equal(root + "?appid=zundle&osname=android&version=1.7", Define.SERVER_NOTICE_URL);
        Assert.Equal(root + "adType_index?appid=zundle&osname=android&version=1.7", Define.SERVER_ADTYPE_URL);
        Assert.Equal(root + "dataTransfer_get?appid=zundle&osname=android&version=1.7", Define.DATA_TRANSFER_GET_URL);
        Assert.Equal(root + "dataTransfer_add?appid=zundle&osname=android&version=1.7", Define.DATA_TRANSFER_ADD_URL);
        Assert.Equal(root + "redirect_otherapps?appid=zundle&osname=android&version=1.7", Define.OTHER_APPS_URL);
        Assert.Equal("[iPhone] " + Define.IOS_STORE_URL + "\n[Android] " + Define.AN_STORE_URL, Define.SHARE_URL_TEXT);
        Assert.EndsWith(Define.IOS_STORE_ID, Define.IOS_STORE_URL);
        Assert.Equal("channel_0", Define.NOTIFICATION_CHANNEL);
        Assert.Equal(86, Define.MAX_SDK_KEY.Length);
        Assert.Equal(33, Define.MAIO_ID.Length);
        Assert.Equal("", Define.ANALYTICS_COLLECTOR_URL);
    }

    [Fact]
    public void The_command_line_server_root_wins_and_holds_for_one_run_only()
    {
        // The root is given without a final slash, yet the address has one before adType_index, so
        // the slash is added on the way.
        using (var t = new TestEngine(e => GameSetup.Configure(e, Options(e) with { ServerUrl = "http://10.0.0.5:9000/zundle" })))
            Assert.Equal("http://10.0.0.5:9000/zundle/adType_index" + Define.DEFAULT_SERVAER_PARAM, Define.SERVER_ADTYPE_URL);
        // A second engine in the same process, without the option, must be back on the default; a
        // root remembered from the first run would fail here.
        using (var t = new TestEngine(e => GameSetup.Configure(e, Options(e))))
            Assert.Equal(DeploymentSettings.DefaultServerUrl, Define.SERVER_NOTICE_ROOT_URL);
    }

    [Fact]
    public void Settings_come_from_the_file_then_the_environment_then_the_command_line()
    {
        var dir = TestEngine.NewDataDirectory();
        // The unknown key checks that a setting the game does not know is passed over instead of
        // breaking the load.
        File.WriteAllText(Path.Combine(dir, "settings.json"),
            """{ "server_url": "https://notice.example.org/api/", "policy_url": "https://example.org/policy", "ga_tracking_id": "UA-1-2", "unknown": 5 }""");
        var resources = new Resources(dir);
        // The tracking id is also in the file, so its value shows which source wins; the other id
        // is set here alone.
        var env = new Dictionary<string, string> { ["ZUNDLE_GA_TRACKING_ID"] = "UA-9-9", ["ZUNDLE_MAIO_ID"] = "x" };

        var fromFile = DeploymentSettings.Load(resources, env.GetValueOrDefault, null);
        Assert.Equal("https://notice.example.org/api/", fromFile.ServerUrl);
        Assert.Equal("https://example.org/policy", fromFile.PolicyUrl);
        Assert.Equal("UA-9-9", fromFile.GaTrackingId);
        Assert.Equal("x", fromFile.MaioId);
        // Set in neither source, so the built-in default remains.
        Assert.Equal("00000", fromFile.ImobilePartnerId);

        env["ZUNDLE_SERVER_URL"] = "http://127.0.0.1:7000";
        // The file still names another root, so the environment wins over it, and the missing
        // final slash is added.
        Assert.Equal("http://127.0.0.1:7000/", DeploymentSettings.Load(resources, env.GetValueOrDefault, null).ServerUrl);
        // All three sources now name a root, and the command line beats the other two.
        Assert.Equal("http://cli.example/", DeploymentSettings.Load(resources, env.GetValueOrDefault, "http://cli.example/").ServerUrl);
    }

    /// <summary>
    /// One address with a scheme other than http, one text that is no address, and one with a
    /// query, which would get in the way of the endpoint and query joined on behind it.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    [InlineData("http://example.org/?x=1")]
    public void A_server_root_that_is_not_a_plain_http_address_falls_back_to_the_local_server(string bad)
    {
        var logs = new CapturingLogSink();
        // Set before the load, since the error is logged while the settings are read.
        Log.Sink = logs;
        var s = DeploymentSettings.Load(new Resources(TestEngine.NewDataDirectory()), _ => null, bad);
        Assert.Equal(DeploymentSettings.DefaultServerUrl, s.ServerUrl);
        Assert.True(logs.Contains("server_url", LogLevel.Error));
    }

    /// <summary>
    /// Zero, negative, unreadable and too large values fall back to 10 seconds instead of being
    /// clamped: "600" gives 10, not some upper limit.
    /// </summary>
    [Theory]
    [InlineData(null, 10)]
    [InlineData("2.5", 2.5)]
    [InlineData("0", 10)]
    [InlineData("-1", 10)]
    [InlineData("ten", 10)]
    [InlineData("600", 10)]
    public void The_request_time_limit_is_a_number_of_seconds_else_ten(string? value, double seconds)
    {
        var env = new Dictionary<string, string>();
        // For null the variable is left out altogether, which tests the unset case.
        if (value is not null) env["ZUNDLE_HTTP_TIMEOUT_SECONDS"] = value;
        var s = DeploymentSettings.Load(new Resources(TestEngine.NewDataDirectory()), env.GetValueOrDefault, null);
        Assert.Equal(TimeSpan.FromSeconds(seconds), s.HttpTimeout);
    }

    [Fact]
    public void The_shipped_request_time_limit_reaches_the_http_layer()
    {
        using var t = new TestEngine(e => GameSetup.Configure(e, Options(e)));
        // The concrete type is needed to read the time limit that the service was really given.
        var http = Assert.IsType<Zundle.Platform.Net.HttpService>(t.Engine.GetService<Zundle.Platform.Net.IHttpService>());
        Assert.Equal(TimeSpan.FromSeconds(10), http.Timeout);
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese, "ズンドル")]
    [InlineData(SystemLanguage.English, "Zundle")]
    [InlineData(SystemLanguage.Korean, "Zundle")]
    [InlineData(SystemLanguage.ChineseSimplified, "Zundle")]
    public void The_title_follows_the_system_language(SystemLanguage language, string title)
    {
        // No frame is stepped: the title is already right once the game is built.
        using var game = new TestGame(before: e => e.SetService<IDeviceInfo>(new ScriptedDevice { SystemLanguage = language }));
        Assert.Equal(title, Define.APP_TITLE);
    }

    /// <summary>
    /// Both folders come from the engine that is being configured, so each run keeps to its own
    /// data.
    /// </summary>
    internal static GameOptions Options(Engine e) => new()
    {
        DataDirectory = e.DataDirectory,
        ResourceDirectory = e.Resources.Root,
    };
}
