namespace Zundle.Services;

/// <summary>
/// Which network serves each ad format, as the app server tells Japanese players. Only <see cref="nativead_type"/>
/// changes anything: the banner, the interstitial and the rewarded video always come from MAX, the one network the
/// game carries for them. A new record holds the defaults the game falls back on whenever the reply cannot be used.
/// </summary>
public sealed class AdTypeData
{
    public const string MAX = "max";

    /// <summary>The one value of <see cref="nativead_type"/> that keeps the native-ad panels.</summary>
    public const string IMOBILE = "imobile";

    public string banner_type = MAX;
    public string inst_type = MAX;
    public string videoad_type = MAX;
    public string nativead_type = IMOBILE;

    /// <summary>Read from the server and kept, though no ad is shown in dialogs.</summary>
    public string dialogad_type = "imobile_native";

    /// <summary>The types for players of other languages: no native ads, nothing in dialogs.</summary>
    public static AdTypeData WithoutNativeAds() => new() { videoad_type = MAX, nativead_type = "", dialogad_type = "" };

    /// <summary>True when the native-ad panels stay.</summary>
    public bool KeepsNativeAds => nativead_type == IMOBILE;

    // A key the server sent as null reads as absent: a missing value must not switch a network off.
    internal AdTypeData WithDefaultsForNulls()
    {
        var d = new AdTypeData();
        banner_type ??= d.banner_type;
        inst_type ??= d.inst_type;
        videoad_type ??= d.videoad_type;
        nativead_type ??= d.nativead_type;
        dialogad_type ??= d.dialogad_type;
        return this;
    }
}
