using System.Collections;
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Aquarium;

/// <summary>
/// The rename box: a title, the name field (it has the keyboard as the box opens) and Cancel beside OK. A name is
/// any text without line breaks; return ends the editing, and an empty name, Cancel, Escape or Back change nothing.
/// </summary>
public sealed class NameInputPanel : Panel
{
    /// <summary>Most characters a name may have.</summary>
    public const int CharacterLimit = 12;

    public const string OK = "ok";
    public const string CANCEL = "cancel";

    /// <summary>The field is a little taller than a line of its text.</summary>
    private const float FieldHeight = 84f;
    private const float FieldTextSize = UiStyle.BodySize + 4;

    private InputField _inputField = null!;
    private TweenScale _popIn = null!;
    private Action<string>? _nameChangeCallback;

    /// <summary>The name as typed so far.</summary>
    public string Value => _inputField.Value;

    protected override bool DestroyOnClose => true;

    public void Show(string defaultName, Action<string>? callback)
    {
        _nameChangeCallback = callback;
        _inputField.Value = defaultName;
        Open();
    }

    protected override void OnOpen()
    {
        _popIn.PlayForward();
        _inputField.ActivateInputField();
    }

    // Escape and Back cancel, even while the field has the keyboard
    protected override void OnBack() => OnButtonClick(CANCEL);

    public void OnTextChange(string text)
    {
        if (!text.Contains('\r') && !text.Contains('\n')) return;
        _inputField.Value = text.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        StartCoroutine(Deselect());
    }

    // Hiding the input for a frame takes the keyboard away, as a return key does on a phone.
    private IEnumerator Deselect()
    {
        yield return null;
        _inputField.GameObject.SetActive(false);
        yield return null;
        _inputField.GameObject.SetActive(true);
    }

    public void OnButtonClick(string? buttonName)
    {
        if (buttonName is null || !IsOpen) return;
        if (buttonName == OK) _nameChangeCallback?.Invoke(_inputField.Value);
        else if (buttonName == CANCEL) _nameChangeCallback?.Invoke("");
        else return;
        _inputField.DeactivateInputField();
        Close();
    }

    // ---- the tree ----------------------------------------------------------------------------------------

    /// <summary>The box's template, a canvas of its own within <paramref name="parent"/>: a card of rows over a dimmed tank.</summary>
    public static GameObject Build(Transform? parent)
    {
        var root = Ui.CreateObject("NameInputPanel", parent!);
        root.Rect().Stretch();
        root.AddComponent<Canvas>().SortingOrder = UiStyle.Layer.Panels;
        UiStyle.Backdrop(root.Transform);
        var card = UiStyle.StackCard("Card", root.Transform, UiStyle.DialogWidth, Vector2.Zero);
        var panel = root.AddComponent<NameInputPanel>();
        var strings = StringMasterManager.Instance;
        UiStyle.Label("Title", card.Transform, strings.Get("UI_NAME_INPUT_TITLE"), UiStyle.HeadingSize,
            new Vector2(UiStyle.DialogWidth, UiStyle.HeadingSize * 1.6f), Vector2.Zero, bold: true);
        var field = Ui.CreateInputField("NameInput", card.Transform, new Vector2(UiStyle.DialogWidth, FieldHeight), Vector2.Zero,
            CharacterLimit, strings.Get("UI_NAME_INPUT_PLACEHOLDER"), FieldTextSize);
        var fieldFace = field.GetComponent<Image>()!;
        fieldFace.Color = UiStyle.Foam;
        fieldFace.CornerRadius = UiStyle.SmallRadius;
        field.TextComponent!.Color = UiStyle.Ink;
        field.OnValueChanged.AddListener(panel.OnTextChange);
        panel._inputField = field;
        // Cancel on the left, the main action on the right, as in the dialogs
        var buttons = UiStyle.Row("Buttons", card.Transform, UiStyle.ButtonHeight);
        var cancel = UiStyle.Button(CANCEL, buttons.Transform, strings.Get("BUTTON_CANCEL"), UiStyle.Mist);
        cancel.OnClick.AddListener(() => panel.OnButtonClick(CANCEL));
        var ok = UiStyle.Button(OK, buttons.Transform, strings.Get("BUTTON_OK"), UiStyle.Coral);
        ok.OnClick.AddListener(() => panel.OnButtonClick(OK));
        panel._popIn = UiStyle.PopInReady(UiStyle.CardRoot(card.GetComponent<Image>()!));
        root.SetActive(false);
        return root;
    }
}
