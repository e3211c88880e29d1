using System.Globalization;
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Presentation;

/// <summary>
/// The announcement of points won: the number big in the title's place, a line of text, and its own buttons, a
/// plain one (reporting 1) and, when doubling is offered, the video button (reporting 2). It chimes as it opens,
/// unless the music is set to OFF. Escape and Back press the plain button.
/// </summary>
public sealed class RewardDialog : DefaultDialog
{
    public static new readonly string prefabPath = "Prefab/RewardDialog";

    /// <summary>The number the video button reports.</summary>
    public const int VIDEO_BUTTON_NO = 2;

    /// <summary>The number the plain button reports.</summary>
    public const int PLAIN_BUTTON_NO = 1;

    /// <summary>The chime of points won.</summary>
    public const string POINT_SE = "point";

    // the button that doubles the points for a rewarded video; shown only when doubling is offered
    private GameObject _videoButton = null!;

    public static new RewardDialog CreateInstance() => Create<RewardDialog>(prefabPath);

    /// <summary>True when the video button is offered.</summary>
    public bool OffersVideo => _videoButton.ActiveSelf;

    protected override int BackButtonNo => PLAIN_BUTTON_NO;

    /// <summary>
    /// Shows <paramref name="rewardNum"/> points. The callback hears true exactly when doubling was offered and the
    /// video button was pressed.
    /// </summary>
    public void Show(int rewardNum, string body, bool isCanVideoDouble, Action<bool> callback)
    {
        _titleText.Value = rewardNum.ToString(CultureInfo.InvariantCulture);
        _bodyText.Value = body;
        _bodyText.GameObject.SetActive(body.Length > 0);
        _videoButton.SetActive(isCanVideoDouble);
        // music set to OFF keeps the announcement quiet too
        if (BgmManager.Instance.IsCanPlayBgm()) AudioManager.Instance.PlaySe(POINT_SE, 1f, 1f);
        Show(buttonNo => callback(isCanVideoDouble && buttonNo == VIDEO_BUTTON_NO));
    }

    /// <summary>Shows <paramref name="rewardNum"/> points without doubling; <paramref name="callback"/> runs on the press.</summary>
    public void Show(int rewardNum, string body, Action? callback) => Show(rewardNum, body, false, _ => callback?.Invoke());

    /// <summary>The template: the points beside the coin on the title band, the body, the video offer across the card and the plain button.</summary>
    internal static new GameObject Build(Transform? parent)
    {
        var (root, card) = Frame("RewardDialog", parent);
        var band = TitleBand(card.Transform, UiStyle.RewardSize * 1.5f);
        var points = band.AddComponent<HorizontalLayoutGroup>();
        points.Spacing = UiStyle.Gap;
        points.ChildAlignment = TextAnchor.MiddleCenter;
        UiStyle.Mark("Coin", band.Transform, DialogTemplates.CoinMark, UiStyle.RewardSize);
        var number = UiStyle.Label("Points", band.Transform, "", UiStyle.RewardSize, new Vector2(0, UiStyle.RewardSize * 1.2f), Vector2.Zero,
            bold: true);
        number.Wrap = false;
        var fit = number.GameObject.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.Unconstrained;
        var body = UiStyle.Paragraph("Body", card.Transform, "");
        // the video offer across the card, its longer label in every language, and the plain button under it
        var buttons = Ui.CreateObject("Buttons", card.Transform).AddComponent<VerticalLayoutGroup>();
        buttons.Spacing = UiStyle.Gap;
        buttons.ChildAlignment = TextAnchor.UpperCenter;
        buttons.GameObject.AddComponent<ContentSizeFitter>();

        var dialog = root.AddComponent<RewardDialog>();
        var video = UiStyle.Button(VIDEO_BUTTON_NO.ToString(CultureInfo.InvariantCulture), buttons.Transform,
            StringMasterManager.Instance.Get(DialogTemplates.BUTTON_VIDEO_DOUBLE), UiStyle.Mint, new Vector2(UiStyle.DialogWidth - 2 * UiStyle.Padding, UiStyle.ButtonHeight));
        // the play sign sits in the pill's round left end, the label beside it
        var play = UiStyle.Mark("Play", video.Transform, DialogTemplates.PlayMark, UiStyle.ButtonHeight * 0.62f).GameObject.Rect();
        play.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        play.AnchoredPosition = new Vector2(UiStyle.ButtonHeight / 2, 0);
        video.GetComponentInChildren<Text>()!.GameObject.Rect().Stretch(UiStyle.ButtonHeight, 0, UiStyle.ButtonHeight * 0.3f, 0);
        video.OnClick.AddListener(() => dialog.OnButtonClick(VIDEO_BUTTON_NO));
        var plain = UiStyle.Button(PLAIN_BUTTON_NO.ToString(CultureInfo.InvariantCulture), buttons.Transform, Dialog.OkLabel, UiStyle.Coral);
        plain.OnClick.AddListener(() => dialog.OnButtonClick(PLAIN_BUTTON_NO));

        dialog.Parts(root, card, band, number, body, buttons.GameObject);
        dialog._videoButton = video.GameObject;
        return root;
    }
}
