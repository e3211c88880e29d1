using System.Collections;
using Zundle.Platform;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Presentation;

/// <summary>
/// A one-button notice that fades in and out. Its close action (after the water change, an interstitial) runs
/// at the press; while it starts, the notice reads "Loading..." with no button, then fades and goes.
/// The opener creates it from its own template and calls <see cref="Show"/>.
/// </summary>
public sealed class ModalDialog : Component
{
    public const string LOADING_TEXT = "Loading...";

    /// <summary>How long "Loading..." stands before the fade-out starts, seconds.</summary>
    public const float CLOSE_WAIT_SEC = 0.2f;

    public Text bodyText = null!;

    /// <summary>The close button; the template wires it to <see cref="OnCloseButtonClick"/>.</summary>
    public GameObject closeButton = null!;

    /// <summary>A move the template carries for openers that want it; the notice itself never plays it.</summary>
    public TweenPosition utPosition = null!;

    /// <summary>The fade: forward on show, in reverse on close; its duration also times the destruction.</summary>
    public TweenAlpha utAlpha = null!;

    public Action? closeCallback;

    /// <summary>Shows <paramref name="text"/> with a fade-in; <paramref name="_closeCallback"/> runs when the player closes it.</summary>
    public void Show(string text, Action? _closeCallback)
    {
        bodyText.Value = text;
        closeCallback = _closeCallback;
        utAlpha.PlayForward();
    }

    public void OnCloseButtonClick()
    {
        closeCallback?.Invoke();
        bodyText.Value = LOADING_TEXT;
        closeButton.SetActive(false);
        StartCoroutine(_fadeAndDestroy());
    }

    private IEnumerator _fadeAndDestroy()
    {
        yield return Wait.Seconds(CLOSE_WAIT_SEC);
        utAlpha.PlayReverse();
        yield return Wait.Seconds(utAlpha.Duration);
        Destroy(GameObject);
    }
}
