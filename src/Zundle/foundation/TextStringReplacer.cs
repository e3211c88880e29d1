using Zundle.Platform;
using Zundle.Platform.Text;
using Zundle.Platform.UI;

namespace Zundle.Foundation;

/// <summary>
/// Drives a label that shows a fixed text of the string table: it sets the text in the current language and
/// draws it with that language's font chain, when the label starts and again on <see cref="Refresh"/> (the
/// language buttons refresh every one of them at once).
/// </summary>
public sealed class TextStringReplacer : Component
{
    /// <summary>The key of the string table; empty leaves the label's text as it is (only the font follows).</summary>
    public string stringKey = "";

    /// <summary>The texts for [p1], [p2], ...; none leaves the placeholders.</summary>
    public string?[]? replaceArgs;

    /// <summary>The font of the chain: 1 regular, 2 bold.</summary>
    public int fontId = UiStyle.Regular;

    /// <summary>The label it drives; the one on its own scene object when not set.</summary>
    public Text? txt;

    /// <summary>
    /// Puts a replacer on a label built in code, keeping the label's weight, and fills the label at once (so a
    /// panel measured right after it is built measures the real text).
    /// </summary>
    public static TextStringReplacer Attach(Text label, string key, params string?[]? args)
    {
        var r = label.GameObject.AddComponent<TextStringReplacer>();
        r.txt = label;
        r.stringKey = key;
        r.replaceArgs = args is { Length: > 0 } ? args : null;
        r.fontId = label.FontId;
        r.UpdateData();
        return r;
    }

    protected override void Start() => UpdateData();

    public void Refresh() => UpdateData();

    public void UpdateData()
    {
        txt ??= GetComponent<Text>();
        if (txt is null) return;
        var strings = StringMasterManager.Instance;
        if (!string.IsNullOrEmpty(stringKey)) txt.Value = strings.Get(stringKey, replaceArgs);
        // English is set in the Japanese chain: its Latin face comes first, and a Japanese name typed into an
        // English game still draws.
        var lang = strings.GetCurrentLangName();
        var folder = lang == "en" ? "ja" : lang;
        if (Array.IndexOf(FontChains.Languages, folder) < 0) return;
        txt.Language = folder;
        txt.FontId = fontId;
    }
}
