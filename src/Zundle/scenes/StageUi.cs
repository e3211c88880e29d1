using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Scenes;

/// <summary>
/// The main screen over the tank: a sand-coloured status bar along the top (day, points, pets; hunger and water
/// each with a number, a meter and a mark while they are not full), a bar of round icon buttons along the bottom,
/// and the options menu. The middle of the tank stays free for the pets. Every button reports to the dispatcher
/// by its name.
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

    /// <summary>The options menu's buttons in their column, each with the key of its label (none: written by the dispatcher).</summary>
    public static readonly (string Name, string? LabelKey, Color Fill)[] MenuButtons =
    {
        ("sound", null, UiStyle.Lilac),
        ("bgm", null, UiStyle.Lilac),
        ("review", "BUTTON_REVIEW", UiStyle.Mint),
        ("policy", "BUTTON_POLICY", UiStyle.Mist),
        ("other_apps", "BUTTON_OTHER_APPS", UiStyle.Mist),
        ("data_transfer_add", "BUTTON_DATA_TRANSFER_ADD", UiStyle.Foam),
        ("data_transfer_get", "BUTTON_DATA_TRANSFER_GET", UiStyle.Foam),
        ("quit", "BUTTON_QUIT", UiStyle.Coral),
    };

    /// <summary>The status bar across the top and the button bar across the bottom: the screen's width less a gap each side.</summary>
    private static readonly float BarWidth = Canvas.ReferenceWidth - 2 * UiStyle.Gap;

    /// <summary>Two rows: the day, points and pets; hunger and water.</summary>
    private const float StatusBarHeight = 2 * UiStyle.ButtonHeight;

    /// <summary>How far down from the top of the screen the status bar reaches, in canvas units.</summary>
    public const float StatusBarBottom = UiStyle.Gap + StatusBarHeight;

    /// <summary>A round button over its caption of up to two lines (with a little room for the descenders).</summary>
    private const float CaptionHeight = 2 * UiStyle.CaptionSize + 4;

    /// <summary>Both bars are nearly solid sand: the water shows through only faintly, and the text keeps its contrast.</summary>
    private const float BarOpacity = 0.94f;

    /// <summary>A gauge's half of the bar: the caption over the meter takes this share, the number this.</summary>
    private const float MeterShare = 0.4f;
    private const float NumberShare = 0.22f;
    private const float ButtonBarHeight = UiStyle.IconButtonSize + CaptionHeight + 2 * UiStyle.Gap;

    /// <summary>The menu is as wide as the language row with a gap each side; its two columns share that width.</summary>
    private static readonly float MenuWidth = LangManager.RowSize.X + 2 * UiStyle.Gap;
    private static readonly float ColumnWidth = (LangManager.RowSize.X - UiStyle.Gap) / 2;

    /// <summary>The key caps of the shortcut list: wide enough for "Ctrl+Q" in bold caption type, a caption line tall with room round it.</summary>
    private static readonly Vector2 KeyCap = new(104, 30);

    /// <summary>What the builder made that the managers are given.</summary>
    public sealed record Elements(Canvas Stage, GameObject Texts, GameObject Buttons, Text DayText, Text FoodText, Image FoodMeter,
        GameObject FoodAttention, Text WaterText, Image WaterMeter, GameObject WaterAttention, Text PlayerCountText);

    private static StringMasterManager Strings => StringMasterManager.Instance;

    public static Elements Build(ButtonManager dispatcher)
    {
        var stage = Ui.CreateCanvas("StageUICanvas", UiStyle.Layer.Stage);
        var texts = Ui.CreateObject("Texts", stage.Transform);
        texts.Rect().Stretch();
        var buttons = Ui.CreateObject("Buttons", stage.Transform);
        buttons.Rect().Stretch();
        var elements = StatusBar(stage, texts, buttons);
        ButtonBar(buttons.Transform, dispatcher);
        Menu(dispatcher);
        return elements;
    }

    private static Elements StatusBar(Canvas stage, GameObject texts, GameObject buttons)
    {
        var plate = Ui.CreatePanel("StatusBar", texts.Transform, new Vector2(BarWidth, StatusBarHeight), Vector2.Zero, UiStyle.Sand.WithAlpha(BarOpacity),
            UiStyle.CardRadius);
        plate.RaycastTarget = false;
        Pin(plate.GameObject, new Vector2(0.5f, 1), new Vector2(0, -UiStyle.Gap - StatusBarHeight / 2));
        var t = plate.Transform;
        var half = BarWidth / 2;
        var top = UiStyle.ButtonHeight / 2;
        var bottom = -UiStyle.ButtonHeight / 2;

        // top row: the day on the left, the points and the pets on the right
        var day = Code(UiStyle.Label("Day", t, "", UiStyle.HeadingSize, new Vector2(half - UiStyle.Padding, UiStyle.MarkSize),
            new Vector2(-half / 2, top), bold: true, alignment: TextAnchor.MiddleLeft));
        var points = Counter("Points", t, DialogTemplates.CoinMark, UiStyle.Gap, top);
        points.GameObject.AddComponent<GameMoneyText>();
        var pets = Counter("PlayerCount", t, IconFolder + "status_pets", half / 2 + UiStyle.Gap, top);

        // bottom row: hunger on the left half, water on the right
        var (food, foodMeter, foodMark) = Gauge("Hunger", t, -half, bottom, "status_hunger", "UI_STATUS_HUNGER", UiStyle.Coral, "attention_hunger");
        var (water, waterMeter, waterMark) = Gauge("Water", t, 0, bottom, "status_water", "UI_STATUS_WATER", UiStyle.Aqua, "attention_water");
        return new Elements(stage, texts, buttons, day, food, foodMeter, foodMark, water, waterMeter, waterMark, pets);
    }

    // a mark with a number to its right, in a quarter of the bar from x
    private static Text Counter(string name, Transform plate, string icon, float x, float y)
    {
        var mark = UiStyle.Mark(name + "Mark", plate, icon, UiStyle.StatusMarkSize);
        mark.GameObject.Rect().AnchoredPosition = new Vector2(x + UiStyle.StatusMarkSize / 2, y);
        var width = BarWidth / 4 - UiStyle.StatusMarkSize - UiStyle.Padding;
        return Code(UiStyle.Label(name, plate, "0", UiStyle.BodySize, new Vector2(width, UiStyle.MarkSize),
            new Vector2(x + UiStyle.StatusMarkSize + UiStyle.Gap / 2 + width / 2, y), bold: true, alignment: TextAnchor.MiddleLeft));
    }

    // One value of the bottom row, laid out from its half's left edge: icon, caption over the meter, the number, the mark.
    private static (Text Number, Image Meter, GameObject Mark) Gauge(string name, Transform plate, float left, float y, string icon, string captionKey,
        Color fill, string attention)
    {
        var half = BarWidth / 2;
        var group = Ui.CreateObject(name, plate, new Vector2(half, UiStyle.ButtonHeight), new Vector2(left + half / 2, y));
        var g = group.Transform;
        var x0 = -half / 2;
        var iconMark = UiStyle.Mark("Icon", g, IconFolder + icon, UiStyle.StatusMarkSize + UiStyle.Gap / 2);
        iconMark.GameObject.Rect().AnchoredPosition = new Vector2(x0 + UiStyle.Padding + UiStyle.Gap / 2, 0);
        // caption and meter share a column; the number and the mark follow it
        var columnWidth = half * MeterShare;
        var columnX = x0 + UiStyle.Padding * 2 + UiStyle.Gap + columnWidth / 2;
        var caption = UiStyle.Label("Caption", g, "", UiStyle.CaptionSize, new Vector2(columnWidth, UiStyle.CaptionSize * 1.3f),
            new Vector2(columnX, UiStyle.MeterHeight), UiStyle.SoftInk, bold: true, alignment: TextAnchor.MiddleLeft);
        TextStringReplacer.Attach(caption, captionKey);
        var meter = UiStyle.Meter("Meter", g, columnWidth, new Vector2(columnX, -UiStyle.MeterHeight), fill);
        var numberWidth = half * NumberShare;
        var numberX = columnX + columnWidth / 2 + UiStyle.Gap / 2 + numberWidth / 2;
        var number = Code(UiStyle.Label("Value", g, "", UiStyle.BodySize, new Vector2(numberWidth, UiStyle.MarkSize), new Vector2(numberX, 0), bold: true));
        var mark = UiStyle.Mark("Attention", g, IconFolder + attention, UiStyle.StatusMarkSize);
        mark.GameObject.Rect().AnchoredPosition = new Vector2(numberX + numberWidth / 2 + UiStyle.Gap / 2 + UiStyle.StatusMarkSize / 2, 0);
        return (number, meter, mark.GameObject);
    }

    private static void ButtonBar(Transform buttons, ButtonManager dispatcher)
    {
        var plate = Ui.CreatePanel("ButtonBar", buttons, new Vector2(BarWidth, ButtonBarHeight), Vector2.Zero, UiStyle.Sand.WithAlpha(BarOpacity), UiStyle.CardRadius);
        Pin(plate.GameObject, new Vector2(0.5f, 0), new Vector2(0, UiStyle.Gap + ButtonBarHeight / 2));
        var slot = BarWidth / MainButtons.Length;
        var buttonY = ButtonBarHeight / 2 - UiStyle.Gap - UiStyle.IconButtonSize / 2;
        var captionY = buttonY - UiStyle.IconButtonSize / 2 - CaptionHeight / 2;
        for (var i = 0; i < MainButtons.Length; i++)
        {
            var (name, icon, captionKey) = MainButtons[i];
            var x = -BarWidth / 2 + slot * (i + 0.5f);
            var button = UiStyle.IconButton(name, plate.Transform, IconFolder + icon, UiStyle.Cream, new Vector2(x, buttonY));
            button.OnClick.AddListener(() => dispatcher.OnButtonInput(name));
            var caption = UiStyle.Label(name + "_caption", plate.Transform, "", UiStyle.CaptionSize, new Vector2(slot - 4, CaptionHeight),
                new Vector2(x, captionY), bold: true);
            if (captionKey is not null) TextStringReplacer.Attach(caption, captionKey);
            else dispatcher.bgmConfigButtonText = Code(caption);
        }
    }

    private static void Menu(ButtonManager dispatcher)
    {
        var canvas = Ui.CreateCanvas("MenuCanvas", UiStyle.Layer.Menu);
        var root = canvas.GameObject;
        var backdrop = UiStyle.Backdrop(root.Transform);
        var card = UiStyle.StackCard("Card", root.Transform, MenuWidth, Vector2.Zero, sidePadding: UiStyle.Gap, spacing: UiStyle.Gap);
        var face = card.Transform;

        // the title with the close button in the corner
        var header = Ui.CreateObject("Header", face, new Vector2(MenuWidth, UiStyle.SmallButtonHeight), Vector2.Zero);
        var title = UiStyle.Label("Title", header.Transform, "", UiStyle.HeadingSize, new Vector2(MenuWidth - 4 * UiStyle.SmallButtonHeight, UiStyle.SmallButtonHeight),
            Vector2.Zero, bold: true);
        TextStringReplacer.Attach(title, "UI_MENU_TITLE");
        var close = UiStyle.IconButton("menu_close", header.Transform, IconFolder + "close", UiStyle.Mist, Vector2.Zero, UiStyle.SmallButtonHeight);
        Pin(close.GameObject, new Vector2(1, 0.5f), new Vector2(-UiStyle.SmallButtonHeight / 2, 0));
        close.OnClick.AddListener(() => dispatcher.OnButtonInput("menu_close"));

        Caption(face, "UI_LANGUAGE");
        dispatcher.langManager = LangManager.Build(face, Vector2.Zero);

        var columns = UiStyle.Row("Columns", face, 0);
        columns.ChildAlignment = TextAnchor.UpperCenter;
        columns.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var settings = Column("Settings", columns.Transform, UiStyle.Gap * 0.75f);
        foreach (var (name, labelKey, fill) in MenuButtons)
        {
            var button = UiStyle.Button(name, settings, "", fill, new Vector2(ColumnWidth, UiStyle.SmallButtonHeight), fontSize: UiStyle.LabelSize);
            var label = button.GetComponentInChildren<Text>()!;
            if (labelKey is not null) TextStringReplacer.Attach(label, labelKey);
            else if (name == "sound") dispatcher.soundConfigButtonText = Code(label);
            else dispatcher.menuBgmButtonText = Code(label);
            button.OnClick.AddListener(() => dispatcher.OnButtonInput(name));
        }

        var info = Column("Info", columns.Transform, UiStyle.Gap);
        var keys = Box("Keys", info);
        Caption(keys, "UI_KEYS_TITLE");
        foreach (var binding in KeyboardCare.Bindings) KeyRow(keys, binding);
        var forecast = Box("Forecast", info);
        Caption(forecast, "UI_FORECAST_TITLE");
        dispatcher.careForecastText = Code(UiStyle.Paragraph("CareForecast", forecast, "", UiStyle.CaptionSize));
        dispatcher.careForecastText.Alignment = TextAnchor.UpperLeft;

        var loading = UiStyle.Label("Loading", face, "", UiStyle.LabelSize, new Vector2(MenuWidth, UiStyle.LabelSize * 1.5f), Vector2.Zero, UiStyle.SoftInk);
        TextStringReplacer.Attach(loading, "UI_MENU_LOADING");
        var testSuite = UiStyle.Button("test_suite", face, "", UiStyle.Mist, new Vector2(ColumnWidth, UiStyle.SmallButtonHeight), fontSize: UiStyle.LabelSize);
        TextStringReplacer.Attach(testSuite.GetComponentInChildren<Text>()!, "BUTTON_TEST_SUITE");
        testSuite.OnClick.AddListener(() => dispatcher.OnButtonInput("test_suite"));
        testSuite.GameObject.SetActive(false);

        var panel = root.AddComponent<MenuPanel>();
        dispatcher.menuPanelBgUT = UiStyle.Fade(backdrop.GameObject);
        dispatcher.menuPanelButtonUT = UiStyle.Fade(UiStyle.CardRoot(face.GameObject.GetComponent<Image>()!));
        panel.utAlphaList.Add(dispatcher.menuPanelBgUT);
        panel.utAlphaList.Add(dispatcher.menuPanelButtonUT);
        dispatcher.menuPanel = root;
        dispatcher.menuLoadingTextObj = loading.GameObject;
        dispatcher.testSuiteButton = testSuite.GameObject;
    }

    // a column of the menu: its rows stacked, as tall as they are
    private static Transform Column(string name, Transform parent, float spacing)
    {
        var column = Ui.CreateObject(name, parent, new Vector2(ColumnWidth, 0), Vector2.Zero);
        var stack = UiStyle.Stack(column, default, spacing);
        return stack.Transform;
    }

    // a foam box in the info column
    private static Transform Box(string name, Transform parent)
    {
        var box = Ui.CreateObject(name, parent, new Vector2(ColumnWidth, 0), Vector2.Zero);
        var face = box.AddComponent<Image>();
        face.Color = UiStyle.Foam;
        face.CornerRadius = UiStyle.SmallRadius;
        face.RaycastTarget = false;
        var stack = UiStyle.Stack(box, new RectOffset(UiStyle.Gap, UiStyle.Gap, UiStyle.Gap, UiStyle.Gap), UiStyle.Gap / 2);
        return stack.Transform;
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
        Pin(cap.GameObject, new Vector2(0, 0.5f), new Vector2(KeyCap.X / 2, 0));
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

    // Anchors an element to a point of its parent (0,0 bottom left to 1,1 top right) with an offset from it.
    internal static void Pin(GameObject go, Vector2 anchor, Vector2 offset)
    {
        var rt = go.Rect();
        rt.SetAnchors(anchor, anchor);
        rt.AnchoredPosition = offset;
    }
}
