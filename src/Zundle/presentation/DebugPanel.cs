using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Device;
using Zundle.Platform.UI;

namespace Zundle.Presentation;

/// <summary>
/// The developer's tools over the tank, in a development build only: a small card that adds a pet, adds points,
/// sets the login-bonus date back to the earliest date and resets all saved data (after asking), and a tab at the
/// window's left edge that brings the card back once it has hidden itself. The options menu's developer button
/// shows it too. It is an overlay, not a panel on the stack: the main buttons keep working beside it, and it acts in
/// any state of the tank, because a developer reaches for it exactly when the tank is stuck. The watch mode hides it
/// with the bars, so the tank stands alone on the screen.
/// </summary>
public sealed class DebugPanel : Component
{
    public const string HANDLE = "debug_handle";
    public const string HIDE = "debug_hide";
    public const string ADD_PET = "debug_add_pet";
    public const string ADD_POINTS = "debug_add_points";
    public const string RESET_LOGIN_BONUS = "debug_reset_login_bonus";
    public const string RESET_ALL = "debug_reset_all";

    /// <summary>What one press of the points button adds.</summary>
    public const int AddPointsAmount = 1000;

    public const string TitleText = "Debug";
    public const string HandleText = "DEV";
    public const string AddPetText = "Add a pet";
    public const string AddPointsText = "Add 1000 points";
    public const string ResetLoginBonusText = "Reset login bonus date";
    public const string ResetAllText = "Reset all data";
    public const string ResetAllQuestionTitle = "Reset all data";
    public const string ResetAllQuestionBody = "Every saved entry is deleted and the game starts again as a new install.";

    /// <summary>The card: wide enough for the longest label at the label size, narrow enough to leave the tank's middle free.</summary>
    private const float CardWidth = 340f;

    /// <summary>The tab: narrow enough to stay left of every centred dialog and panel (they leave more than this at each side).</summary>
    private static readonly Vector2 HandleSize = new(56f, 96f);

    private static float Inner => CardWidth - 2 * UiStyle.Gap;

    /// <summary>
    /// Both stand in the open water under the native-ad strip, which hangs just under the status bar, and well above
    /// the button bar, so neither covers a main control.
    /// </summary>
    private static readonly float TopInset = StageUi.StatusBarBottom + UiStyle.Gap / 2 + IMobileNativeAd.Size.Y + UiStyle.Gap;

    private GameObject _root = null!;
    private GameObject _card = null!;
    private GameObject _handle = null!;
    private AppManager? _app;

    /// <summary>True while the card is on the screen (otherwise its tab is).</summary>
    public bool IsShown => _card.ActiveSelf;

    /// <summary>
    /// Builds the overlay, with its card hidden and its tab showing, and answers the options menu's developer button,
    /// in a development build; in a player's build it makes nothing and returns null.
    /// </summary>
    public static DebugPanel? Place(ButtonManager dispatcher)
    {
        if (Engine.Current.TryGetService<IDeviceInfo>()?.IsDevelopmentBuild != true) return null;
        var canvas = Ui.CreateCanvas(nameof(DebugPanel), UiStyle.Layer.Debug);
        var panel = canvas.GameObject.AddComponent<DebugPanel>();
        panel.Build(canvas.Transform);
        dispatcher.Register(OptionsMenuPanel.TEST_SUITE, panel, panel.ShowFromMenu);
        return panel;
    }

    private void Build(Transform canvas)
    {
        var edges = StageUi.WindowEdges(canvas);
        _root = edges.GameObject;

        var handle = Ui.CreatePanel(HANDLE, edges, HandleSize, Vector2.Zero, UiStyle.Sun, UiStyle.SmallRadius);
        PinTopLeft(handle.GameObject, 0);
        UiStyle.Label("Text", handle.Transform, HandleText, UiStyle.CaptionSize, HandleSize, Vector2.Zero, bold: true).Wrap = false;
        handle.GameObject.AddComponent<Button>().OnClick.AddListener(Show);
        _handle = handle.GameObject;

        var card = UiStyle.StackCard("Card", edges, CardWidth, Vector2.Zero, radius: UiStyle.CardRadius, sidePadding: UiStyle.Gap,
            spacing: UiStyle.Gap / 2);
        _card = card.Transform.Parent!.GameObject;
        PinTopLeft(_card, UiStyle.Gap);
        var face = card.Transform;

        // the title with the hide button in the corner, as the options menu has its close button
        var header = Ui.CreateObject("Header", face, new Vector2(Inner, UiStyle.SmallButtonHeight), Vector2.Zero);
        UiStyle.Label("Title", header.Transform, TitleText, UiStyle.HeadingSize, new Vector2(Inner - 2 * UiStyle.SmallButtonHeight, UiStyle.SmallButtonHeight),
            Vector2.Zero, bold: true);
        var hide = UiStyle.IconButton(HIDE, header.Transform, StageUi.IconFolder + "close", UiStyle.Mist, Vector2.Zero, UiStyle.SmallButtonHeight);
        StageUi.Pin(hide.GameObject, new Vector2(1, 0.5f), new Vector2(-UiStyle.SmallButtonHeight / 2, 0));
        hide.OnClick.AddListener(Hide);

        Row(face, ADD_PET, AddPetText, UiStyle.Mint, AddPet);
        Row(face, ADD_POINTS, AddPointsText, UiStyle.Sun, AddPoints);
        Row(face, RESET_LOGIN_BONUS, ResetLoginBonusText, UiStyle.Lilac, ResetLoginBonusDate);
        Row(face, RESET_ALL, ResetAllText, UiStyle.Coral, AskResetAll);
        Hide();
    }

    private static void Row(Transform face, string name, string label, Color fill, Action action) =>
        UiStyle.Button(name, face, label, fill, new Vector2(Inner, UiStyle.SmallButtonHeight), fontSize: UiStyle.LabelSize).OnClick.AddListener(action);

    // the tab and the card hang from the same height at the window's left edge
    private static void PinTopLeft(GameObject go, float left)
    {
        var rt = go.Rect();
        var corner = new Vector2(0, 1);
        rt.SetAnchors(corner, corner);
        rt.Pivot = corner;
        rt.AnchoredPosition = new Vector2(left, -TopInset);
    }

    // the controller is made after the screen, so it is found on the first frame
    protected override void Start()
    {
        _app = FindObjectOfType<AppManager>();
        if (_app is not null) _app.WatchModeChanged += OnWatchMode;
    }

    protected override void OnDestroy()
    {
        if (_app is not null) _app.WatchModeChanged -= OnWatchMode;
    }

    private void OnWatchMode(bool on) => _root.SetActive(!on);

    /// <summary>Shows the card in place of its tab.</summary>
    public void Show()
    {
        _card.SetActive(true);
        _handle.SetActive(false);
    }

    /// <summary>Hides the card and leaves its tab.</summary>
    public void Hide()
    {
        _card.SetActive(false);
        _handle.SetActive(true);
    }

    // from the open options menu: the menu makes way, so the card stands over the tank
    private void ShowFromMenu()
    {
        if (FindObjectOfType<OptionsMenuPanel>() is { IsOpen: true } menu) menu.Hide();
        Show();
    }

    /// <summary>A pet of a random species, added as a bought or chosen one is.</summary>
    public void AddPet()
    {
        var species = Enum.GetValues<PlayerManager.PLAYER_TYPE>();
        var type = species[GameObject.Engine.Random.Range(0, species.Length)];
        PlayerManager.Instance.AddNewPlayer(type);
        Log.Info($"[DebugPanel] added a {type}; pets: {PlayerManager.Instance.GetPlayerCount()}");
    }

    public void AddPoints()
    {
        GameMoney.Add(AddPointsAmount);
        Log.Info($"[DebugPanel] added {AddPointsAmount} points; balance: {GameMoney.Get()}");
    }

    /// <summary>The last bonus counts as collected at the earliest date: the next launch offers the whole day's bonus.</summary>
    public void ResetLoginBonusDate()
    {
        SaveWrapper.ResetDate(LoginBonusManager.LAST_LOGIN_BONUS_GET_DATE_SAVE_KEY);
        Log.Info("[DebugPanel] the login bonus date is the earliest date");
    }

    // the card steps aside while the question is open: it draws over every dialog and would cover the answers
    private void AskResetAll()
    {
        _card.SetActive(false);
        Dialog.ShowSelectDialog(ResetAllQuestionTitle, ResetAllQuestionBody, ok =>
        {
            if (ok) ResetAll();
            else Show();
        });
    }

    /// <summary>
    /// Deletes every saved entry and starts the game again from the boot scene, as a new install starts. The wipe waits
    /// until the tank's scene has gone and the boot scene is built but not yet started: whatever the tank writes on
    /// its way out (a frame's update, a manager's last step) is wiped with the rest, and the boot reads an empty save.
    /// </summary>
    public void ResetAll()
    {
        var scenes = GameObject.Engine.Scenes;
        void Wipe(Scene scene)
        {
            if (scene.Name != GameSetup.BootScene) return;
            scenes.SceneLoaded -= Wipe;
            SaveWrapper.DeleteAll();
            // the reminders spoke of pets that are gone
            LocalNotification.AllClear();
            Log.Info("[DebugPanel] all saved data deleted");
        }
        scenes.SceneLoaded += Wipe;
        scenes.LoadScene(GameSetup.BootScene);
    }
}
