using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Scenes;

/// <summary>
/// The dialogs' templates: each a canvas of its own with a dimmed backdrop that keeps presses off the tank and
/// a cream card as tall as its rows (a title band, a wrapping body, a row of pill buttons).
/// </summary>
public static class DialogTemplates
{
    /// <summary>The water change's notice; its opener keeps it as its template.</summary>
    public const string ModalDialogPath = "Prefab/ModalDialog";

    public const string CoinMark = "Dialog/coin";
    public const string PlayMark = "Dialog/play";

    /// <summary>The string key of the video button's label (the points doubled for a video).</summary>
    public const string BUTTON_VIDEO_DOUBLE = "BUTTON_VIDEO_DOUBLE";

    /// <summary>The standard dialog's button; the dialog names it by its number and colours it by its role.</summary>
    public static readonly Template DialogButton = new("Prefab/DialogButton",
        parent => UiStyle.Button("Button", parent!, "", UiStyle.Mist).GameObject);

    public static void Register(Engine engine)
    {
        engine.Templates.Register(DefaultDialog.prefabPath, BuildDefault);
        engine.Templates.Register(RewardDialog.prefabPath, BuildReward);
        engine.Templates.Register(ModalDialogPath, BuildModal);
    }

    private static GameObject BuildDefault(Transform? parent)
    {
        var (root, card) = Frame("DefaultDialog", parent);
        var band = TitleBand(card.Transform, UiStyle.TitleBandHeight);
        var title = UiStyle.Label("Title", band.Transform, "", UiStyle.HeadingSize, Vector2.Zero, Vector2.Zero, bold: true);
        title.GameObject.Rect().Stretch(UiStyle.Gap, 0, UiStyle.Gap, 0);
        var body = UiStyle.Paragraph("Body", card.Transform, "");
        var buttons = UiStyle.Row("Buttons", card.Transform, UiStyle.ButtonHeight);

        var dialog = root.AddComponent<DefaultDialog>();
        dialog.buttonPrefab = DialogButton;
        dialog.buttonParentObj = buttons.GameObject;
        dialog.titleText = title;
        dialog.bodyText = body;
        dialog.titleBaseImageObj = band;
        dialog.utScale = UiStyle.PopInReady(WholeCard(card));
        return root;
    }

    private static GameObject BuildReward(Transform? parent)
    {
        var (root, card) = Frame("RewardDialog", parent);
        // the points as one big number beside the coin, on the title band
        var band = TitleBand(card.Transform, UiStyle.RewardSize * 1.5f);
        var points = band.AddComponent<HorizontalLayoutGroup>();
        points.Spacing = UiStyle.Gap;
        points.ChildAlignment = TextAnchor.MiddleCenter;
        UiStyle.Mark("Coin", band.Transform, CoinMark, UiStyle.RewardSize);
        var number = UiStyle.Label("Points", band.Transform, "", UiStyle.RewardSize, new Vector2(0, UiStyle.RewardSize * 1.2f), Vector2.Zero,
            bold: true);
        number.Wrap = false;
        number.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        number.GameObject.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.Unconstrained;
        var body = UiStyle.Paragraph("Body", card.Transform, "");
        // the video offer across the card, its longer label in every language, and the plain button under it
        var buttons = Ui.CreateObject("Buttons", card.Transform).AddComponent<VerticalLayoutGroup>();
        buttons.Spacing = UiStyle.Gap;
        buttons.ChildAlignment = TextAnchor.UpperCenter;
        buttons.GameObject.AddComponent<ContentSizeFitter>();

        var dialog = root.AddComponent<RewardDialog>();
        var video = UiStyle.Button(RewardDialog.VIDEO_BUTTON_NO.ToString(), buttons.Transform,
            StringMasterManager.Instance.Get(BUTTON_VIDEO_DOUBLE), UiStyle.Mint, new Vector2(UiStyle.DialogWidth - 2 * UiStyle.Padding, UiStyle.ButtonHeight));
        // the play sign sits in the pill's round left end, the label beside it
        var play = UiStyle.Mark("Play", video.Transform, PlayMark, UiStyle.ButtonHeight * 0.62f).GameObject.Rect();
        play.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        play.AnchoredPosition = new Vector2(UiStyle.ButtonHeight / 2, 0);
        video.GetComponentInChildren<Text>()!.GameObject.Rect().Stretch(UiStyle.ButtonHeight, 0, UiStyle.ButtonHeight * 0.3f, 0);
        video.OnClick.AddListener(() => dialog.OnButtonClick(RewardDialog.VIDEO_BUTTON_NO));
        var plain = UiStyle.Button(RewardDialog.PLAIN_BUTTON_NO.ToString(), buttons.Transform, Dialog.OkLabel, UiStyle.Coral);
        plain.OnClick.AddListener(() => dialog.OnButtonClick(RewardDialog.PLAIN_BUTTON_NO));

        dialog.buttonPrefab = DialogButton;
        dialog.buttonParentObj = buttons.GameObject;
        dialog.titleText = number;
        dialog.bodyText = body;
        dialog.titleBaseImageObj = band;
        dialog.videoButton = video.GameObject;
        dialog.utScale = UiStyle.PopInReady(WholeCard(card));
        return root;
    }

    private static GameObject BuildModal(Transform? parent)
    {
        var root = Ui.CreateCanvas("ModalDialog", UiStyle.Layer.Modal, parent).GameObject;
        UiStyle.Backdrop(root.Transform);
        var card = UiStyle.StackCard("Card", root.Transform, UiStyle.DialogWidth, Vector2.Zero);
        var body = UiStyle.Paragraph("Body", card.Transform, "");
        // one button across the card; when it goes, the card closes up around "Loading..."
        var close = UiStyle.Button("Close", card.Transform, Dialog.OkLabel, UiStyle.Coral);

        var modal = root.AddComponent<ModalDialog>();
        close.OnClick.AddListener(modal.OnCloseButtonClick);
        modal.bodyText = body;
        modal.closeButton = close.GameObject;
        var rise = WholeCard(card).AddComponent<TweenPosition>();
        rise.From = new Vector3(0, -UiStyle.Padding, 0);
        rise.To = Vector3.Zero;
        rise.Duration = UiStyle.FadeSeconds;
        modal.utPosition = rise;
        modal.utAlpha = UiStyle.Fade(root);
        modal.utAlpha.Sample(0f); // unseen until shown
        return root;
    }

    // the dialog's own canvas, the backdrop over the tank and the card's stack of rows
    private static (GameObject Root, VerticalLayoutGroup Card) Frame(string name, Transform? parent)
    {
        var root = Ui.CreateCanvas(name, UiStyle.Layer.DialogBase, parent).GameObject;
        UiStyle.Backdrop(root.Transform);
        return (root, UiStyle.StackCard("Card", root.Transform, UiStyle.DialogWidth, Vector2.Zero));
    }

    // the face with its shadow: what pops in and rises
    private static GameObject WholeCard(VerticalLayoutGroup card) => UiStyle.CardRoot(card.GetComponent<Image>()!);

    private static GameObject TitleBand(Transform card, float height)
    {
        var band = Ui.CreatePanel("TitleBase", card, new Vector2(UiStyle.DialogWidth, height), Vector2.Zero, UiStyle.Shell, UiStyle.SmallRadius);
        band.RaycastTarget = false;
        return band.GameObject;
    }
}
