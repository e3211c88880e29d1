using System.Globalization;
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Services;

/// <summary>
/// The question before a restore: what the code would bring (the day it was made, how many pets, how many points)
/// and that the tank here is kept as a copy; "ok" restores, "cancel", Escape and Back leave everything as it is.
/// The answer is reported once.
/// </summary>
public sealed class DataTransferRestorePanel : Panel
{
    public const string prefabPath = "Prefab/DataTransferRestorePanel";

    public const string OK = "ok";
    public const string CANCEL = "cancel";

    /// <summary>A row of the summary: a caption on the left, its value on the right, one body line tall with room round it.</summary>
    private static readonly Vector2 RowSize = new(UiStyle.DialogWidth - 2 * UiStyle.Padding, UiStyle.BodySize * 1.6f);

    private Text _date = null!;
    private Text _pets = null!;
    private Text _points = null!;
    private TweenScale _popIn = null!;
    private Action<bool>? _answer;

    /// <summary>The summary as shown: date, pets, points.</summary>
    public (string Date, string Pets, string Points) Summary => (_date.Value, _pets.Value, _points.Value);

    protected override bool DestroyOnClose => true;

    /// <summary>Opens the question for a tank made on <paramref name="dateText"/>; <paramref name="answer"/> hears true for "ok".</summary>
    public static DataTransferRestorePanel Show(string dateText, int pets, int points, Action<bool> answer)
    {
        var go = Instantiate(prefabPath) ?? throw new InvalidOperationException($"template {prefabPath} is not registered");
        var panel = go.GetComponent<DataTransferRestorePanel>()!;
        panel._date.Value = dateText;
        panel._pets.Value = pets.ToString(CultureInfo.InvariantCulture);
        panel._points.Value = points.ToString("N0", CultureInfo.InvariantCulture);
        panel._answer = answer;
        panel.Open();
        return panel;
    }

    protected override void OnOpen() => _popIn.PlayForward();

    protected override void OnBack() => OnButtonClick(CANCEL);

    public void OnButtonClick(string? buttonName)
    {
        if (!IsOpen || buttonName is not (OK or CANCEL)) return;
        var answer = _answer;
        _answer = null;
        Close();
        answer?.Invoke(buttonName == OK);
    }

    // ---- the tree ----------------------------------------------------------------------------------------

    internal static GameObject Build(Transform? parent)
    {
        var root = Ui.CreateCanvas("DataTransferRestorePanel", UiStyle.Layer.Panels, parent).GameObject;
        UiStyle.Backdrop(root.Transform);
        var card = UiStyle.StackCard("Card", root.Transform, UiStyle.DialogWidth, Vector2.Zero);
        var panel = root.AddComponent<DataTransferRestorePanel>();
        var title = UiStyle.Label("Title", card.Transform, "", UiStyle.HeadingSize,
            new Vector2(UiStyle.DialogWidth, UiStyle.HeadingSize * 1.6f), Vector2.Zero, bold: true);
        TextStringReplacer.Attach(title, "UI_DATA_RESTORE_TITLE");

        var summary = Ui.CreateObject("Summary", card.Transform, new Vector2(UiStyle.DialogWidth, 0), Vector2.Zero);
        var face = summary.AddComponent<Image>();
        face.Color = UiStyle.Foam;
        face.CornerRadius = UiStyle.SmallRadius;
        face.RaycastTarget = false;
        UiStyle.Stack(summary, new RectOffset(UiStyle.Gap, UiStyle.Gap, UiStyle.Gap, UiStyle.Gap), UiStyle.Gap / 2);
        panel._date = Row(summary.Transform, "Date", "UI_DATA_RESTORE_DATE");
        panel._pets = Row(summary.Transform, "Pets", "UI_DATA_RESTORE_PETS");
        panel._points = Row(summary.Transform, "Points", "UI_DATA_RESTORE_POINTS");

        var body = UiStyle.Paragraph("Body", card.Transform, "", UiStyle.LabelSize);
        TextStringReplacer.Attach(body, "UI_DATA_RESTORE_BODY");

        UiStyle.AnswerRow(card.Transform, CANCEL, OK, "BUTTON_DATA_RESTORE", panel.OnButtonClick);
        panel._popIn = UiStyle.PopInReady(UiStyle.CardRoot(card.GetComponent<Image>()!));
        root.SetActive(false);
        return root;
    }

    // a caption and its value side by side; the value is written from code, only its font follows the language
    private static Text Row(Transform parent, string name, string captionKey)
    {
        var row = Ui.CreateObject(name, parent, RowSize, Vector2.Zero);
        var caption = UiStyle.Label("Caption", row.Transform, "", UiStyle.BodySize, RowSize, Vector2.Zero, UiStyle.SoftInk, alignment: TextAnchor.MiddleLeft);
        TextStringReplacer.Attach(caption, captionKey);
        var value = UiStyle.Label("Value", row.Transform, "", UiStyle.BodySize, RowSize, Vector2.Zero, bold: true, alignment: TextAnchor.MiddleRight);
        TextStringReplacer.Attach(value, "");
        // both follow the row's width inside the summary's padding
        caption.GameObject.Rect().Stretch();
        value.GameObject.Rect().Stretch();
        return value;
    }
}
