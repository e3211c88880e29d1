using System.Collections;
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Services;

/// <summary>
/// The box where the player types (or pastes) a transfer code: a title, the code field, which has the keyboard as
/// the box opens, and Cancel beside OK. Return ends the typing and leaves the code on one line; OK hands the code
/// to the <see cref="DataTransferManager"/> and closes, Cancel, Escape and Back only close.
/// </summary>
public sealed class DataTransferCodeInputPanel : Panel
{
    public const string prefabPath = "Prefab/DataTransferCodeInputPanel";

    /// <summary>Most characters a code may have: the server's codes are far shorter, and nothing longer is sent.</summary>
    public const int CharacterLimit = 32;

    public const string OK = "ok";
    public const string CANCEL = "cancel";

    /// <summary>The field is a little taller than a line of its text.</summary>
    private const float FieldHeight = 84f;
    private const float FieldTextSize = UiStyle.BodySize + 4;

    private InputField inputField = null!;
    private TweenScale _popIn = null!;
    private DataTransferManager? _manager;

    /// <summary>The code as typed so far.</summary>
    public string Value => inputField.Value;

    protected override bool DestroyOnClose => true;

    /// <summary>Creates the box for <paramref name="manager"/> and opens it.</summary>
    public static DataTransferCodeInputPanel Show(DataTransferManager manager)
    {
        var go = Instantiate(prefabPath) ?? throw new InvalidOperationException($"template {prefabPath} is not registered");
        var panel = go.GetComponent<DataTransferCodeInputPanel>()!;
        panel._manager = manager;
        panel.Open();
        return panel;
    }

    protected override void OnOpen()
    {
        _popIn.PlayForward();
        inputField.ActivateInputField();
    }

    protected override void OnBack() => OnButtonClick(CANCEL);

    public void OnTextChange(string text)
    {
        if (!text.Contains('\r') && !text.Contains('\n')) return;
        inputField.Value = text.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        StartCoroutine(Deselect());
    }

    // Hiding the input for a frame takes the keyboard away, as a return key does on a phone.
    private IEnumerator Deselect()
    {
        yield return null;
        inputField.GameObject.SetActive(false);
        yield return null;
        inputField.GameObject.SetActive(true);
    }

    public void OnButtonClick(string? buttonName)
    {
        if (buttonName is null || !IsOpen) return;
        if (buttonName == OK)
        {
            if (IsAlive(_manager)) _manager!.GetData(inputField.Value);
            else Log.Warning("[DataTransferCodeInputPanel] no transfer manager in the scene; the code goes nowhere");
        }
        else if (buttonName != CANCEL) return;
        inputField.DeactivateInputField();
        Close();
    }

    // ---- the tree ----------------------------------------------------------------------------------------

    /// <summary>The box's template, a canvas of its own: a card of rows over a dimmed tank.</summary>
    internal static GameObject Build(Transform? parent)
    {
        var root = Ui.CreateCanvas("DataTransferCodeInputPanel", UiStyle.Layer.Panels, parent).GameObject;
        UiStyle.Backdrop(root.Transform);
        var card = UiStyle.StackCard("Card", root.Transform, UiStyle.DialogWidth, Vector2.Zero);
        var panel = root.AddComponent<DataTransferCodeInputPanel>();
        var title = UiStyle.Label("Title", card.Transform, "", UiStyle.HeadingSize,
            new Vector2(UiStyle.DialogWidth, UiStyle.HeadingSize * 1.6f), Vector2.Zero, bold: true);
        TextStringReplacer.Attach(title, "UI_DATA_CODE_TITLE");
        var hint = UiStyle.Paragraph("Hint", card.Transform, "", UiStyle.LabelSize);
        hint.Color = UiStyle.SoftInk;
        TextStringReplacer.Attach(hint, "UI_DATA_CODE_HINT");
        var field = Ui.CreateInputField("CodeInput", card.Transform, new Vector2(UiStyle.DialogWidth, FieldHeight), Vector2.Zero,
            CharacterLimit, StringMasterManager.Instance.Get("UI_DATA_CODE_PLACEHOLDER"), FieldTextSize);
        var fieldFace = field.GetComponent<Image>()!;
        fieldFace.Color = UiStyle.Foam;
        fieldFace.CornerRadius = UiStyle.SmallRadius;
        field.TextComponent!.Color = UiStyle.Ink;
        field.OnValueChanged.AddListener(panel.OnTextChange);
        panel.inputField = field;
        UiStyle.AnswerRow(card.Transform, CANCEL, OK, "BUTTON_OK", panel.OnButtonClick);
        panel._popIn = UiStyle.PopInReady(UiStyle.CardRoot(card.GetComponent<Image>()!));
        root.SetActive(false);
        return root;
    }
}
