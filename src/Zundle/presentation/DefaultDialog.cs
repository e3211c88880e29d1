using Zundle.Platform;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Presentation;

/// <summary>
/// The standard dialog: a title, a body and one button per label, on its own canvas over everything opened
/// before it. It reports the number of the pressed button (1 for the first label) and then, unless told to
/// stay, destroys itself. Each dialog is created, filled, shown once and thrown away.
/// </summary>
public class DefaultDialog : Component
{
    /// <summary>Standard dialogs created in this run; only ever grows, so a newer dialog always draws on top.</summary>
    public static int dialogCount;

    public static readonly string prefabPath = "Prefab/DefaultDialog";

    /// <summary>One button: a clickable control with a text label among its children.</summary>
    public Template buttonPrefab = null!;

    /// <summary>Where the buttons go; its layout sets them side by side.</summary>
    public GameObject buttonParentObj = null!;

    public Text titleText = null!;
    public Text bodyText = null!;

    /// <summary>The band behind the title, hidden with it.</summary>
    public GameObject titleBaseImageObj = null!;

    /// <summary>The opening scale, played forward by <see cref="Show"/>.</summary>
    public TweenScale utScale = null!;

    /// <summary>When true a press destroys the dialog once the callback has run.</summary>
    public bool isAutoHide = true;

    /// <summary>The created buttons in creation order (last label first).</summary>
    public readonly List<GameObject> buttonObjList = new();

    /// <summary>Receives the number of the pressed button.</summary>
    public Action<int>? buttonClickCallback;

    static DefaultDialog() => Engine.OnNewProcess(() => dialogCount = 0);

    protected override void Awake()
    {
        // the template's root carries the canvas; each new dialog takes the next order up
        var canvas = GetComponent<Canvas>()!;
        canvas.WorldCamera = Camera.Main;
        dialogCount++;
        canvas.SortingOrder = dialogCount + UiStyle.Layer.DialogBase;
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
        titleText.Value = title;
        titleText.GameObject.SetActive(title.Length > 0);
        titleBaseImageObj.SetActive(title.Length > 0);
        bodyText.Value = body;
        bodyText.GameObject.SetActive(body.Length > 0);

        var n = buttonTitleList.Count;
        for (var i = 0; i < n; i++)
        {
            var button = Instantiate(buttonPrefab, buttonParentObj.Transform);
            button.GetComponentInChildren<Text>()!.Value = buttonTitleList[n - 1 - i];
            button.Name = (n - i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            button.GetComponent<Button>()!.OnClick.AddListener(() => OnButtonClick(int.Parse(button.Name, System.Globalization.CultureInfo.InvariantCulture)));
            buttonObjList.Add(button);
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
        if (buttonObjList.Count == 0) return;
        var n = buttonObjList.Count;
        var room = UiStyle.DialogWidth - 2 * UiStyle.Padding;
        var width = MathF.Min(UiStyle.ButtonWidth, (room - (n - 1) * UiStyle.Gap) / n);
        foreach (var b in buttonObjList)
        {
            b.Rect().SetSize(new System.Numerics.Vector2(width, UiStyle.ButtonHeight));
            b.GetComponent<Image>()!.Color = b.Name == "1" ? UiStyle.Coral : UiStyle.Mist;
        }
    }

    /// <summary>Opens the dialog with its scale-in; <paramref name="callback"/> receives the pressed button's number.</summary>
    public void Show(Action<int>? callback)
    {
        utScale.PlayForward();
        buttonClickCallback = callback;
    }

    /// <summary>A press of button <paramref name="buttonNo"/>: the callback first, then (when auto-hiding) the dialog goes.</summary>
    public void OnButtonClick(int buttonNo)
    {
        buttonClickCallback?.Invoke(buttonNo);
        if (isAutoHide) Hide();
    }

    /// <summary>Destroys the dialog now (it is gone from the next drawn frame).</summary>
    public void Hide() => Destroy(GameObject);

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
}
