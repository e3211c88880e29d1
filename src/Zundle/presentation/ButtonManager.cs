using Zundle.Platform;
using Zundle.Platform.Device;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Presentation;

/// <summary>
/// The one dispatcher of the main screen and its options menu: every button (and every care key) reports here by
/// name. A press counts only while the tank is in its normal state; it is reported to analytics (all but "food")
/// and starts its action in the manager that owns it. One object in the main scene, found by its type.
/// </summary>
public sealed class ButtonManager : Component
{
    public GameObject? menuPanel;
    public TweenAlpha? menuPanelBgUT;
    public TweenAlpha? menuPanelButtonUT;
    public Text? bgmConfigButtonText;

    /// <summary>The options menu's music button, labelled like the bar's.</summary>
    public Text? menuBgmButtonText;
    public GameObject? testSuiteButton;
    public GameObject? menuLoadingTextObj;
    public AppManager? appManager;

    /// <summary>The sound button's label: it says whether the sound is on.</summary>
    public Text? soundConfigButtonText;

    /// <summary>The menu's language buttons.</summary>
    public LangManager? langManager;

    /// <summary>The care forecast in the menu, written afresh when the menu opens and while it stays open.</summary>
    public Text? careForecastText;

    // the open menu's forecast keeps pace with the hunger display beneath it
    private float _forecastTimer;

    /// <summary>The buttons whose actions the game does not have yet; until then a press is reported and logged.</summary>
    public static readonly string[] NotYetWired = { "shop", "review", "policy", "other_apps", "data_transfer_add", "data_transfer_get" };

    private static StringMasterManager Strings => StringMasterManager.Instance;

    private AppManager App => appManager ??= AppManager.Instance;

    protected override void Start()
    {
        appManager = AppManager.Instance;
        UpdateBgmConfigButtonText();
        UpdateLangConfigButtonText();
        UpdateSoundConfigButtonText();
        menuPanel?.SetActive(false);
        if (GameObject.Engine.TryGetService<IDeviceInfo>()?.IsDevelopmentBuild == true) testSuiteButton?.SetActive(true);
        else if (testSuiteButton is not null) Destroy(testSuiteButton);
        Strings.LanguageChanged += OnLanguageChanged;
    }

    protected override void OnDestroy()
    {
        if (ClassInstance<StringMasterManager>.Current is { } strings) strings.LanguageChanged -= OnLanguageChanged;
    }

    // the labels built from code follow the language at once (the fixed ones follow through their replacers)
    private void OnLanguageChanged()
    {
        UpdateBgmConfigButtonText();
        UpdateSoundConfigButtonText();
        UpdateCareForecastText();
    }

    protected override void Update(float dt)
    {
        if (!IsMenuOpen) return;
        _forecastTimer -= dt;
        if (_forecastTimer > 0) return;
        _forecastTimer = FoodManager.UPDATE_INTERVAL_SEC;
        UpdateCareForecastText();
    }

    private ConfigManager? Config => FindObjectOfType<ConfigManager>();

    /// <summary>The command dispatcher: acts only in the normal state; every name but "food" is reported.</summary>
    public void OnButtonInput(string buttonName)
    {
        if (App.state != AppManager.STATE.NORMAL) return;
        if (buttonName != "food") GoogleAnalytics.Send("/Button/" + buttonName);
        switch (buttonName)
        {
            case "food":
                FoodManager.Instance.PostFood();
                break;
            case "water":
                WaterManager.Instance.ChangeWater();
                break;
            case "bgm":
                BgmManager.Instance.ProgressCurrentBgmId();
                BgmManager.Instance.PlayCurrentBgm();
                UpdateBgmConfigButtonText();
                break;
            case "sound":
                Config?.ToggleConfigFlag(ConfigManager.TYPE.SOUND);
                UpdateSoundConfigButtonText();
                break;
            case "name":
                PlayerManager.Instance.ShowNameCanvas();
                break;
            case "menu":
                ShowMenuPanel();
                break;
            case "menu_close":
                menuPanel?.SetActive(false);
                break;
            case "picture": App.state = AppManager.STATE.PICTURE; break;
            case "quit":
                Dialog.ShowSelectDialog(Strings.Get("DIALOG_QUT_APP"), ok => { if (ok) App.QuitApp(); });
                break;
            default:
                if (Array.IndexOf(NotYetWired, buttonName) >= 0) Log.Info($"[ButtonManager] \"{buttonName}\" has no action yet");
                break;
        }
    }

    /// <summary>The free screen area: the watch mode goes on or off, whatever the state of the tank.</summary>
    public void OnUserScreenTap() => App.ToggleWatchMode();

    private void ShowMenuPanel()
    {
        if (menuPanel is null) return;
        UpdateCareForecastText();
        if (menuPanel.GetComponent<MenuPanel>() is { } panel) panel.Show();
        else menuPanel.SetActive(true);
        menuLoadingTextObj?.SetActive(false);
    }

    /// <summary>True while the options menu is open.</summary>
    public bool IsMenuOpen => menuPanel is not null && menuPanel.ActiveSelf;

    /// <summary>Closes the options menu with its fades; it goes once the background has faded out.</summary>
    public void CloseMenuPanel()
    {
        if (menuPanel is null) return;
        menuPanelButtonUT?.PlayReverse();
        menuPanelBgUT?.PlayReverse();
        var wait = menuPanelBgUT?.Duration ?? 0f;
        InstantTimer.Wait(wait, () =>
        {
            // opened again during the fade: it stays
            if (menuPanelBgUT is { IsForward: true }) return;
            if (IsAlive(menuPanel)) menuPanel!.SetActive(false);
        });
    }

    public void UpdateBgmConfigButtonText()
    {
        var label = Strings.Get("BUTTON_BGM", new[] { BgmManager.Instance.GetCurrentBgmName() });
        if (bgmConfigButtonText is not null) bgmConfigButtonText.Value = label;
        if (menuBgmButtonText is not null) menuBgmButtonText.Value = label;
    }

    public void UpdateLangConfigButtonText() => langManager?.UpdateLangButton(Strings.GetCurrentLangName());

    /// <summary>"Sound: on" or "Sound: off" (the stored flag on means muted).</summary>
    public void UpdateSoundConfigButtonText()
    {
        if (soundConfigButtonText is null) return;
        var muted = Config?.GetConfigFlag(ConfigManager.TYPE.SOUND) ?? false;
        soundConfigButtonText.Value = Strings.Get(muted ? "BUTTON_SOUND_OFF" : "BUTTON_SOUND_ON");
    }

    public void UpdateCareForecastText()
    {
        if (careForecastText is not null) careForecastText.Value = CareForecast.Describe(CareForecast.Compute());
    }
}
