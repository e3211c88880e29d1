using System.Globalization;
using Zundle.Platform;
using Zundle.Platform.Device;
using Zundle.Platform.Share;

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

    /// <summary>The main screen's button (and key) that takes a picture of the tank to share.</summary>
    public const string PICTURE = "picture";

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
        // the picture is taken on the next frame, in the state step, so the press itself is not in it
        FindObjectOfType<ButtonManager>()?.Register(PICTURE, this, () => state = STATE.PICTURE);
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
            case STATE.PICTURE:
                state = STATE.WAITING;
                _takePicture();
                break;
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

    /// <summary>
    /// Ends the game. The reminders are scheduled in <see cref="OnApplicationQuit"/>, which every way out reaches
    /// (this, Ctrl+Q, the window's close button, a logout's SIGTERM), so they are made once per departure.
    /// </summary>
    public void QuitApp() => GameObject.Engine.Quit();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            _registerLocalNotifications();
            return;
        }
        if (state != STATE.PLAYER_SELECT) state = STATE.RESUME;
    }

    protected override void OnApplicationQuit() => _registerLocalNotifications();

    // ---- reminders -------------------------------------------------------------------------------------

    /// <summary>The hunger values a reminder is sent at, each with its text, in the order they come.</summary>
    public static readonly (int Hunger, string TextKey)[] HungerReminders =
    {
        (50, "NOTIFICATION_FEED_1"), (25, "NOTIFICATION_FEED_2"), (10, "NOTIFICATION_FEED_3"), (5, "NOTIFICATION_FEED_4"),
    };

    /// <summary>The days an anniversary is announced for, up to the first year; after it, every hundredth day.</summary>
    public static readonly int[] AnniversaryDays = { 10, 30, 50, 100, 200, 300, 365 };

    /// <summary>An anniversary is announced only when it is less than this far ahead.</summary>
    public const int AnniversaryNoticeSeconds = 604800;

    /// <summary>The reminders to come back: the first after two weeks, then one a week, 49 in all.</summary>
    public const int ComebackReminderCount = 49;
    public const double ComebackFirstSeconds = 1209600;
    public const double ComebackIntervalSeconds = 604800;

    private const int SecondsPerDay = 86400;

    /// <summary>The anniversaries are a Japanese custom: only the Japanese game announces them.</summary>
    public const string AnniversaryLanguage = "ja";

    /// <summary>The next anniversary after <paramref name="day"/>.</summary>
    public static int NextAnniversary(int day)
    {
        foreach (var milestone in AnniversaryDays)
            if (milestone > day) return milestone;
        return day / 100 * 100 + 100;
    }

    /// <summary>
    /// Replaces the pending reminders with those of this moment: hunger and water from their current values, the
    /// next anniversary when it is within a week (Japanese only), and the weekly reminders to come back. Only the
    /// platform's copy in memory changes on this frame; the file and the desktop's timers follow off the main loop.
    /// </summary>
    public void _registerLocalNotifications()
    {
        var name = Strings.Get("DEFAULT_NAME");
        LocalNotification.AllClear();
        var id = 0;
        void Add(string text, double delay) => LocalNotification.AddSchedule("", text, id++, 0, delay, Define.NOTIFICATION_CHANNEL);

        var food = FoodManager.Instance;
        var rows = HungerReminders.Select(r => (Delay: food.getHungryNoticeSeconds(r.Hunger), r.TextKey))
            .Append((Water.getHalfWaterQualitySeconds(), "NOTIFICATION_WATER_1"))
            .Append((Water.getNearDeathWaterQualitySeconds(), "NOTIFICATION_WATER_2"));
        foreach (var (delay, key) in rows)
            if (delay > 0) Add(Strings.Get(key, name), delay);

        if (Strings.GetCurrentLangName() == AnniversaryLanguage)
        {
            var day = Day;
            var target = NextAnniversary(day);
            var delay = (target - day) * SecondsPerDay;
            if (delay < AnniversaryNoticeSeconds || Define.DEBUG_MODE)
            {
                var text = target switch
                {
                    30 => Strings.Get("NOTIFICATION_ANNIVERSARY_MONTH", name),
                    365 => Strings.Get("NOTIFICATION_ANNIVERSARY_YEAR", name),
                    _ => Strings.Get("NOTIFICATION_ANNIVERSARY_DAY", new[] { name, DayText(target) }),
                };
                Log.Info(delay.ToString(CultureInfo.InvariantCulture) + ":" + text);
                Add(text, delay);
            }
        }

        var comeback = Strings.Get("NOTIFICATION_REMEMBER", name);
        for (var k = 0; k < ComebackReminderCount; k++) Add(comeback, ComebackFirstSeconds + k * ComebackIntervalSeconds);
    }

    // ---- the picture -----------------------------------------------------------------------------------

    /// <summary>
    /// Photographs the tank and hands the picture to the share sheet with the share text in the language of that
    /// moment; the tank is back in its normal state as soon as the sheet opens. A press while a sheet is already
    /// open (a key under it) takes no picture of the sheet itself.
    /// </summary>
    public void _takePicture()
    {
        var sheet = GameObject.Engine.TryGetService<IShareSheet>();
        if (sheet is null || sheet.IsOpen)
        {
            if (sheet is null) Log.Warning("AppManager: no share sheet; no picture taken");
            state = STATE.NORMAL;
            return;
        }
        ScreenShot.Instance.Take(path =>
        {
            var name = Strings.Get("DEFAULT_NAME");
            var text = Strings.Get("SHARE_GROW", name) + "\n" + Define.SHARE_URL_TEXT;
            sheet.Share(path, text, null, ShareLabels());
            state = STATE.NORMAL;
        }, owner: this);
    }

    private static ShareSheetLabels ShareLabels() =>
        new(Strings.Get("UI_SHARE_COPY"), Strings.Get("UI_SHARE_FOLDER"), Strings.Get("BUTTON_CLOSE"), Strings.Get("UI_SHARE_COPIED"));
}
