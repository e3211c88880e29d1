/*
 * Pins down what DesktopDevice and DeviceLanguage report about the machine: the language code, the
 * opening of web addresses, the development switch and network reachability. The UI culture and
 * the log sink are shared beyond one test, so they are swapped and put back in a finally block,
 * which holds even when an assertion throws. Addresses go to a delegate that only records the
 * start request, so no browser opens.
 */
using System.Diagnostics;
using System.Globalization;
using Zundle.Platform;
using Zundle.Platform.Device;

namespace Zundle.Tests.Platform;

public class DeviceTests
{
    /// <summary>
    /// The script subtag outranks the region: zh-Hans-HK gives sc although zh-HK gives tc. A bare
    /// zh counts as traditional, and a language outside the list, such as French, falls back to en.
    /// </summary>
    [Theory]
    [InlineData("ja-JP", "ja")]
    [InlineData("ko-KR", "ko")]
    [InlineData("zh-Hans", "sc")]
    [InlineData("zh-CN", "sc")]
    [InlineData("zh-SG", "sc")]
    [InlineData("zh-Hans-HK", "sc")]
    [InlineData("zh-Hant", "tc")]
    [InlineData("zh-TW", "tc")]
    [InlineData("zh-HK", "tc")]
    [InlineData("zh-MO", "tc")]
    [InlineData("zh", "tc")]
    [InlineData("en-US", "en")]
    [InlineData("fr-FR", "en")]
    [InlineData("", "en")]
    public void The_system_language_maps_to_the_games_codes(string culture, string code)
    {
        var lang = DeviceLanguage.FromCulture(CultureInfo.GetCultureInfo(culture));
        Assert.Equal(code, DeviceLanguage.ToCode(lang));
    }

    [Fact]
    public void The_current_ui_culture_is_the_system_language()
    {
        var before = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("zh-TW");
            IDeviceInfo device = new DesktopDevice(false);
            Assert.Equal(SystemLanguage.ChineseTraditional, device.SystemLanguage);
            Assert.Equal("tc", device.SystemLanguageCode);
        }
        finally { CultureInfo.CurrentUICulture = before; }
    }

    /// <summary>
    /// On Unix, .NET parses a rooted path such as /etc/passwd as an absolute file URI, so being
    /// absolute is not enough; the scheme must be http or https as well.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a b?q=1&r=ず", true)]
    [InlineData("http://127.0.0.1:5000/apps", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("example.com", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("", false)]
    public void Only_absolute_web_addresses_reach_the_opener_as_one_argument(string url, bool opened)
    {
        var started = new List<ProcessStartInfo>();
        var logs = new CapturingLogSink();
        var previous = Log.Sink;
        Log.Sink = logs;
        try
        {
            var device = new DesktopDevice(false, info => { started.Add(info); return true; });
            Assert.Equal(opened, device.OpenUrl(url));
        }
        finally { Log.Sink = previous; }
        if (!opened)
        {
            Assert.Empty(started);
            Assert.True(logs.Contains("not opening", LogLevel.Warning));
            return;
        }
        var s = Assert.Single(started);
        Assert.False(s.UseShellExecute);
        Assert.Equal("xdg-open", s.FileName);
        // AbsoluteUri is the escaped form: in the first case the space becomes %20 and ず becomes
        // %E3%81%9A, which keeps the address in one argument.
        Assert.Equal(new[] { new Uri(url).AbsoluteUri }, s.ArgumentList);
        Assert.DoesNotContain(' ', s.ArgumentList[0]);
    }

    /// <summary>
    /// Only the exact text 1 switches the build on through the variable; true and 0 leave the
    /// flag's answer standing.
    /// </summary>
    [Theory]
    [InlineData(false, null, false)]
    [InlineData(true, null, true)]
    [InlineData(false, "1", true)]
    [InlineData(false, "true", false)]
    [InlineData(false, "0", false)]
    public void A_development_build_is_only_switched_on_by_the_flag_or_ZUNDLE_DEV_1(bool flag, string? env, bool dev) =>
        Assert.Equal(dev, DesktopDevice.IsDevelopmentSwitch(flag, env));

    [Fact]
    public void This_machine_has_a_network_interface_up()
    {
        // The test machine always has its package-registry link; no interface but loopback would read as offline.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, new DesktopDevice(false).InternetReachability);
    }
}
