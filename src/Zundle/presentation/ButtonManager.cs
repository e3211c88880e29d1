using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Presentation;

/// <summary>
/// The one dispatcher of the main screen's buttons and care keys, and of the panels' buttons that act on the game:
/// every press reports here by name. A press counts only while the tank is in its normal state; it is reported to
/// analytics (all but "food") and runs the action registered for its name by the manager or panel that answers it
/// (<see cref="Register"/>); a name nobody answers yet is reported and logged. The main screen's presses wait while
/// a panel keeps the main controls waiting; a panel's own presses count while it is open. One object in the main
/// scene, found by its type.
/// </summary>
public sealed class ButtonManager : Component
{
    public const string FOOD = "food";
    public const string WATER = "water";
    public const string BGM = "bgm";
    public const string NAME = "name";

    /// <summary>The bar's music button label: it names the track playing (the bar's builder hands it over).</summary>
    public Text? bgmConfigButtonText;

    private readonly Dictionary<string, (Component Owner, Action Action)> _answers = new(StringComparer.Ordinal);

    /// <summary>Runs with the new label whenever the music button's label changes (a panel with its own music button follows it).</summary>
    public event Action<string>? BgmLabelChanged;

    private static StringMasterManager Strings => StringMasterManager.Instance;

    protected override void Awake()
    {
        // the main bar's own actions, each in the manager that owns it
        Register(FOOD, this, () => FoodManager.Instance.PostFood());
        Register(WATER, this, () => WaterManager.Instance.ChangeWater());
        Register(BGM, this, () =>
        {
            BgmManager.Instance.ProgressCurrentBgmId();
            BgmManager.Instance.PlayCurrentBgm();
            UpdateBgmConfigButtonText();
        });
        Register(NAME, this, () => PlayerManager.Instance.ShowNameCanvas());
    }

    protected override void Start()
    {
        UpdateBgmConfigButtonText();
        Strings.LanguageChanged += UpdateBgmConfigButtonText;
    }

    protected override void OnDestroy()
    {
        if (ClassInstance<StringMasterManager>.Current is { } strings) strings.LanguageChanged -= UpdateBgmConfigButtonText;
    }

    /// <summary>
    /// <paramref name="owner"/> answers presses of <paramref name="buttonName"/> with <paramref name="action"/> for as
    /// long as it lives. One answer per name: a second owner of a name is a fault of the build and is refused.
    /// </summary>
    public void Register(string buttonName, Component owner, Action action)
    {
        if (_answers.TryGetValue(buttonName, out var known) && IsAlive(known.Owner) && known.Owner != owner)
        {
            Log.Error($"[ButtonManager] \"{buttonName}\" is answered by {known.Owner.Name} already; {owner.Name} is refused");
            return;
        }
        _answers[buttonName] = (owner, action);
    }

    /// <summary>True when a living manager or panel answers <paramref name="buttonName"/>.</summary>
    public bool IsAnswered(string buttonName) => _answers.TryGetValue(buttonName, out var a) && IsAlive(a.Owner);

    /// <summary>A press of the main screen (its bar or a care key): it waits while a panel keeps the main controls waiting.</summary>
    public void OnButtonInput(string buttonName) => Dispatch(buttonName, null);

    /// <summary>A press of a button of the panel <paramref name="from"/>: it counts while that panel is open.</summary>
    public void OnButtonInput(string buttonName, Panel from) => Dispatch(buttonName, from);

    private void Dispatch(string buttonName, Panel? from)
    {
        if (AppManager.Instance.state != AppManager.STATE.NORMAL) return;
        if (from is null ? PanelStack.Of(GameObject.Engine).BlocksMainControls : !from.IsOpen) return;
        if (buttonName != FOOD) GoogleAnalytics.Send("/Button/" + buttonName);
        if (_answers.TryGetValue(buttonName, out var answer) && IsAlive(answer.Owner)) answer.Action();
        else Log.Info($"[ButtonManager] \"{buttonName}\" has no action yet");
    }

    /// <summary>The free screen area: the watch mode goes on or off, whatever the state of the tank.</summary>
    public void OnUserScreenTap() => AppManager.Instance.ToggleWatchMode();

    public void UpdateBgmConfigButtonText()
    {
        var label = Strings.Get("BUTTON_BGM", new[] { BgmManager.Instance.GetCurrentBgmName() });
        if (bgmConfigButtonText is not null) bgmConfigButtonText.Value = label;
        BgmLabelChanged?.Invoke(label);
    }
}
