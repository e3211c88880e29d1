using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Presentation;

/// <summary>
/// The one style sheet of the game's interface: the palette (the tank's pastels with a deep-sea ink), the type
/// scale, corner radii, button shapes, spacing, the canvas layers and the pop-in. Every panel, dialog and card
/// takes its looks from here, and the platform's ad cards and share sheet get theirs from it too, so the game
/// looks like one thing. Sizes are canvas units of the 750 × 1000 reference.
/// Ink on every fill below keeps a contrast of at least 4.5:1 (the soft ink too, on the cream and foam fills).
/// </summary>
public static class UiStyle
{
    // ---- palette ---------------------------------------------------------------------------------------

    /// <summary>Text and outlines: a deep sea blue that reads on every pastel.</summary>
    public static readonly Color Ink = Color.FromHex("#2f4858");

    /// <summary>Secondary text (captions, hints) on the light fills.</summary>
    public static readonly Color SoftInk = Color.FromHex("#566d7c");

    /// <summary>Text over the water itself (name labels, the status bar's numbers), with <see cref="InkOutline"/>.</summary>
    public static readonly Color OnWater = Color.White;

    /// <summary>The outline that lets white text read over the bright water.</summary>
    public static readonly Color InkOutline = Color.FromHex("#2f4858").WithAlpha(0.85f);

    /// <summary>The face of cards and dialogs.</summary>
    public static readonly Color Cream = Color.FromHex("#fffaf2");

    /// <summary>A light aqua for inner frames and list rows.</summary>
    public static readonly Color Foam = Color.FromHex("#e3f4f7");

    /// <summary>The title band of a dialog.</summary>
    public static readonly Color Shell = Color.FromHex("#ffe9d6");

    /// <summary>The main action (OK, buy, confirm).</summary>
    public static readonly Color Coral = Color.FromHex("#ffa494");

    /// <summary>A gentle second action (a video, a bonus).</summary>
    public static readonly Color Mint = Color.FromHex("#8fdcc0");

    /// <summary>Neutral buttons (cancel, close).</summary>
    public static readonly Color Mist = Color.FromHex("#e4eaf3");

    /// <summary>Music and settings.</summary>
    public static readonly Color Lilac = Color.FromHex("#d8cff6");

    /// <summary>Marks, badges and the points coin.</summary>
    public static readonly Color Sun = Color.FromHex("#ffd27a");

    /// <summary>Sand-coloured fills (the status bar's plate).</summary>
    public static readonly Color Sand = Color.FromHex("#f8ecd4");

    /// <summary>The water's own blue (the water meter's fill).</summary>
    public static readonly Color Aqua = Color.FromHex("#6cc4e4");

    /// <summary>The empty part of a meter.</summary>
    public static readonly Color MeterTrack = Color.FromHex("#2f4858").WithAlpha(0.16f);

    /// <summary>Alerts (a warning over the tank, a pet in need): dark enough for white text.</summary>
    public static readonly Color Alert = Color.FromHex("#c8553d");

    /// <summary>A chosen option among several (the language buttons): ink fill, its label in <see cref="Unchosen"/>.</summary>
    public static readonly Color Chosen = Ink;

    /// <summary>The options not chosen: a foam fill, their labels in <see cref="Chosen"/>.</summary>
    public static readonly Color Unchosen = Foam;

    /// <summary>What dims the tank behind a panel.</summary>
    public static readonly Color Dim = new(0.07f, 0.16f, 0.26f, 0.55f);

    /// <summary>What dims the tank behind a full-screen advertisement: deeper than a panel's, it stands apart from the game.</summary>
    public static readonly Color AdDim = new(0.07f, 0.16f, 0.26f, 0.72f);

    /// <summary>What all but hides the tank behind an advertisement video.</summary>
    public static readonly Color VideoDim = new(0.05f, 0.12f, 0.2f, 0.88f);

    /// <summary>The soft shadow under cards.</summary>
    public static readonly Color Shadow = Color.FromHex("#0b1e2e").WithAlpha(0.22f);

    // ---- type scale (canvas units; font id 1 regular, 2 bold) -------------------------------------------

    public const float TitleSize = 44f;
    public const float HeadingSize = 36f;
    public const float BodySize = 30f;
    public const float ButtonSize = 32f;
    public const float LabelSize = 26f;
    public const float CaptionSize = 22f;

    /// <summary>The smallest a best-fitting text may shrink to, as a share of its size.</summary>
    public const float MinFitShare = 0.6f;

    public const int Regular = 1;
    public const int Bold = 2;

    // ---- shapes and spacing ----------------------------------------------------------------------------

    public const float PanelRadius = 40f;
    public const float CardRadius = 28f;
    public const float SmallRadius = 16f;

    /// <summary>How far the shadow sits below its card.</summary>
    public const float ShadowDrop = 10f;

    public const float Gap = 16f;

    /// <summary>Between the rows of a card (title, body, buttons).</summary>
    public const float RowGap = 24f;
    public const float Padding = 32f;

    /// <summary>A text button: pill-shaped, this tall; its width follows the panel.</summary>
    public const float ButtonHeight = 88f;
    public const float ButtonWidth = 260f;

    /// <summary>A round icon button of the main screen: seven of them, each with its caption, share the bottom bar.</summary>
    public const float IconButtonSize = 88f;

    /// <summary>The drawn icon inside a round button.</summary>
    public const float IconSize = 60f;

    /// <summary>A compact pill (the rows of the options menu).</summary>
    public const float SmallButtonHeight = 60f;

    /// <summary>A small meter (hunger, water) and a status mark beside its number.</summary>
    public const float MeterHeight = 14f;
    public const float StatusMarkSize = 40f;

    /// <summary>The width of a dialog and of the panels that stand in the middle of the screen.</summary>
    public const float DialogWidth = 620f;

    /// <summary>The height of a dialog's title band (two lines of a long title shrink into it).</summary>
    public const float TitleBandHeight = 96f;

    /// <summary>The points of a reward, the biggest number on any panel.</summary>
    public const float RewardSize = 84f;

    /// <summary>A mark beside a number or on a button (the coin, the play sign).</summary>
    public const float MarkSize = 64f;

    // ---- motion ----------------------------------------------------------------------------------------

    /// <summary>How long a panel takes to pop in.</summary>
    public const float PopInSeconds = 0.28f;

    /// <summary>How long a panel takes to fade in or out.</summary>
    public const float FadeSeconds = 0.25f;

    /// <summary>How long a dialog takes to fade away once answered.</summary>
    public const float CloseSeconds = 0.15f;

    // ---- canvas layers (sorting orders) ----------------------------------------------------------------

    /// <summary>
    /// The sorting orders of the game's canvases, bottom to top. Every panel (dialogs, menus, the species panel, the
    /// rename box) takes its order from the panel stack, one step over the panels still drawn, starting at
    /// <see cref="Panels"/>; the room up to <see cref="Debug"/> is theirs.
    /// </summary>
    public static class Layer
    {
        /// <summary>The murky tint over the tank, under every control.</summary>
        public const int WaterTint = -50;

        /// <summary>The main screen: status bar and buttons.</summary>
        public const int Stage = 0;

        /// <summary>The pets' name labels.</summary>
        public const int Names = 10;

        /// <summary>The first panel's order (the panel stack's first); newer panels draw above it.</summary>
        public const int Panels = 100;

        /// <summary>Developer panels (the audio debug panel), over every dialog and under the water change's fade.</summary>
        public const int Debug = 19000;

        /// <summary>The water change's fade, over every dialog (the platform's ads and screen fader draw higher still).</summary>
        public const int CameraFade = 20000;

        /// <summary>A warning that the save could not be written, over everything of the game.</summary>
        public const int Warning = 21000;
    }

    // ---- builders --------------------------------------------------------------------------------------

    /// <summary>A card: a rounded cream face over a soft shadow. Children go on the returned face.</summary>
    public static Image Card(string name, Transform parent, Vector2 size, Vector2 position, Color? face = null, float radius = PanelRadius)
    {
        var root = Ui.CreateObject(name, parent, size, position);
        Ui.CreatePanel("Shadow", root.Transform, size, new Vector2(0, -ShadowDrop), Shadow, radius).RaycastTarget = false;
        var img = Ui.CreatePanel("Face", root.Transform, size, Vector2.Zero, face ?? Cream, radius);
        img.GameObject.Rect().Stretch();
        return img;
    }

    /// <summary>The whole card (face and shadow) of a face made by <see cref="Card"/>: what pops in and fades.</summary>
    public static GameObject CardRoot(Image face) => face.Transform.Parent!.GameObject;

    /// <summary>
    /// A card that grows with what it holds: <paramref name="width"/> wide, as tall as its rows, which the returned
    /// face stacks from the top (full width, <see cref="RowGap"/> apart, inside <see cref="Padding"/>). The shadow is the
    /// card's own fill reaching <see cref="ShadowDrop"/> below the face, so it follows the height.
    /// </summary>
    public static VerticalLayoutGroup StackCard(string name, Transform parent, float width, Vector2 position, Color? face = null,
        float radius = PanelRadius, float? sidePadding = null, float spacing = RowGap)
    {
        var root = Ui.CreateObject(name, parent, new Vector2(width, 0), position);
        var shadow = root.AddComponent<Image>();
        shadow.Color = Shadow;
        shadow.CornerRadius = radius;
        Stack(root, new RectOffset(0, 0, 0, ShadowDrop), 0f);
        var faceObj = Ui.CreateObject("Face", root.Transform, new Vector2(width, 0), Vector2.Zero);
        var img = faceObj.AddComponent<Image>();
        img.Color = face ?? Cream;
        img.CornerRadius = radius;
        var side = sidePadding ?? Padding;
        return Stack(faceObj, new RectOffset(side, side, Padding, Padding), spacing);
    }

    /// <summary>Stacks an object's children from the top, full width, <paramref name="spacing"/> apart; the object grows with them.</summary>
    public static VerticalLayoutGroup Stack(GameObject go, RectOffset padding, float spacing)
    {
        var stack = go.AddComponent<VerticalLayoutGroup>();
        stack.Padding = padding;
        stack.Spacing = spacing;
        stack.StretchChildWidth = true;
        stack.ChildAlignment = TextAnchor.UpperCenter;
        go.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return stack;
    }

    /// <summary>A text in ink that wraps at its row's width and makes the row as tall as its lines.</summary>
    public static Text Paragraph(string name, Transform parent, string value, float size = BodySize)
    {
        var t = Ui.CreateText(name, parent, value, size, new Vector2(DialogWidth, size), Vector2.Zero, Ink);
        t.FontId = Regular;
        t.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return t;
    }

    /// <summary>A row that sets its children side by side, centred, <see cref="Gap"/> apart; it is <paramref name="height"/> tall.</summary>
    public static HorizontalLayoutGroup Row(string name, Transform parent, float height)
    {
        var row = Ui.CreateObject(name, parent, new Vector2(DialogWidth, height), Vector2.Zero).AddComponent<HorizontalLayoutGroup>();
        row.Spacing = Gap;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        return row;
    }

    /// <summary>A drawn mark (an icon of the data folder) at <see cref="MarkSize"/>, keeping its proportions.</summary>
    public static Image Mark(string name, Transform parent, string spritePath, float size = MarkSize)
    {
        var img = Ui.CreatePanel(name, parent, new Vector2(size, size), Vector2.Zero, Color.White);
        img.Sprite = Engine.Current.Resources.Load<Sprite>(spritePath);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A full-screen dim behind a panel; it takes the presses that miss the panel.</summary>
    public static ScreenFill Backdrop(Transform parent, Color? color = null)
    {
        var dim = Ui.CreateObject("Backdrop", parent).AddComponent<ScreenFill>();
        dim.Color = color ?? Dim;
        dim.RaycastTarget = true;
        return dim;
    }

    /// <summary>A label in ink that shrinks to fit its box.</summary>
    public static Text Label(string name, Transform parent, string value, float size, Vector2 box, Vector2 position,
        Color? color = null, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Ui.CreateText(name, parent, value, size, box, position, color ?? Ink, alignment);
        Fit(t, bold);
        return t;
    }

    /// <summary>A label over the water: white with an ink outline.</summary>
    public static Text WaterLabel(string name, Transform parent, string value, float size, Vector2 box, Vector2 position,
        bool bold = true, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Label(name, parent, value, size, box, position, OnWater, bold, alignment);
        t.OutlineColor = InkOutline;
        t.OutlineWidth = 2.5f;
        return t;
    }

    /// <summary>Sets a label's weight and lets it shrink (never below <see cref="MinFitShare"/> of its size) to fit.</summary>
    public static Text Fit(Text t, bool bold = false)
    {
        t.FontId = bold ? Bold : Regular;
        t.BestFit = true;
        t.MinFontSize = t.FontSize * MinFitShare;
        return t;
    }

    /// <summary>
    /// A pill-shaped text button in a pastel fill with a bold ink label; it is known by <paramref name="name"/>.
    /// </summary>
    public static Button Button(string name, Transform parent, string label, Color fill, Vector2? size = null, Vector2? position = null,
        float fontSize = ButtonSize)
    {
        var s = size ?? new Vector2(ButtonWidth, ButtonHeight);
        var b = Ui.CreateButton(name, parent, s, position ?? Vector2.Zero, label, fill, s.Y / 2, fontSize);
        var t = b.GetComponentInChildren<Text>()!;
        t.Color = Ink;
        Fit(t, bold: true);
        t.Wrap = false;
        t.GameObject.Rect().Stretch(s.Y * 0.3f, 0, s.Y * 0.3f, 0);
        return b;
    }

    /// <summary>
    /// The row of a panel's two answers, as the dialogs set them: Cancel in mist on the left, the main action in coral
    /// on the right, each labelled from the string table (following the language) and reporting its name to
    /// <paramref name="press"/>.
    /// </summary>
    public static HorizontalLayoutGroup AnswerRow(Transform parent, string cancelName, string mainName, string mainLabelKey, Action<string> press)
    {
        var row = Row("Buttons", parent, ButtonHeight);
        foreach (var (name, key, fill) in new[] { (cancelName, Dialog.BUTTON_CANCEL, Mist), (mainName, mainLabelKey, Coral) })
        {
            var button = Button(name, row.Transform, "", fill);
            TextStringReplacer.Attach(button.GetComponentInChildren<Text>()!, key);
            button.OnClick.AddListener(() => press(name));
        }
        return row;
    }

    /// <summary>
    /// A round button with a drawn icon (<paramref name="iconPath"/>, a file of the data folder) on a pastel face;
    /// it is known by <paramref name="name"/>.
    /// </summary>
    public static Button IconButton(string name, Transform parent, string iconPath, Color fill, Vector2 position, float size = IconButtonSize)
    {
        var face = IconFace(name, parent, iconPath, fill, size);
        face.GameObject.Rect().AnchoredPosition = position;
        return face.GameObject.AddComponent<Button>();
    }

    /// <summary>The round pastel face of an icon button with its drawn icon, for a button that is more than its face.</summary>
    public static Image IconFace(string name, Transform parent, string iconPath, Color fill, float size = IconButtonSize)
    {
        var face = Ui.CreatePanel(name, parent, new Vector2(size, size), Vector2.Zero, fill, size / 2);
        Mark("Icon", face.Transform, iconPath, size * IconSize / IconButtonSize);
        return face;
    }

    /// <summary>A small meter: a rounded track and its fill from the left (the returned image; set its fill amount).</summary>
    public static Image Meter(string name, Transform parent, float width, Vector2 position, Color fill)
    {
        var track = Ui.CreatePanel(name, parent, new Vector2(width, MeterHeight), position, MeterTrack, MeterHeight / 2);
        track.RaycastTarget = false;
        var bar = Ui.CreatePanel("Fill", track.Transform, new Vector2(width, MeterHeight), Vector2.Zero, fill, MeterHeight / 2);
        bar.GameObject.Rect().Stretch();
        bar.RaycastTarget = false;
        return bar;
    }

    /// <summary>Opens a panel the game's way: a quick scale from a little smaller with a soft overshoot.</summary>
    public static TweenScale PopIn(GameObject panel) => TweenScale.PopIn(panel, PopInSeconds);

    /// <summary>
    /// The same pop-in for a panel that is built before it opens: it waits at its small start until the panel's
    /// own show plays it forward.
    /// </summary>
    public static TweenScale PopInReady(GameObject panel)
    {
        var pop = PopIn(panel);
        pop.Stop();
        return pop;
    }

    /// <summary>A fade of a panel's subtree, from transparent to opaque, not yet played.</summary>
    public static TweenAlpha Fade(GameObject panel, float seconds = FadeSeconds)
    {
        var fade = panel.AddComponent<TweenAlpha>();
        fade.From = 0f;
        fade.To = 1f;
        fade.Duration = seconds;
        fade.Easing = EaseType.QuadOut;
        return fade;
    }
}
