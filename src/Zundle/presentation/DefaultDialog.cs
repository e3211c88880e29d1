using System.Globalization;
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Presentation;

/// <summary>
/// The standard dialog: a title, a body and one button per label, on its own canvas over everything opened
/// before it. It reports the number of the pressed button (1 for the first label) and then, unless told to
/// stay, fades and destroys itself. Each dialog is created, filled, shown once and thrown away. Escape and Back
/// press its last button (Cancel, or its only one).
/// </summary>
public class DefaultDialog : Panel
{
    public static readonly string prefabPath = "Prefab/DefaultDialog";

    // what the template builds; the reward dialog fills the same parts its own way
    private protected Template _buttonPrefab = null!;
    private protected GameObject _buttonParent = null!;
    private protected Text _titleText = null!;
    private protected Text _bodyText = null!;
    private protected GameObject _titleBand = null!;
    private protected TweenScale _popIn = null!;
    private protected TweenAlpha _fade = null!;

    // the created buttons in creation order (last label first)
    private readonly List<GameObject> _buttonObjs = new();
    private Action<int>? _buttonClickCallback;

    /// <summary>When true (the default) a press closes the dialog once the callback has run; the opener may keep it.</summary>
    public bool isAutoHide { get; set; } = true;

    /// <summary>The title as shown (empty: none).</summary>
    public string Title => _titleText.Value;

    /// <summary>The body as shown (empty: none).</summary>
    public string Body => _bodyText.Value;

    /// <summary>The buttons' labels by the number each reports (1 first).</summary>
    public IReadOnlyList<string> ButtonLabels =>
        _buttonObjs.OrderBy(b => b.Name, StringComparer.Ordinal).Select(b => b.GetComponentInChildren<Text>()!.Value).ToList();

    protected override bool DestroyOnClose => true;

    protected override void Awake()
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = Camera.Main;
    }

    /// <summary>A new, unfilled standard dialog in the scene.</summary>
    public static DefaultDialog CreateInstance() => Create<DefaultDialog>(prefabPath);

    /// <summary>A copy of the dialog template at <paramref name="path"/>, its dialog component.</summary>
    protected static T Create<T>(string path) where T : DefaultDialog
    {
        // the templates are registered with the game, so a missing one is a fault of the build, not of the player
        var go = Instantiate(path) ?? throw new InvalidOperationException($"dialog template {path} is not registered");
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"template {path} holds no {typeof(T).Name}");
    }

    /// <summary>
    /// Fills the dialog. An empty title or body hides its area. The buttons are created last label first, so the
    /// first label ends up last in the row (where the main action sits), and each is named by its 1-based place in
    /// the list, the number it reports.
    /// </summary>
    public void SetData(string title, string body, List<string> buttonTitleList)
    {
        _titleText.Value = title;
        _titleText.GameObject.SetActive(title.Length > 0);
        _titleBand.SetActive(title.Length > 0);
        _bodyText.Value = body;
        _bodyText.GameObject.SetActive(body.Length > 0);

        var n = buttonTitleList.Count;
        for (var i = 0; i < n; i++)
        {
            var number = n - i;
            var button = Instantiate(_buttonPrefab, _buttonParent.Transform);
            button.GetComponentInChildren<Text>()!.Value = buttonTitleList[number - 1];
            button.Name = number.ToString(CultureInfo.InvariantCulture);
            button.GetComponent<Button>()!.OnClick.AddListener(() => OnButtonClick(number));
            _buttonObjs.Add(button);
        }
        FitButtons();
    }

    /// <summary>Fills the dialog with the single label BUTTON_OK.</summary>
    public void SetData(string title, string body) => SetData(title, body, new List<string> { Dialog.OkLabel });

    /// <summary>Fills the dialog with no title and the single label BUTTON_OK.</summary>
    public void SetData(string body) => SetData("", body);

    // the row shares its width among the buttons, each no wider than a standard button; the first label is the main action
    private void FitButtons()
    {
        if (_buttonObjs.Count == 0) return;
        var n = _buttonObjs.Count;
        var room = UiStyle.DialogWidth - 2 * UiStyle.Padding;
        var width = MathF.Min(UiStyle.ButtonWidth, (room - (n - 1) * UiStyle.Gap) / n);
        foreach (var b in _buttonObjs)
        {
            b.Rect().SetSize(new Vector2(width, UiStyle.ButtonHeight));
            b.GetComponent<Image>()!.Color = b.Name == "1" ? UiStyle.Coral : UiStyle.Mist;
        }
    }

    /// <summary>Opens the dialog with its scale-in; <paramref name="callback"/> receives the pressed button's number.</summary>
    public void Show(Action<int>? callback)
    {
        _buttonClickCallback = callback;
        Open();
    }

    protected override void OnOpen()
    {
        _fade.Sample(1f);
        _popIn.PlayForward();
    }

    protected override float OnClose()
    {
        _fade.PlayReverse();
        return _fade.Duration;
    }

    /// <summary>The number Escape and Back press: the last button's (Cancel, or the only one).</summary>
    protected virtual int BackButtonNo => Math.Max(1, _buttonObjs.Count);

    protected override void OnBack() => OnButtonClick(BackButtonNo);

    /// <summary>
    /// A press of button <paramref name="buttonNo"/>: the callback first, then (when auto-hiding) the dialog closes.
    /// A dialog on its way out takes no more presses.
    /// </summary>
    public void OnButtonClick(int buttonNo)
    {
        if (!IsOpen) return;
        _buttonClickCallback?.Invoke(buttonNo);
        if (isAutoHide) Close();
    }

    /// <summary>Closes the dialog (one never shown is destroyed at once).</summary>
    public void Hide()
    {
        if (IsOpen) Close();
        else if (!IsClosing) Destroy(GameObject);
    }

    /// <summary>A notice with no title and an OK button; <paramref name="callback"/> runs on the press.</summary>
    public static DefaultDialog SimpleShow(string body, Action? callback) => SimpleShow("", body, callback);

    /// <summary>A notice with an OK button; <paramref name="callback"/> runs on the press.</summary>
    public static DefaultDialog SimpleShow(string title, string body, Action? callback)
    {
        var dialog = CreateInstance();
        dialog.SetData(title, body);
        dialog.Show(_ => callback?.Invoke());
        return dialog;
    }

    // ---- the template ------------------------------------------------------------------------------------

    /// <summary>The standard dialog's button; the dialog names it by its number and colours it by its role.</summary>
    private static readonly Template DialogButton = new("Prefab/DialogButton",
        parent => UiStyle.Button("Button", parent!, "", UiStyle.Mist).GameObject);

    /// <summary>The standard dialog's template: a title band, a wrapping body and a row of pill buttons on a card.</summary>
    internal static GameObject Build(Transform? parent)
    {
        var (root, card) = Frame("DefaultDialog", parent);
        var band = TitleBand(card.Transform, UiStyle.TitleBandHeight);
        var title = UiStyle.Label("Title", band.Transform, "", UiStyle.HeadingSize, Vector2.Zero, Vector2.Zero, bold: true);
        title.GameObject.Rect().Stretch(UiStyle.Gap, 0, UiStyle.Gap, 0);
        var body = UiStyle.Paragraph("Body", card.Transform, "");
        var buttons = UiStyle.Row("Buttons", card.Transform, UiStyle.ButtonHeight);

        var dialog = root.AddComponent<DefaultDialog>();
        dialog.Parts(root, card, band, title, body, buttons.GameObject);
        return root;
    }

    private protected void Parts(GameObject root, VerticalLayoutGroup card, GameObject band, Text title, Text body, GameObject buttons)
    {
        _buttonPrefab = DialogButton;
        _buttonParent = buttons;
        _titleText = title;
        _bodyText = body;
        _titleBand = band;
        _popIn = UiStyle.PopInReady(WholeCard(card));
        _fade = UiStyle.Fade(root, UiStyle.CloseSeconds);
    }

    // the dialog's own canvas (the panel stack gives it its order), the backdrop over the tank and the card's stack of rows
    private protected static (GameObject Root, VerticalLayoutGroup Card) Frame(string name, Transform? parent)
    {
        var root = Ui.CreateCanvas(name, UiStyle.Layer.Panels, parent).GameObject;
        UiStyle.Backdrop(root.Transform);
        return (root, UiStyle.StackCard("Card", root.Transform, UiStyle.DialogWidth, Vector2.Zero));
    }

    // the face with its shadow: what pops in
    private protected static GameObject WholeCard(VerticalLayoutGroup card) => UiStyle.CardRoot(card.GetComponent<Image>()!);

    private protected static GameObject TitleBand(Transform card, float height)
    {
        var band = Ui.CreatePanel("TitleBase", card, new Vector2(UiStyle.DialogWidth, height), Vector2.Zero, UiStyle.Shell, UiStyle.SmallRadius);
        band.RaycastTarget = false;
        return band.GameObject;
    }
}
