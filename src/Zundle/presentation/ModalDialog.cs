using System.Collections;
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Presentation;

/// <summary>
/// A one-button notice that fades in and out. Its close action (after the water change, an interstitial) runs
/// at the press; then the notice reads "Loading..." with no button for a moment, fades and goes. Escape and
/// Back press its button. The opener creates it from its own template and calls <see cref="Show"/>.
/// </summary>
public sealed class ModalDialog : Panel
{
    public const string LOADING_TEXT = "Loading...";

    /// <summary>How long "Loading..." stands before the fade-out starts, seconds.</summary>
    public const float CLOSE_WAIT_SEC = 0.2f;

    private Text _bodyText = null!;
    private GameObject _closeButton = null!;
    // forward on show, in reverse on close; its duration also times the destruction
    private TweenAlpha _fade = null!;
    private Action? _closeCallback;

    /// <summary>The notice's text as shown.</summary>
    public string Body => _bodyText.Value;

    /// <summary>How far the notice has faded in (0 unseen, 1 full).</summary>
    public float Alpha => _fade.Alpha;

    /// <summary>How long its fade in or out takes.</summary>
    public float FadeSeconds => _fade.Duration;

    protected override bool DestroyOnClose => true;

    // it can be closed while its button is there
    public override bool ClosesOnBack => _closeButton.ActiveSelf;

    /// <summary>Shows <paramref name="text"/> with a fade-in; <paramref name="_closeCallback"/> runs when the player closes it.</summary>
    public void Show(string text, Action? _closeCallback)
    {
        _bodyText.Value = text;
        this._closeCallback = _closeCallback;
        Open();
    }

    protected override void OnOpen() => _fade.PlayForward();

    protected override void OnBack()
    {
        if (ClosesOnBack) OnCloseButtonClick();
    }

    public void OnCloseButtonClick()
    {
        if (!IsOpen) return;
        _closeCallback?.Invoke();
        _bodyText.Value = LOADING_TEXT;
        _closeButton.SetActive(false);
        Close();
    }

    protected override float OnClose()
    {
        StartCoroutine(FadeOut());
        return CLOSE_WAIT_SEC + _fade.Duration;
    }

    private IEnumerator FadeOut()
    {
        yield return Wait.Seconds(CLOSE_WAIT_SEC);
        _fade.PlayReverse();
    }

    /// <summary>The template: a card with the text and one button across it, over a dimmed tank.</summary>
    internal static GameObject Build(Transform? parent)
    {
        var root = Ui.CreateCanvas("ModalDialog", UiStyle.Layer.Panels, parent).GameObject;
        UiStyle.Backdrop(root.Transform);
        var card = UiStyle.StackCard("Card", root.Transform, UiStyle.DialogWidth, Vector2.Zero);
        var body = UiStyle.Paragraph("Body", card.Transform, "");
        // one button across the card; when it goes, the card closes up around "Loading..."
        var close = UiStyle.Button("Close", card.Transform, Dialog.OkLabel, UiStyle.Coral);

        var modal = root.AddComponent<ModalDialog>();
        close.OnClick.AddListener(modal.OnCloseButtonClick);
        modal._bodyText = body;
        modal._closeButton = close.GameObject;
        modal._fade = UiStyle.Fade(root);
        modal._fade.Sample(0f); // unseen until shown
        return root;
    }
}
