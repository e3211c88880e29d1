using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Presentation;

/// <summary>
/// A window that slides or fades in and out over the tank (the options menu, the shop). Its tweens are set where
/// it is built; showing plays them forward, hiding plays them back and deactivates the window once the longest
/// has run.
/// </summary>
public class MenuPanel : Component
{
    /// <summary>The slide-in, when the window has one.</summary>
    public TweenPosition? utPosition;

    /// <summary>The fades of the window's parts.</summary>
    public List<TweenAlpha> utAlphaList = new();

    /// <summary>Where the rows go (used by <see cref="ScrollMenuPanel"/>).</summary>
    public GameObject? contentNodeObj;

    /// <summary>Runs when the window starts to hide.</summary>
    public Action? OnCloseCallback;

    // Counts the shows, so that a hide whose wait is still running when the window is shown again leaves it open.
    private int _shown;
    private bool _hiding;

    /// <summary>Shown and not on its way out: what a close key may close (once; a second hide would run the callback again).</summary>
    public bool IsOpen => GameObject.ActiveInHierarchy && !_hiding;

    public void Show()
    {
        _shown++;
        _hiding = false;
        GameObject.SetActive(true);
        if (utPosition is not null) utPosition.PlayForward();
        else Transform.Position = Vector3.Zero;
        foreach (var fade in utAlphaList) fade.PlayForward();
    }

    public void Hide()
    {
        _hiding = true;
        var wait = 0f;
        if (utPosition is not null)
        {
            utPosition.PlayReverse();
            wait = MathF.Max(wait, utPosition.Duration);
        }
        foreach (var fade in utAlphaList)
        {
            fade.PlayReverse();
            wait = MathF.Max(wait, fade.Duration);
        }
        OnCloseCallback?.Invoke();
        var shown = _shown;
        InstantTimer.Wait(wait, () =>
        {
            if (IsAlive(this) && shown == _shown) GameObject.SetActive(false);
        });
    }

    /// <summary>The window's close button.</summary>
    public void OnCloseButtonClick() => Hide();
}

/// <summary>A window with a scrolling list of rows made from a row template (the shop's list).</summary>
public class ScrollMenuPanel : MenuPanel
{
    public bool isCanScroll = true;

    /// <summary>The standard row: it carries a <see cref="ScrollItemContainer"/>.</summary>
    public Template? scrollItemContainerPrefab;

    public ScrollRect? scrollRect;
    public GridLayoutGroup? gridLayoutGroup;

    /// <summary>The rows, in the order they were made.</summary>
    public readonly List<GameObject> menuItemObjList = new();

    /// <summary>The pulse that draws the eye to a row.</summary>
    public static readonly Vector3 PulseFrom = new(1.02f, 1.02f, 1);
    public const float PulseSeconds = 0.5f;

    protected override void Awake()
    {
        if (scrollRect is not null) scrollRect.Vertical = isCanScroll;
        if (scrollItemContainerPrefab is not null && gridLayoutGroup is not null) gridLayoutGroup.CellSize = SizeOf(scrollItemContainerPrefab);
    }

    // a template's size is that of what it builds; one is made to be measured and thrown away
    private static Vector2 SizeOf(Template template)
    {
        var probe = template.Create();
        var size = probe.Transform is RectTransform rt ? rt.Size : Vector2.Zero;
        DestroyImmediate(probe);
        return size;
    }

    /// <summary>Appends <paramref name="createNum"/> standard rows.</summary>
    public void CreateMenuItems(int createNum)
    {
        if (scrollItemContainerPrefab is null) { Log.Error($"[ScrollMenuPanel] {Name} has no row template"); return; }
        CreateOtherMenuItems(scrollItemContainerPrefab, createNum);
    }

    /// <summary>Appends <paramref name="createNum"/> rows made from <paramref name="prefab"/>.</summary>
    public void CreateOtherMenuItems(Template prefab, int createNum)
    {
        if (contentNodeObj is null) { Log.Error($"[ScrollMenuPanel] {Name} has no content node"); return; }
        for (var i = 0; i < createNum; i++) menuItemObjList.Add(Instantiate(prefab, contentNodeObj.Transform));
    }

    public void DeleteAllMenuItemObjs()
    {
        foreach (var row in menuItemObjList) Destroy(row);
        menuItemObjList.Clear();
    }

    /// <summary>Gives the row at <paramref name="buttonIndex"/> a soft pulse for as long as it exists; past the end, nothing.</summary>
    public void SetButtonTween(int buttonIndex)
    {
        if (buttonIndex < 0 || buttonIndex >= menuItemObjList.Count) return;
        var pulse = menuItemObjList[buttonIndex].AddComponent<TweenScale>();
        pulse.From = PulseFrom;
        pulse.To = Vector3.One;
        pulse.Duration = PulseSeconds;
        pulse.Easing = EaseType.QuadIn;
        pulse.Style = LoopStyle.PingPong;
        pulse.PlayForward();
    }
}

/// <summary>One row of a scrolling list: a button with an icon, a main and a small line, a price and a mark.</summary>
public sealed class ScrollItemContainer : Component
{
    public Button? button;
    public Text? mainText, subText, priceText;
    public Image? mainImage, priceImage, attentionImage;

    /// <summary>What a click hands to <see cref="mainButtonClickCallback"/> (the shop's row id).</summary>
    public int id;

    public Action<int>? mainButtonClickCallback;

    public void OnMainButtonClick() => mainButtonClickCallback?.Invoke(id);
}
