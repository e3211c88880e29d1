using System.Collections;
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Ads;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Scenes;

/// <summary>
/// The main screen over the tank: a sand-coloured status bar along the top (day, points, pets; hunger and water
/// each with a number, a meter and a mark while they are not full), a bar of round icon buttons along the bottom,
/// and the options menu (<see cref="OptionsMenuPanel"/>, which builds itself). The middle of the tank stays free
/// for the pets. Every button reports to the dispatcher by its name.
/// </summary>
public static class StageUi
{
    public const string IconFolder = "Ui/";

    /// <summary>The bottom bar's buttons, left to right: dispatcher name, icon, caption key (none: the dispatcher writes it).</summary>
    public static readonly (string Name, string Icon, string? CaptionKey)[] MainButtons =
    {
        ("food", "food", "BUTTON_FOOD"),
        ("water", "water", "BUTTON_WATER"),
        (DefaultScene.NameButton, "name", "BUTTON_NAME"),
        ("picture", "picture", "BUTTON_PICTURE"),
        ("bgm", "music", null),
        ("shop", "shop", "BUTTON_SHOP"),
        ("menu", "menu", "BUTTON_MENU"),
    };

    /// <summary>The status bar across the top and the button bar across the bottom: the screen's width less a gap each side.</summary>
    private static readonly float BarWidth = Canvas.ReferenceWidth - 2 * UiStyle.Gap;

    /// <summary>Two rows: the day, points and pets; hunger and water.</summary>
    private const float StatusBarHeight = 2 * UiStyle.ButtonHeight;

    /// <summary>How far down from the top of the window the status bar reaches, in canvas units.</summary>
    public const float StatusBarBottom = UiStyle.Gap + StatusBarHeight;

    /// <summary>A round button over its caption of up to two lines (with a little room for the descenders).</summary>
    private const float CaptionHeight = 2 * UiStyle.CaptionSize + 4;

    /// <summary>Both bars are nearly solid sand: the water shows through only faintly, and the text keeps its contrast.</summary>
    private const float BarOpacity = 0.94f;

    /// <summary>The top row's half for the day, less the gaps at its ends; the other half holds the two counters.</summary>
    private static readonly float DayWidth = BarWidth / 2 - 2 * UiStyle.Gap;
    private static readonly float CounterWidth = (BarWidth / 2 - 2 * UiStyle.Gap) / 2;

    /// <summary>A gauge's half of the bar: the caption over the meter takes this share, the number this.</summary>
    private const float MeterShare = 0.4f;
    private const float NumberShare = 0.22f;

    /// <summary>The caption over a meter: one caption line with room for its descenders.</summary>
    private const float GaugeCaptionHeight = UiStyle.CaptionSize * 1.3f;

    /// <summary>The bar of buttons: a gap above the round faces and below the captions.</summary>
    private const float ButtonBarHeight = UiStyle.IconButtonSize + CaptionHeight + 2 * UiStyle.Gap;

    /// <summary>Each of the bar's buttons takes an equal slot; its caption keeps a little air from the next one's.</summary>
    private static readonly float ButtonSlot = BarWidth / MainButtons.Length;
    private const float CaptionAir = 4f;

    /// <summary>How long the watch mode's hint stays before it fades, in seconds.</summary>
    public const float WatchHintSeconds = 3f;

    /// <summary>The hint's pill: as wide as a dialog, one body line tall with padding round it.</summary>
    private static readonly Vector2 WatchHintSize = new(UiStyle.DialogWidth, UiStyle.BodySize + 2 * UiStyle.Gap + UiStyle.Gap);

    /// <summary>What the builder made that the managers are given.</summary>
    public sealed record Elements(Canvas Stage, GameObject Texts, GameObject Buttons, Text DayText, Text FoodText, Image FoodMeter,
        GameObject FoodAttention, Text WaterText, Image WaterMeter, GameObject WaterAttention, Text PlayerCountText);

    private static StringMasterManager Strings => StringMasterManager.Instance;

    public static Elements Build(ButtonManager dispatcher)
    {
        var stage = Ui.CreateCanvas("StageUICanvas", UiStyle.Layer.Stage);
        // the bars keep to the window's edges, whatever its shape; the tank between them keeps the design's scale
        var edges = WindowEdges(stage.Transform);
        var texts = Ui.CreateObject("Texts", edges);
        texts.Rect().Stretch();
        var buttons = Ui.CreateObject("Buttons", edges);
        buttons.Rect().Stretch();
        var elements = StatusBar(stage, texts, buttons);
        ButtonBar(buttons.Transform, dispatcher);
        WatchHint(edges);
        OptionsMenuPanel.Build(dispatcher);
        return elements;
    }

    /// <summary>
    /// A rectangle on <paramref name="canvas"/> over the window's safe area (the whole window on a desktop), at the
    /// canvas's scale: what is anchored to its edges stands at the window's edges, in a window of any shape.
    /// </summary>
    public static Transform WindowEdges(Transform canvas)
    {
        var window = Ui.CreateObject("Window", canvas);
        window.AddComponent<ScreenRect>();
        var safe = Ui.CreateObject("SafeArea", window.Transform);
        safe.Rect().Stretch();
        safe.AddComponent<SafeAreaFitter>();
        return safe.Transform;
    }

    private static Elements StatusBar(Canvas stage, GameObject texts, GameObject buttons)
    {
        var plate = Ui.CreatePanel("StatusBar", texts.Transform, new Vector2(BarWidth, StatusBarHeight), Vector2.Zero, UiStyle.Sand.WithAlpha(BarOpacity),
            UiStyle.CardRadius);
        plate.RaycastTarget = false;
        PinEdge(plate.GameObject, top: true);
        var rows = plate.GameObject.AddComponent<VerticalLayoutGroup>();
        rows.StretchChildWidth = true;

        // top row: the day on the left half, the points and the pets on the right
        var top = BarRow("Top", plate.Transform, new RectOffset(UiStyle.Gap, UiStyle.Gap, 0, 0), UiStyle.Gap);
        var day = Code(UiStyle.Label("Day", top, "", UiStyle.HeadingSize, new Vector2(DayWidth, UiStyle.MarkSize), Vector2.Zero, bold: true,
            alignment: TextAnchor.MiddleLeft));
        var points = Counter("Points", top, DialogTemplates.CoinMark);
        points.GameObject.AddComponent<GameMoneyText>();
        var pets = Counter("PlayerCount", top, IconFolder + "status_pets");

        // bottom row: hunger on the left half, water on the right
        var bottom = BarRow("Bottom", plate.Transform, default, 0);
        var (food, foodMeter, foodMark) = Gauge("Hunger", bottom, "status_hunger", "UI_STATUS_HUNGER", UiStyle.Coral, "attention_hunger");
        var (water, waterMeter, waterMark) = Gauge("Water", bottom, "status_water", "UI_STATUS_WATER", UiStyle.Aqua, "attention_water");
        return new Elements(stage, texts, buttons, day, food, foodMeter, foodMark, water, waterMeter, waterMark, pets);
    }

    // one row of the status bar: its parts side by side from the left, centred on the row's height
    private static Transform BarRow(string name, Transform plate, RectOffset padding, float spacing)
    {
        var row = Ui.CreateObject(name, plate, new Vector2(BarWidth, UiStyle.ButtonHeight), Vector2.Zero).AddComponent<HorizontalLayoutGroup>();
        row.Padding = padding;
        row.Spacing = spacing;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        return row.Transform;
    }

    // a mark with a number to its right, in a counter's share of the top row
    private static Text Counter(string name, Transform row, string icon)
    {
        var counter = BarPart(name + "Counter", row, new Vector2(CounterWidth, UiStyle.MarkSize), UiStyle.Gap / 2);
        UiStyle.Mark(name + "Mark", counter, icon, UiStyle.StatusMarkSize);
        var width = CounterWidth - UiStyle.StatusMarkSize - UiStyle.Gap / 2;
        return Code(UiStyle.Label(name, counter, "0", UiStyle.BodySize, new Vector2(width, UiStyle.MarkSize), Vector2.Zero, bold: true,
            alignment: TextAnchor.MiddleLeft));
    }

    // One value of the bottom row, in its half from the left: icon, caption over the meter, the number, the mark.
    private static (Text Number, Image Meter, GameObject Mark) Gauge(string name, Transform row, string icon, string captionKey, Color fill, string attention)
    {
        var half = BarWidth / 2;
        var group = BarPart(name, row, new Vector2(half, UiStyle.ButtonHeight), UiStyle.Gap / 2);
        group.GetComponent<HorizontalLayoutGroup>()!.Padding = new RectOffset(UiStyle.Gap, 0, 0, 0);
        UiStyle.Mark("Icon", group, IconFolder + icon, UiStyle.StatusMarkSize + UiStyle.Gap / 2);
        // caption and meter share a column; the number and the mark follow it
        var columnWidth = half * MeterShare;
        var column = Ui.CreateObject("Column", group, new Vector2(columnWidth, 0), Vector2.Zero);
        UiStyle.Stack(column, default, UiStyle.Gap / 2);
        var caption = UiStyle.Label("Caption", column.Transform, "", UiStyle.CaptionSize, new Vector2(columnWidth, GaugeCaptionHeight), Vector2.Zero,
            UiStyle.SoftInk, bold: true, alignment: TextAnchor.MiddleLeft);
        TextStringReplacer.Attach(caption, captionKey);
        var meter = UiStyle.Meter("Meter", column.Transform, columnWidth, Vector2.Zero, fill);
        var number = Code(UiStyle.Label("Value", group, "", UiStyle.BodySize, new Vector2(half * NumberShare, UiStyle.MarkSize), Vector2.Zero, bold: true));
        // the mark comes and goes at the end of the row, so nothing before it moves
        var mark = UiStyle.Mark("Attention", group, IconFolder + attention, UiStyle.StatusMarkSize);
        return (number, meter, mark.GameObject);
    }

    // a group of parts side by side, centred on its height
    private static Transform BarPart(string name, Transform row, Vector2 size, float spacing)
    {
        var part = Ui.CreateObject(name, row, size, Vector2.Zero).AddComponent<HorizontalLayoutGroup>();
        part.Spacing = spacing;
        part.ChildAlignment = TextAnchor.MiddleLeft;
        return part.Transform;
    }

    private static void ButtonBar(Transform buttons, ButtonManager dispatcher)
    {
        var plate = Ui.CreatePanel("ButtonBar", buttons, new Vector2(BarWidth, ButtonBarHeight), Vector2.Zero, UiStyle.Sand.WithAlpha(BarOpacity), UiStyle.CardRadius);
        PinEdge(plate.GameObject, top: false);
        plate.GameObject.AddComponent<BannerRoom>();
        var slots = plate.GameObject.AddComponent<HorizontalLayoutGroup>();
        slots.Padding = new RectOffset(0, 0, UiStyle.Gap, UiStyle.Gap);
        slots.ChildAlignment = TextAnchor.MiddleCenter;
        foreach (var (name, icon, captionKey) in MainButtons)
        {
            var caption = CaptionedButton(name, plate.Transform, icon, () => dispatcher.OnButtonInput(name));
            if (captionKey is not null) TextStringReplacer.Attach(caption, captionKey);
            else dispatcher.bgmConfigButtonText = Code(caption);
        }
    }

    // A main button: the round icon and the caption under it are one button, so a press on either counts.
    private static Text CaptionedButton(string name, Transform bar, string icon, Action onClick)
    {
        var slot = Ui.CreateObject(name, bar, new Vector2(ButtonSlot, UiStyle.IconButtonSize + CaptionHeight), Vector2.Zero);
        var stack = slot.AddComponent<VerticalLayoutGroup>();
        stack.ChildAlignment = TextAnchor.UpperCenter;
        var face = UiStyle.IconFace("Face", slot.Transform, IconFolder + icon, UiStyle.Cream);
        var caption = UiStyle.Label("Caption", slot.Transform, "", UiStyle.CaptionSize, new Vector2(ButtonSlot - CaptionAir, CaptionHeight), Vector2.Zero,
            bold: true);
        caption.RaycastTarget = true;
        var button = slot.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(onClick);
        return caption;
    }

    // The hint that the watch mode's tap brings the bars back: over the water where the button bar was.
    private static void WatchHint(Transform edges)
    {
        var holder = Ui.CreateObject("WatchHint", edges, WatchHintSize, Vector2.Zero);
        PinEdge(holder, top: false);
        holder.AddComponent<BannerRoom>();
        // a tap on the hint is a tap on the water: it brings the bars back
        var pill = Ui.CreatePanel("Pill", holder.Transform, WatchHintSize, Vector2.Zero, UiStyle.Sand.WithAlpha(BarOpacity), WatchHintSize.Y / 2);
        pill.RaycastTarget = false;
        var text = UiStyle.Label("Text", pill.Transform, "", UiStyle.BodySize, WatchHintSize - new Vector2(2 * UiStyle.Padding, UiStyle.Gap), Vector2.Zero,
            bold: true);
        TextStringReplacer.Attach(text, "UI_WATCH_MODE_HINT");
        holder.AddComponent(new WatchModeHint(pill.GameObject));
    }

    /// <summary>Stands an element at the top or the bottom edge of its parent, <paramref name="inset"/> in from it, centred across.</summary>
    internal static void PinEdge(GameObject go, bool top, float inset = UiStyle.Gap)
    {
        var rt = go.Rect();
        var edge = new Vector2(0.5f, top ? 1 : 0);
        rt.Pivot = edge;
        rt.SetAnchors(edge, edge);
        rt.AnchoredPosition = new Vector2(0, top ? -inset : inset);
    }

    // a label whose text is written from code: only its font follows the language
    private static Text Code(Text label)
    {
        TextStringReplacer.Attach(label, "");
        return label;
    }

    // Anchors an element to a point of its parent (0,0 bottom left to 1,1 top right) with an offset from it.
    internal static void Pin(GameObject go, Vector2 anchor, Vector2 offset)
    {
        var rt = go.Rect();
        rt.SetAnchors(anchor, anchor);
        rt.AnchoredPosition = offset;
    }
}

/// <summary>
/// The hint the watch mode shows as it hides the bars: a tap brings them back. It fades in as the mode starts and
/// out after <see cref="StageUi.WatchHintSeconds"/>, and goes at once when the bars return.
/// </summary>
public sealed class WatchModeHint : Component
{
    private readonly GameObject _pill;
    private TweenAlpha? _fade;
    private Coroutine? _stay;
    private AppManager? _app;

    /// <param name="pill">What shows: a child of this object, which stays active to hear the watch mode.</param>
    public WatchModeHint(GameObject pill) => _pill = pill;

    /// <summary>True while the hint is on the screen.</summary>
    public bool IsShown => _pill.ActiveSelf;

    protected override void Awake()
    {
        _fade = UiStyle.Fade(_pill);
        _pill.SetActive(false);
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

    private void OnWatchMode(bool on)
    {
        StopCoroutine(_stay);
        _stay = null;
        _pill.SetActive(on);
        if (!on) return;
        _fade!.Sample(0);
        _fade.PlayForward();
        _stay = StartCoroutine(FadeAway());
    }

    private IEnumerator FadeAway()
    {
        yield return Wait.Seconds(StageUi.WatchHintSeconds);
        _fade!.PlayReverse();
        yield return Wait.Seconds(_fade.Duration);
        _pill.SetActive(false);
    }
}

/// <summary>
/// Keeps what stands on the window's bottom edge (the button bar, the watch hint) clear of a banner showing there:
/// it stands on the banner's top instead of the window's edge, and goes back down when the banner goes.
/// </summary>
public sealed class BannerRoom : Component
{
    private AdNetwork? _network;
    private float _inset = float.NaN;

    /// <summary>How far it stands from the window's edge, or from the banner's top while one shows.</summary>
    public float Inset { get; init; } = UiStyle.Gap;

    protected override void Start() => _network = GameObject.Engine.TryGetService<AdNetwork>();

    protected override void LateUpdate(float dt)
    {
        var inset = Inset + (_network?.Banner.Reach(BannerPosition.BottomCenter) ?? 0f);
        if (inset == _inset) return;
        _inset = inset;
        StageUi.PinEdge(GameObject, top: false, inset);
    }
}
