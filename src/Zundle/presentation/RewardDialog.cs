using Zundle.Platform;

namespace Zundle.Presentation;

/// <summary>
/// The announcement of points won: the number big in the title's place, a line of text, and the template's own
/// buttons, a plain one (reporting 1) and, when doubling is offered, the video button (reporting 2). It chimes
/// as it opens, unless the music is set to OFF.
/// </summary>
public sealed class RewardDialog : DefaultDialog
{
    public static new readonly string prefabPath = "Prefab/RewardDialog";

    /// <summary>The number the template's video button reports.</summary>
    public const int VIDEO_BUTTON_NO = 2;

    /// <summary>The number the template's plain button reports.</summary>
    public const int PLAIN_BUTTON_NO = 1;

    /// <summary>The chime of points won.</summary>
    public const string POINT_SE = "point";

    /// <summary>The button that doubles the points for a rewarded video; shown only when doubling is offered.</summary>
    public GameObject videoButton = null!;

    public static new RewardDialog CreateInstance() => Create<RewardDialog>(prefabPath);

    /// <summary>
    /// Shows <paramref name="rewardNum"/> points. The callback hears true exactly when doubling was offered and the
    /// video button was pressed.
    /// </summary>
    public void Show(int rewardNum, string body, bool isCanVideoDouble, Action<bool> callback)
    {
        titleText.Value = rewardNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
        bodyText.Value = body;
        bodyText.GameObject.SetActive(body.Length > 0);
        videoButton.SetActive(isCanVideoDouble);
        // music set to OFF keeps the announcement quiet too
        if (BgmManager.Instance.IsCanPlayBgm()) AudioManager.Instance.PlaySe(POINT_SE, 1f, 1f);
        Show(buttonNo => callback(isCanVideoDouble && buttonNo == VIDEO_BUTTON_NO));
    }

    /// <summary>Shows <paramref name="rewardNum"/> points without doubling; <paramref name="callback"/> runs on the press.</summary>
    public void Show(int rewardNum, string body, Action? callback) => Show(rewardNum, body, false, _ => callback?.Invoke());
}
