using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Foundation;

/// <summary>
/// The five language buttons of the settings. The chosen language's button shows the two colours swapped; a
/// press makes that language current, stores it, and sets every text of the scene again at once (the texts set
/// from code follow through <see cref="StringMasterManager.LanguageChanged"/>).
/// </summary>
public sealed class LangManager : Component
{
    public Color selectedColor = UiStyle.Chosen;
    public Color unSelectedColor = UiStyle.Unchosen;

    public Image? jaButton, enButton, koButton, tcButton, scButton;
    public Text? jaButtonText, enButtonText, koButtonText, tcButtonText, scButtonText;

    /// <summary>The buttons in the order they stand, each with its language code and the key of its own name.</summary>
    public static readonly (string Code, string NameKey)[] Languages =
    {
        ("ja", "LANG_JA"), ("en", "LANG_EN"), ("ko", "LANG_KO"), ("tc", "LANG_TC"), ("sc", "LANG_SC"),
    };

    public const float ButtonWidth = 132f;
    public const float ButtonHeight = 64f;
    public const float Spacing = 10f;

    /// <summary>The row's size: the five buttons side by side.</summary>
    public static Vector2 RowSize => new(Languages.Length * ButtonWidth + (Languages.Length - 1) * Spacing, ButtonHeight);

    /// <summary>Name of the button of a language ("lang_ja"), as tests and the keyboard find it.</summary>
    public static string ButtonName(string code) => "lang_" + code;

    /// <summary>Builds the row of five buttons under <paramref name="parent"/>, centred on <paramref name="position"/>.</summary>
    public static LangManager Build(Transform parent, Vector2 position)
    {
        var row = Ui.CreateObject("LangButtons", parent, RowSize, position);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = Spacing;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        var manager = row.AddComponent<LangManager>();
        foreach (var (code, nameKey) in Languages)
        {
            var button = UiStyle.Button(ButtonName(code), row.Transform, "", manager.unSelectedColor,
                new Vector2(ButtonWidth, ButtonHeight), fontSize: UiStyle.LabelSize);
            var label = button.GetComponentInChildren<Text>()!;
            TextStringReplacer.Attach(label, nameKey);
            manager.Set(code, button.GetComponent<Image>()!, label);
            button.OnClick.AddListener(() => manager.OnLangChangeButtonClick(code));
        }
        return manager;
    }

    protected override void Start() => UpdateLangButton(StringMasterManager.Instance.GetCurrentLangName());

    /// <summary>All five unselected, then the language's button (if it is one of the five) with the colours swapped.</summary>
    public void UpdateLangButton(string? langName)
    {
        foreach (var (code, _) in Languages)
        {
            var (button, label) = Get(code);
            if (button is not null) button.Color = unSelectedColor;
            if (label is not null) label.Color = selectedColor;
        }
        if (langName is null || Array.FindIndex(Languages, l => l.Code == langName) < 0) return;
        var (chosen, chosenLabel) = Get(langName);
        if (chosen is not null) chosen.Color = selectedColor;
        if (chosenLabel is not null) chosenLabel.Color = unSelectedColor;
    }

    public void OnLangChangeButtonClick(string langName)
    {
        UpdateLangButton(langName);
        // Sets the text service's language too, and tells the texts set from code (the day counter among them).
        StringMasterManager.Instance.ChangeCurrentLangName(langName);
        // Hidden panels too: they show the new language when they open again.
        foreach (var r in FindObjectsOfType<TextStringReplacer>(includeInactive: true)) r.Refresh();
    }

    private (Image?, Text?) Get(string code) => code switch
    {
        "ja" => (jaButton, jaButtonText),
        "en" => (enButton, enButtonText),
        "ko" => (koButton, koButtonText),
        "tc" => (tcButton, tcButtonText),
        "sc" => (scButton, scButtonText),
        _ => (null, null),
    };

    private void Set(string code, Image button, Text label)
    {
        switch (code)
        {
            case "ja": jaButton = button; jaButtonText = label; break;
            case "en": enButton = button; enButtonText = label; break;
            case "ko": koButton = button; koButtonText = label; break;
            case "tc": tcButton = button; tcButtonText = label; break;
            case "sc": scButton = button; scButtonText = label; break;
        }
    }
}
