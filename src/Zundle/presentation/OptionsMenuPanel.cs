using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Device;
using Zundle.Platform.UI;

namespace Zundle.Presentation;

/// <summary>
/// The options menu: its title and close button, the language row, a column of settings (sound, music, review,
/// policy, other apps, data transfer, quit) and a column with the care keys and the care forecast, which is written
/// afresh when the menu opens and follows the clock while it stays open. It fades in over a dimmed tank and answers
/// "menu" (open), "menu_close", "sound" and "quit"; its other buttons report to the dispatcher like the bar's.
/// </summary>
public sealed class OptionsMenuPanel : MenuPanel
{
    public const string MENU = "menu";
    public const string MENU_CLOSE = "menu_close";
    public const string SOUND = "sound";
    public const string QUIT = "quit";
    public const string TEST_SUITE = "test_suite";
    public const string REVIEW = "review";
    public const string POLICY = "policy";
    public const string OTHER_APPS = "other_apps";

    /// <summary>The settings in their column, each with the key of its label (none: written by the menu).</summary>
    public static readonly (string Name, string? LabelKey, Color Fill)[] MenuButtons =
    {
        (SOUND, null, UiStyle.Lilac),
        (ButtonManager.BGM, null, UiStyle.Lilac),
        (REVIEW, "BUTTON_REVIEW", UiStyle.Mint),
        (POLICY, "BUTTON_POLICY", UiStyle.Mist),
        (OTHER_APPS, "BUTTON_OTHER_APPS", UiStyle.Mist),
        ("data_transfer_add", "BUTTON_DATA_TRANSFER_ADD", UiStyle.Foam),
        ("data_transfer_get", "BUTTON_DATA_TRANSFER_GET", UiStyle.Foam),
        (QUIT, "BUTTON_QUIT", UiStyle.Coral),
    };

    /// <summary>The menu is as wide as the language row with a gap each side; its two columns share that width.</summary>
    private static readonly float MenuWidth = LangManager.RowSize.X + 2 * UiStyle.Gap;
    private static readonly float ColumnWidth = (LangManager.RowSize.X - UiStyle.Gap) / 2;

    /// <summary>The key caps of the shortcut list: wide enough for "Ctrl+Q" in bold caption type, a caption line tall with room round it.</summary>
    private static readonly Vector2 KeyCap = new(104, 26);

    /// <summary>The key list is the menu's longest part: its rows stand close.</summary>
    private const float KeySpacing = UiStyle.Gap / 4;

    /// <summary>The settings stand two to a row, each as wide as a column.</summary>
    private const int SettingsPerRow = 2;

    private ButtonManager _dispatcher = null!;
    private LangManager _languages = null!;
    private Text _soundLabel = null!;
    private Text _bgmLabel = null!;
    private Text _forecast = null!;
    private GameObject _loading = null!;
    // the open menu's forecast keeps pace with the hunger display beneath it
    private float _forecastTimer;

    private static StringMasterManager Strings => StringMasterManager.Instance;

    /// <summary>The sound button's label: it says whether the sound is on.</summary>
    public string SoundLabel => _soundLabel.Value;

    /// <summary>The menu's music button's label, as the bar's.</summary>
    public string BgmLabel => _bgmLabel.Value;

    /// <summary>The care forecast as the menu shows it.</summary>
    public string Forecast => _forecast.Value;

    private ConfigManager? Config => FindObjectOfType<ConfigManager>();

    protected override void Start()
    {
        _languages.UpdateLangButton(Strings.GetCurrentLangName());
        Strings.LanguageChanged += OnLanguageChanged;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ClassInstance<StringMasterManager>.Current is { } strings) strings.LanguageChanged -= OnLanguageChanged;
        if (IsAlive(_dispatcher)) _dispatcher.BgmLabelChanged -= OnBgmLabelChanged;
    }

    // the labels written from code follow the language at once (the fixed ones follow through their replacers)
    private void OnLanguageChanged()
    {
        UpdateSoundLabel();
        UpdateForecast();
    }

    private void OnBgmLabelChanged(string label) => _bgmLabel.Value = label;

    protected override void OnOpen()
    {
        UpdateForecast();
        UpdateSoundLabel();
        _loading.SetActive(false);
        // the menu stands over the whole screen: the banner along its foot waits until it closes
        AdManager.Instance.HideBanner();
        base.OnOpen();
    }

    protected override float OnClose()
    {
        AdManager.Instance.ShowBanner();
        return base.OnClose();
    }

    // Escape and Back are the close button's press (reported like it); outside the normal state the menu closes all the same
    protected override void OnBack()
    {
        _dispatcher.OnButtonInput(MENU_CLOSE, this);
        if (IsOpen) Close();
    }

    protected override void Update(float dt)
    {
        if (!IsOpen) return;
        _forecastTimer -= dt;
        if (_forecastTimer > 0) return;
        _forecastTimer = FoodManager.UPDATE_INTERVAL_SEC;
        UpdateForecast();
    }

    private void ToggleSound()
    {
        Config?.ToggleConfigFlag(ConfigManager.TYPE.SOUND);
        UpdateSoundLabel();
    }

    /// <summary>"Sound: on" or "Sound: off" (the stored flag on means muted).</summary>
    private void UpdateSoundLabel()
    {
        var muted = Config?.GetConfigFlag(ConfigManager.TYPE.SOUND) ?? false;
        _soundLabel.Value = Strings.Get(muted ? "BUTTON_SOUND_OFF" : "BUTTON_SOUND_ON");
    }

    private void UpdateForecast() => _forecast.Value = CareForecast.Describe(CareForecast.Compute());

    // ---- the tree ----------------------------------------------------------------------------------------

    /// <summary>Builds the menu, hidden, and registers the names it answers with <paramref name="dispatcher"/>.</summary>
    public static OptionsMenuPanel Build(ButtonManager dispatcher)
    {
        var canvas = Ui.CreateCanvas("MenuCanvas", UiStyle.Layer.Panels);
        var root = canvas.GameObject;
        var backdrop = UiStyle.Backdrop(root.Transform);
        var card = UiStyle.StackCard("Card", root.Transform, MenuWidth, Vector2.Zero, sidePadding: UiStyle.Gap, spacing: UiStyle.Gap);
        var face = card.Transform;
        var panel = root.AddComponent<OptionsMenuPanel>();
        panel._dispatcher = dispatcher;

        // the title with the close button in the corner
        var header = Ui.CreateObject("Header", face, new Vector2(MenuWidth, UiStyle.SmallButtonHeight), Vector2.Zero);
        var title = UiStyle.Label("Title", header.Transform, "", UiStyle.HeadingSize, new Vector2(MenuWidth - 4 * UiStyle.SmallButtonHeight, UiStyle.SmallButtonHeight),
            Vector2.Zero, bold: true);
        TextStringReplacer.Attach(title, "UI_MENU_TITLE");
        var close = UiStyle.IconButton(MENU_CLOSE, header.Transform, StageUi.IconFolder + "close", UiStyle.Mist, Vector2.Zero, UiStyle.SmallButtonHeight);
        StageUi.Pin(close.GameObject, new Vector2(1, 0.5f), new Vector2(-UiStyle.SmallButtonHeight / 2, 0));
        close.OnClick.AddListener(() => dispatcher.OnButtonInput(MENU_CLOSE, panel));

        // the language buttons name their languages, each in its own script: they need no caption
        panel._languages = LangManager.Build(face, Vector2.Zero);

        QuietHoursRow.Build(face, Vector2.Zero);

        // the settings two by two across the card, then the keys beside the care forecast
        for (var i = 0; i < MenuButtons.Length; i += SettingsPerRow)
        {
            var pair = UiStyle.Row("Settings" + (i / SettingsPerRow).ToString(System.Globalization.CultureInfo.InvariantCulture), face, UiStyle.SmallButtonHeight);
            foreach (var (name, labelKey, fill) in MenuButtons.Skip(i).Take(SettingsPerRow))
            {
                var button = UiStyle.Button(name, pair.Transform, "", fill, new Vector2(ColumnWidth, UiStyle.SmallButtonHeight), fontSize: UiStyle.LabelSize);
                var label = button.GetComponentInChildren<Text>()!;
                if (labelKey is not null) TextStringReplacer.Attach(label, labelKey);
                else if (name == SOUND) panel._soundLabel = Code(label);
                else panel._bgmLabel = Code(label);
                button.OnClick.AddListener(() => dispatcher.OnButtonInput(name, panel));
            }
        }

        var columns = UiStyle.Row("Columns", face, 0);
        columns.ChildAlignment = TextAnchor.UpperCenter;
        columns.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var keys = Box("Keys", Column("KeysColumn", columns.Transform, UiStyle.Gap), KeySpacing);
        Caption(keys, "UI_KEYS_TITLE");
        foreach (var binding in KeyboardCare.Bindings) KeyRow(keys, binding);
        var forecast = Box("Forecast", Column("Info", columns.Transform, UiStyle.Gap));
        Caption(forecast, "UI_FORECAST_TITLE");
        panel._forecast = Code(UiStyle.Paragraph("CareForecast", forecast, "", UiStyle.CaptionSize));
        panel._forecast.Alignment = TextAnchor.UpperLeft;

        var loading = UiStyle.Label("Loading", face, "", UiStyle.LabelSize, new Vector2(MenuWidth, UiStyle.LabelSize * 1.5f), Vector2.Zero, UiStyle.SoftInk);
        TextStringReplacer.Attach(loading, "UI_MENU_LOADING");
        panel._loading = loading.GameObject;
        // the developer's button only in a development build
        if (Engine.Current.TryGetService<IDeviceInfo>()?.IsDevelopmentBuild == true)
        {
            var testSuite = UiStyle.Button(TEST_SUITE, face, "", UiStyle.Mist, new Vector2(ColumnWidth, UiStyle.SmallButtonHeight), fontSize: UiStyle.LabelSize);
            TextStringReplacer.Attach(testSuite.GetComponentInChildren<Text>()!, "BUTTON_TEST_SUITE");
            testSuite.OnClick.AddListener(() => dispatcher.OnButtonInput(TEST_SUITE, panel));
        }

        panel.FadeIn(UiStyle.Fade(backdrop.GameObject));
        panel.FadeIn(UiStyle.Fade(UiStyle.CardRoot(face.GameObject.GetComponent<Image>()!)));
        panel._bgmLabel.Value = Strings.Get("BUTTON_BGM", new[] { BgmManager.Instance.GetCurrentBgmName() });
        dispatcher.BgmLabelChanged += panel.OnBgmLabelChanged;
        dispatcher.Register(MENU, panel, panel.Show);
        dispatcher.Register(MENU_CLOSE, panel, panel.Hide);
        dispatcher.Register(SOUND, panel, panel.ToggleSound);
        // the pages open in the system's browser, and only when their address is an absolute http or https one
        dispatcher.Register(REVIEW, panel, () => OpenPage(Define.AN_STORE_URL));
        dispatcher.Register(POLICY, panel, () => OpenPage(Define.POLICY_URL));
        dispatcher.Register(OTHER_APPS, panel, () => OpenPage(Define.OTHER_APPS_URL));
        dispatcher.Register(QUIT, panel, () => Dialog.ShowSelectDialog(Strings.Get("DIALOG_QUT_APP"), ok => { if (ok) AppManager.Instance.QuitApp(); }));
        root.SetActive(false);
        return panel;
    }

    private static void OpenPage(string url)
    {
        // the opener says itself why a page did not open
        Engine.Current.TryGetService<IDeviceInfo>()?.OpenUrl(url);
    }

    // a column of the menu: its rows stacked, as tall as they are
    private static Transform Column(string name, Transform parent, float spacing)
    {
        var column = Ui.CreateObject(name, parent, new Vector2(ColumnWidth, 0), Vector2.Zero);
        return UiStyle.Stack(column, default, spacing).Transform;
    }

    // a foam box in the info column
    private static Transform Box(string name, Transform parent, float spacing = UiStyle.Gap / 2)
    {
        var box = Ui.CreateObject(name, parent, new Vector2(ColumnWidth, 0), Vector2.Zero);
        var face = box.AddComponent<Image>();
        face.Color = UiStyle.Foam;
        face.CornerRadius = UiStyle.SmallRadius;
        face.RaycastTarget = false;
        return UiStyle.Stack(box, new RectOffset(UiStyle.Gap, UiStyle.Gap, UiStyle.Gap, UiStyle.Gap), spacing).Transform;
    }

    private static void Caption(Transform parent, string key)
    {
        var caption = UiStyle.Label("Caption", parent, "", UiStyle.LabelSize, new Vector2(MenuWidth, UiStyle.LabelSize * 1.4f), Vector2.Zero, bold: true);
        TextStringReplacer.Attach(caption, key);
    }

    // a key cap and what the key does
    private static void KeyRow(Transform parent, KeyboardCare.Binding binding)
    {
        var row = Ui.CreateObject("Key_" + binding.Cap, parent, new Vector2(ColumnWidth, KeyCap.Y), Vector2.Zero);
        var cap = Ui.CreatePanel("Cap", row.Transform, KeyCap, Vector2.Zero, UiStyle.Cream, UiStyle.SmallRadius / 2);
        cap.RaycastTarget = false;
        StageUi.Pin(cap.GameObject, new Vector2(0, 0.5f), new Vector2(KeyCap.X / 2, 0));
        Code(UiStyle.Label("Text", cap.Transform, binding.Cap, UiStyle.CaptionSize, KeyCap, Vector2.Zero, bold: true)).Wrap = false;
        var what = UiStyle.Label("What", row.Transform, "", UiStyle.CaptionSize, new Vector2(ColumnWidth, KeyCap.Y), Vector2.Zero,
            alignment: TextAnchor.MiddleLeft);
        what.Wrap = false;
        what.GameObject.Rect().Stretch(KeyCap.X + UiStyle.Gap, 0, 0, 0);
        TextStringReplacer.Attach(what, binding.CaptionKey);
    }

    // a label whose text is written from code: only its font follows the language
    private static Text Code(Text label)
    {
        TextStringReplacer.Attach(label, "");
        return label;
    }
}
