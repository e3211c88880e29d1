using System.Globalization;
using Zundle.Platform;
using Zundle.Platform.Device;

namespace Zundle.Aquarium;

/// <summary>
/// The controller of the tank scene. Its <see cref="STATE"/> is the one switch every other part of the tank
/// consults before it acts (the main buttons act only in <see cref="STATE.NORMAL"/>). It decides what a launch
/// does: the first asks for a first pet and then welcomes the player; every later one tests whether a pet was
/// lost to hunger or dirty water while the game was closed. It also refreshes the status after a launch and a
/// return, shows the one-time tutorials and the review request, switches the watch mode and quits.
/// </summary>
public sealed class AppManager : Component
{
    public enum STATE
    {
        NONE = 0,
        PLAYER_SELECT = 1,
        START = 2,
        RESUME = 3,
        NORMAL = 4,
        WAITING = 5,
        CANT_UPDATE_WAITING = 6,
        PICTURE = 7,
    }

    public const string firstBootFlagSaveKey = "firstBootFlag";
    public const string TUTO_WATER_FLAG_SAVE_KEY = "TUTO_WATER_FLAG_SAVE_KEY";
    public const string TUTO_SHOP_FLAG_SAVE_KEY = "TUTO_SHOP_FLAG_SAVE_KEY";
    public const string reviewFlagSaveKey = "reviewFlag";

    /// <summary>The review request waits for this day, then shows with a chance of one in <see cref="ReviewOdds"/>.</summary>
    public const int ReviewFirstDay = 2;
    public const int ReviewOdds = 2;

    public STATE state = STATE.NONE;
    public GameObject? buttons;
    public GameObject? texts;
    public GrowManager? growManager;
    public WaterManager? waterManager;
    public bool isWatchMode;

    public static AppManager Instance => ClassInstance<AppManager>.Get();

    private static StringMasterManager Strings => StringMasterManager.Instance;

    protected override void Awake()
    {
        ClassInstance<AppManager>.Register(this);
        GameObject.Engine.Time.TargetFrameRate = 60;
        growManager = FindObjectOfType<GrowManager>();
        waterManager = FindObjectOfType<WaterManager>();
    }

    protected override void OnDestroy()
    {
        ClassInstance<AppManager>.Unregister(this);
        // the watch mode ends with the tank: the next scene draws at the full rate
        GameObject.Engine.LowDrawRateWanted = false;
    }

    // The first frame decides the kind of launch.
    protected override void Start()
    {
        if (SaveWrapper.GetInt(firstBootFlagSaveKey, 0) == 1) state = STATE.START;
        else
        {
            StartPlayerSelect();
            LoginBonusManager.Instance.SetLoginBonusLastGetDateNow();
            Water.SetInitWaterQuality();
            state = STATE.PLAYER_SELECT;
        }
        BgmManager.Instance.PlayCurrentBgm();
    }

    private WaterManager Water => waterManager ??= WaterManager.Instance;

    private GrowManager? Grow => growManager ??= FindObjectOfType<GrowManager>();

    private int Day => Grow?.getDay() ?? 1;

    private static string DayText(int day) => day.ToString(CultureInfo.InvariantCulture);

    public void StartPlayerSelect() => PlayerManager.Instance.ShowPlayerSelectPanel(OnFirstPlayerChosen);

    private void OnFirstPlayerChosen()
    {
        SaveWrapper.SetInt(firstBootFlagSaveKey, 1, false);
        ShowNewDialog();
        state = STATE.NORMAL;
    }

    /// <summary>The two welcome messages, one after the other.</summary>
    public void ShowNewDialog()
    {
        var name = Strings.Get("DEFAULT_NAME");
        Dialog.ShowNormalDialog(Strings.Get("TUTO_INIT_TITLE", name), Strings.Get("TUTO_INIT_BODY", name), _ =>
            Dialog.ShowNormalDialog(Strings.Get("TUTO_FEED_TITLE", name), Strings.Get("TUTO_FEED_BODY", name), null));
    }

    protected override void Update(float dt)
    {
        switch (state)
        {
            case STATE.RESUME:
                RefreshStatus();
                state = STATE.NORMAL;
                break;
            case STATE.START:
                RunLaunchChecks();
                state = STATE.NORMAL;
                break;
        }
    }

    // A later launch: cancel the reminders left when the game was last left, then a death test (water first),
    // else the notices and then the login bonus (both on later frames); then the status and the launch report.
    private void RunLaunchChecks()
    {
        LocalNotification.AllClear();
        if (!Water.isAlive() || !FoodManager.Instance.isAlive()) _showDieDialog();
        else ServerNotice.Instance.CheckServerNotice(_ => LoginBonusManager.Instance.CheckLoginBonus(() => { }));
        RefreshStatus();
        GoogleAnalytics.Send("/Boot/Day" + DayText(Day));
    }

    private void RefreshStatus()
    {
        Grow?.updateDayText();
        Water.updateWaterColor();
        FoodManager.Instance.updateFoodText();
    }

    /// <summary>A pet was lost while the game was closed: the one added last leaves, and the player is told.</summary>
    public void _showDieDialog()
    {
        GoogleAnalytics.Send("/Die/Day" + DayText(Day));
        PlayerManager.Instance.MinusPlayer();
        Dialog.ShowNormalDialog("", Strings.Get("DIALOG_DIE", new[] { Strings.Get("DEFAULT_NAME") }), _ =>
        {
            if (PlayerManager.Instance.GetPlayerCount() <= 0) PlayerManager.Instance.ShowPlayerSelectPanel(null);
        });
    }

    /// <summary>After the first full meal: how to change the water (once; not while the water is spotless).</summary>
    public void ShowWaterTuto()
    {
        if (SaveWrapper.GetBool(TUTO_WATER_FLAG_SAVE_KEY) || Water.GetWaterQuality() == 100) return;
        Dialog.ShowNormalDialog(Strings.Get("TUTO_CLEAN_TITLE"), Strings.Get("TUTO_CLEAN_BODY"), null);
        SaveWrapper.SetBool(TUTO_WATER_FLAG_SAVE_KEY, true);
    }

    public void ShowShopTuto()
    {
        if (SaveWrapper.GetBool(TUTO_SHOP_FLAG_SAVE_KEY)) return;
        Dialog.ShowNormalDialog(Strings.Get("TUTO_SHOP_TITLE"), Strings.Get("TUTO_SHOP_BODY"), null);
        SaveWrapper.SetBool(TUTO_SHOP_FLAG_SAVE_KEY, true);
    }

    /// <summary>Asks for a review from day 2 on, half the times it is called, until answered once; true when shown.</summary>
    public bool ShowReviewDialog()
    {
        if (SaveWrapper.GetInt(reviewFlagSaveKey, 0) != 0) return false;
        if (Day < ReviewFirstDay) return false;
        if (GameObject.Engine.Random.Range(0, ReviewOdds) != 0) return false;
        Dialog.ShowSelectDialog(Strings.Get("DIALOG_REVIEW_TITLE"), Strings.Get("DIALOG_REVIEW_BODY"),
            Strings.Get("BUTTON_CHEER"), Strings.Get("BUTTON_DECLINE"), yes =>
            {
                SaveWrapper.SetInt(reviewFlagSaveKey, 1, false);
                GoogleAnalytics.Send("/ReviewDialog/" + (yes ? "yes" : "no"));
                if (yes) GameObject.Engine.TryGetService<IDeviceInfo>()?.OpenUrl(Define.AN_STORE_URL);
            });
        return true;
    }

    public void ToggleWatchMode() => SetWatchMode(!isWatchMode);

    /// <summary>Raised when the watch mode goes on (true) or off, after the bars were hidden or shown.</summary>
    public event Action<bool>? WatchModeChanged;

    /// <summary>The watch mode hides the status texts and the buttons, leaving the tank alone on the screen.</summary>
    public void SetWatchMode(bool on)
    {
        texts?.SetActive(!on);
        buttons?.SetActive(!on);
        isWatchMode = on;
        WatchModeChanged?.Invoke(on);
        // nobody is reading the screen: the world keeps its pace, the window draws few frames
        GameObject.Engine.LowDrawRateWanted = on;
    }

    public void QuitApp() => GameObject.Engine.Quit();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        if (state != STATE.PLAYER_SELECT) state = STATE.RESUME;
    }
}
