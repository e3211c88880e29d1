using System.Globalization;
using Zundle.Platform;
using Zundle.Platform.Device;
using Zundle.Platform.Storage;

namespace Zundle.Foundation;

/// <summary>
/// Every text the player reads, by key, in the current language: "ja", "en", "ko", "tc" or "sc". The language
/// is taken from the device on the first start and kept in the preference store afterwards (a command line
/// --lang overrides it for one run without being kept). Texts carry numbered placeholders [p1], [p2], ... and
/// "\n" (as typed in the table) for a line break. An unknown key reads as the empty text.
/// </summary>
public sealed class StringMasterManager : MasterManager<StringMasterManager, StringMasterTable, StringMaster>
{
    public const string LANG_NAME_SAVE_KEY = "LANG_SAVE_KEY";

    /// <summary>The codes in the order the language stepping walks them.</summary>
    public static readonly string[] LNAG_NAME_LIST = { "en", "ja", "ko", "tc", "sc" };

    /// <summary>The current language code; "" until first resolved.</summary>
    public string currentLangName = "";

    /// <summary>Raised after the language changed, so texts set from code can be set again.</summary>
    public event Action? LanguageChanged;

    protected override void Load(StringMasterTable t) => t.Load();

    protected override void Awake()
    {
        base.Awake();
        var forced = GameObject.Engine.TryGetService<GameOptions>()?.Language;
        currentLangName = forced is { Length: > 0 } && LNAG_NAME_LIST.Contains(forced) ? forced : GetSaveLangName();
        ApplyToTextService();
    }

    private static IPreferenceStore? Preferences => Engine.Current.TryGetService<IPreferenceStore>();

    /// <summary>The stored choice (taken as it stands); on the first start the device's language, stored.</summary>
    public string GetSaveLangName()
    {
        var saved = Preferences?.GetString(LANG_NAME_SAVE_KEY, "") ?? "";
        if (saved != "") return saved;
        var fromDevice = GetLangNameFromDeviceSettings();
        SetSaveLangName(fromDevice);
        return fromDevice;
    }

    public void SetSaveLangName(string langName) => Preferences?.SetString(LANG_NAME_SAVE_KEY, langName);

    /// <summary>Japanese "ja", Korean "ko", simplified Chinese "sc", traditional or unspecified Chinese "tc", else "en".</summary>
    public string GetLangNameFromDeviceSettings()
    {
        var language = Engine.Current.TryGetService<IDeviceInfo>()?.SystemLanguage ?? SystemLanguage.Unknown;
        return language switch
        {
            SystemLanguage.Japanese => "ja",
            SystemLanguage.Korean => "ko",
            SystemLanguage.Chinese or SystemLanguage.ChineseTraditional => "tc",
            SystemLanguage.ChineseSimplified => "sc",
            _ => "en",
        };
    }

    public void InitCurrentLangName() => currentLangName = GetSaveLangName();

    public string GetCurrentLangName()
    {
        if (currentLangName == "") currentLangName = GetSaveLangName();
        return currentLangName;
    }

    /// <summary>The settings screen's choice: becomes current, is stored, and every text follows.</summary>
    public void ChangeCurrentLangName(string langName)
    {
        currentLangName = langName;
        SetSaveLangName(langName);
        ApplyToTextService();
        LanguageChanged?.Invoke();
    }

    /// <summary>Steps to the next language of <see cref="LNAG_NAME_LIST"/> (an unknown code counts as the first).</summary>
    public void ChangeCurrentLangName()
    {
        var i = Array.IndexOf(LNAG_NAME_LIST, currentLangName);
        if (i < 0) i = 0;
        ChangeCurrentLangName(LNAG_NAME_LIST[(i + 1) % LNAG_NAME_LIST.Length]);
    }

    // Glyphs and line breaking follow the language; a stored code that is none of the five reads (and draws) as English.
    private void ApplyToTextService()
    {
        if (GameObject.Engine.TryGetService<ITextService>() is { } text)
            text.CurrentLanguage = LNAG_NAME_LIST.Contains(currentLangName) ? currentLangName : "en";
    }

    /// <summary>The first row with exactly this key, or a row with every cell absent.</summary>
    public StringMaster GetMasterData(string key) => table.All.FirstOrDefault(m => m.key == key) ?? new StringMaster();

    /// <summary>The cell of the current language (English for an unknown code); no fallback between languages.</summary>
    public string? GetStrByLang(StringMaster stringMaster) => currentLangName switch
    {
        "ko" => stringMaster.ko,
        "tc" => stringMaster.tc,
        "sc" => stringMaster.sc,
        "ja" => stringMaster.ja,
        _ => stringMaster.en,
    };

    /// <summary>
    /// The text of <paramref name="key"/> with [p1], [p2], ... replaced in turn by the arguments (each pass over the
    /// result of the one before) and "\n" made a line break.
    /// </summary>
    public string Get(string key, string?[]? replaceArgs)
    {
        var text = GetStrByLang(GetMasterData(key));
        if (text is null) return "";
        if (replaceArgs is not null)
            for (var i = 1; i <= replaceArgs.Length; i++)
                text = text.Replace("[p" + i.ToString(CultureInfo.InvariantCulture) + "]", replaceArgs[i - 1] ?? "", StringComparison.Ordinal);
        return text.Replace("\\n", "\n", StringComparison.Ordinal);
    }

    public string Get(string key) => Get(key, (string?[]?)null);

    public string Get(string key, string? replaceArg) => Get(key, replaceArg is null ? null : new[] { replaceArg });

    public string Get(string key, int replaceArgInt) => Get(key, new[] { replaceArgInt.ToString(CultureInfo.InvariantCulture) });

    public string Get(string key, float replaceArgFloat) => Get(key, new[] { replaceArgFloat.ToString(CultureInfo.InvariantCulture) });
}
