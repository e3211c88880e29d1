using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Zundle.Platform.Device;

/// <summary>The device's language as the system reports it.</summary>
public enum SystemLanguage { Unknown, English, Japanese, Korean, Chinese, ChineseSimplified, ChineseTraditional, Other }

/// <summary>Whether the internet can be reached, and how.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Facts about the device the game runs on. The desktop has <see cref="DesktopDevice"/>; tests use <see cref="ScriptedDevice"/>.</summary>
public interface IDeviceInfo
{
    SystemLanguage SystemLanguage { get; }

    /// <summary>The game's language code for the system language: "ja", "ko", "sc", "tc" or "en".</summary>
    string SystemLanguageCode => DeviceLanguage.ToCode(SystemLanguage);

    NetworkReachability InternetReachability { get; }

    /// <summary>A development build (debug aids on): only by <c>--dev</c> or <c>ZUNDLE_DEV=1</c>, never by the build configuration.</summary>
    bool IsDevelopmentBuild { get; }

    /// <summary>Opens a web page in the system's browser; only absolute http and https addresses, anything else is refused with a warning. True when the opener was started.</summary>
    bool OpenUrl(string url);
}

/// <summary>The mapping from a culture to the system language and on to the game's language codes.</summary>
public static class DeviceLanguage
{
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        if (culture.Equals(CultureInfo.InvariantCulture) || string.IsNullOrEmpty(culture.Name)) return SystemLanguage.Unknown;
        var name = culture.Name;
        switch (culture.TwoLetterISOLanguageName)
        {
            case "ja": return SystemLanguage.Japanese;
            case "ko": return SystemLanguage.Korean;
            case "en": return SystemLanguage.English;
            case "zh":
                // Script subtags first (zh-Hans-HK is simplified), then the regions that imply a script.
                if (HasPart(name, "Hans")) return SystemLanguage.ChineseSimplified;
                if (HasPart(name, "Hant")) return SystemLanguage.ChineseTraditional;
                if (HasPart(name, "CN") || HasPart(name, "SG")) return SystemLanguage.ChineseSimplified;
                if (HasPart(name, "TW") || HasPart(name, "HK") || HasPart(name, "MO")) return SystemLanguage.ChineseTraditional;
                return SystemLanguage.Chinese;
            default: return SystemLanguage.Other;
        }

        static bool HasPart(string cultureName, string part) =>
            cultureName.Split('-', '_').Skip(1).Any(p => string.Equals(p, part, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Japanese "ja", Korean "ko", simplified Chinese "sc", traditional or unspecified Chinese "tc", everything else "en".</summary>
    public static string ToCode(SystemLanguage language) => language switch
    {
        SystemLanguage.Japanese => "ja",
        SystemLanguage.Korean => "ko",
        SystemLanguage.ChineseSimplified => "sc",
        SystemLanguage.Chinese or SystemLanguage.ChineseTraditional => "tc",
        _ => "en",
    };
}

/// <summary>The rule for addresses the game may hand to a browser.</summary>
public static class WebLink
{
    /// <summary>True for an absolute http or https address (with a host); <paramref name="uri"/> is then the parsed address.</summary>
    public static bool TryGetOpenable(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}

/// <summary>
/// The desktop's facts: the language of the current UI culture, reachability from the network interfaces,
/// and web pages opened by the desktop's opener (xdg-open, open, explorer) with the address as one argument,
/// never through a shell.
/// </summary>
public sealed class DesktopDevice : IDeviceInfo
{
    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="isDevelopmentBuild">From the command line or the environment (see <see cref="IsDevelopmentSwitch"/>).</param>
    /// <param name="start">Starts the opener; replaced in tests so that no browser opens.</param>
    public DesktopDevice(bool isDevelopmentBuild, Func<ProcessStartInfo, bool>? start = null)
    {
        IsDevelopmentBuild = isDevelopmentBuild;
        _start = start ?? StartProcess;
    }

    /// <summary>The development switch: the <c>--dev</c> flag, or the environment value <c>ZUNDLE_DEV=1</c>.</summary>
    public static bool IsDevelopmentSwitch(bool devFlag, string? zundleDevVariable) => devFlag || zundleDevVariable == "1";

    public SystemLanguage SystemLanguage => DeviceLanguage.FromCulture(CultureInfo.CurrentUICulture);

    public NetworkReachability InternetReachability
    {
        get
        {
            try
            {
                var up = NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                    n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
                return up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException e)
            {
                Log.Warning("[Device] network interfaces cannot be read: " + e.Message);
                return NetworkReachability.NotReachable;
            }
        }
    }

    public bool IsDevelopmentBuild { get; }

    public bool OpenUrl(string url)
    {
        if (!WebLink.TryGetOpenable(url, out var uri))
        {
            Log.Warning("[Device] not opening a page that is not an absolute http or https address: " + url);
            return false;
        }
        var info = new ProcessStartInfo(OpenerName()) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            return _start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"[Device] the page {uri.AbsoluteUri} could not be opened: {e.Message}");
            return false;
        }
    }

    private static string OpenerName() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open"
        : RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer"
        : "xdg-open";

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}

/// <summary>Device facts set by a test; opened pages are recorded (only those the address rule allows).</summary>
public sealed class ScriptedDevice : IDeviceInfo
{
    public SystemLanguage SystemLanguage { get; set; } = SystemLanguage.English;
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public bool IsDevelopmentBuild { get; set; }
    public List<string> OpenedUrls { get; } = new();

    public bool OpenUrl(string url)
    {
        if (!WebLink.TryGetOpenable(url, out var uri))
        {
            Log.Warning("[Device] not opening a page that is not an absolute http or https address: " + url);
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        return true;
    }
}
