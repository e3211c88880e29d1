using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Presentation;

/// <summary>
/// A window that slides or fades in and out over the tank (the options menu, the shop), opened and closed through
/// the panel stack. A subclass builds its tree and hands over its tweens with <see cref="SlideIn"/> and
/// <see cref="FadeIn"/>; showing plays them forward, hiding plays them back, and the window goes once the longest
/// has run. Shown again meanwhile, it stays.
/// </summary>
public class MenuPanel : Panel
{
    private TweenPosition? _slide;
    private readonly List<TweenAlpha> _fades = new();

    /// <summary>Runs when the window starts to hide.</summary>
    public event Action? Hiding;

    /// <summary>The window slides in along <paramref name="slide"/> (its end is where it stands).</summary>
    protected void SlideIn(TweenPosition slide) => _slide = slide;

    /// <summary>One of the window's parts fades in along <paramref name="fade"/>.</summary>
    protected void FadeIn(TweenAlpha fade) => _fades.Add(fade);

    /// <summary>How far the window's first fade has come (1: fully shown).</summary>
    public float Alpha => _fades.Count > 0 ? _fades[0].Alpha : 1f;

    public void Show() => Open();

    public void Hide() => Close();

    /// <summary>The window's close button.</summary>
    public void OnCloseButtonClick() => Hide();

    protected override void OnOpen()
    {
        if (_slide is not null) _slide.PlayForward();
        else Transform.Position = Vector3.Zero;
        foreach (var fade in _fades) fade.PlayForward();
    }

    protected override float OnClose()
    {
        var wait = 0f;
        if (_slide is not null)
        {
            _slide.PlayReverse();
            wait = MathF.Max(wait, _slide.Duration);
        }
        foreach (var fade in _fades)
        {
            fade.PlayReverse();
            wait = MathF.Max(wait, fade.Duration);
        }
        Hiding?.Invoke();
        return wait;
    }
}

/// <summary>
/// A window with a scrolling list of rows made from a row template (the shop's list). A subclass builds its
/// window and hands its list over with <see cref="UseList"/>.
/// </summary>
public class ScrollMenuPanel : MenuPanel
{
    private ScrollRect? _scrollRect;
    private Template? _rowTemplate;
    private readonly List<GameObject> _rows = new();

    /// <summary>The pulse that draws the eye to a row.</summary>
    public static readonly Vector3 PulseFrom = new(1.02f, 1.02f, 1);
    public const float PulseSeconds = 0.5f;

    /// <summary>The rows, in the order they were made.</summary>
    public IReadOnlyList<GameObject> MenuItems => _rows;

    /// <summary>
    /// The list the rows go in: they are made from <paramref name="rowTemplate"/>, its grid's cells take the
    /// template's size, and it scrolls when <paramref name="canScroll"/>.
    /// </summary>
    protected void UseList(ScrollRect scrollRect, Template rowTemplate, bool canScroll = true)
    {
        _scrollRect = scrollRect;
        _rowTemplate = rowTemplate;
        scrollRect.Vertical = canScroll;
        if (scrollRect.Content?.GameObject.GetComponent<GridLayoutGroup>() is { } grid) grid.CellSize = SizeOf(rowTemplate);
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
        if (_rowTemplate is null) { Log.Error($"[ScrollMenuPanel] {Name} has no row template"); return; }
        CreateOtherMenuItems(_rowTemplate, createNum);
    }

    /// <summary>Appends <paramref name="createNum"/> rows made from <paramref name="prefab"/>.</summary>
    public void CreateOtherMenuItems(Template prefab, int createNum)
    {
        if (_scrollRect?.Content is not { } content) { Log.Error($"[ScrollMenuPanel] {Name} has no list"); return; }
        for (var i = 0; i < createNum; i++) _rows.Add(Instantiate(prefab, content.Transform));
    }

    public void DeleteAllMenuItemObjs()
    {
        foreach (var row in _rows) Destroy(row);
        _rows.Clear();
    }

    /// <summary>Gives the row at <paramref name="buttonIndex"/> a soft pulse for as long as it exists; past the end, nothing.</summary>
    public void SetButtonTween(int buttonIndex)
    {
        if (buttonIndex < 0 || buttonIndex >= _rows.Count) return;
        var pulse = _rows[buttonIndex].AddComponent<TweenScale>();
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
