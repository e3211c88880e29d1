using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Ads;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Rewards;

/// <summary>
/// The shop's window: a cream card over the dimmed tank with a shell-coloured header (the title, the points
/// balance with its coin, a close button) and a scrolling list of rows, the video offer first in mint and then
/// one row per item. The shop manager fills the rows; the window only makes them, opens, scrolls and closes.
/// </summary>
public sealed class ShopPanel : ScrollMenuPanel
{
    /// <summary>The close button in the header.</summary>
    public const string CloseButton = "shop_close";

    /// <summary>
    /// The card stands in the screen above the advertising banner along its foot (which stays over every window),
    /// clear of the edges by a padding and a gap.
    /// </summary>
    internal static readonly Vector2 CardSize = new(UiStyle.DialogWidth, Canvas.ReferenceHeight - 2 * (UiStyle.Padding + UiStyle.Gap) - PlatformLooks.AdCardMetrics.Banner.Height);

    internal static readonly Vector2 CardCentre = new(0, PlatformLooks.AdCardMetrics.Banner.Height / 2);

    private const float HeaderHeight = UiStyle.TitleBandHeight;

    /// <summary>The balance in the header: room for six digits beside the coin.</summary>
    private const float BalanceWidth = 150f;

    /// <summary>The video row's "play" pill: room for the word in every language at the label size.</summary>
    private const float PlayPillWidth = 120f;

    /// <summary>The video offer: the standard row in mint, its "play" written straight on the row.</summary>
    private static readonly Template VideoRow = new("Prefab/ShopVideoRow", BuildVideoRow);

    private ScrollRect _scroll = null!;
    private TweenAlpha _fade = null!;
    private TweenScale _pop = null!;

    /// <summary>The window, closed, ready to open.</summary>
    public static ShopPanel Build(Transform? parent = null)
    {
        var root = Ui.CreateCanvas("ShopCanvas", UiStyle.Layer.Panels, parent).GameObject;
        var backdrop = UiStyle.Backdrop(root.Transform);
        var face = UiStyle.Card("Card", root.Transform, CardSize, CardCentre);
        var card = face.Transform;

        var header = Ui.CreatePanel("Header", card, new Vector2(CardSize.X, HeaderHeight), Vector2.Zero, UiStyle.Shell, UiStyle.PanelRadius);
        header.RaycastTarget = false;
        StageUi.Pin(header.GameObject, new Vector2(0.5f, 1), new Vector2(0, -HeaderHeight / 2));
        var h = header.Transform;
        var closeSize = UiStyle.SmallButtonHeight;
        var titleWidth = CardSize.X - 2 * UiStyle.Padding - closeSize - BalanceWidth - UiStyle.StatusMarkSize - 2 * UiStyle.Gap;
        var title = UiStyle.Label("Title", h, "", UiStyle.HeadingSize, new Vector2(titleWidth, HeaderHeight), Vector2.Zero, bold: true,
            alignment: TextAnchor.MiddleLeft);
        TextStringReplacer.Attach(title, "UI_SHOP_TITLE");
        StageUi.Pin(title.GameObject, new Vector2(0, 0.5f), new Vector2(UiStyle.Padding + titleWidth / 2, 0));

        var balanceX = UiStyle.Padding + titleWidth + UiStyle.Gap;
        var coin = UiStyle.Mark("Coin", h, DialogTemplates.CoinMark, UiStyle.StatusMarkSize);
        StageUi.Pin(coin.GameObject, new Vector2(0, 0.5f), new Vector2(balanceX + UiStyle.StatusMarkSize / 2, 0));
        var balance = UiStyle.Label("Balance", h, "0", UiStyle.BodySize, new Vector2(BalanceWidth, HeaderHeight), Vector2.Zero, bold: true,
            alignment: TextAnchor.MiddleLeft);
        StageUi.Pin(balance.GameObject, new Vector2(0, 0.5f), new Vector2(balanceX + UiStyle.StatusMarkSize + UiStyle.Gap / 2 + BalanceWidth / 2, 0));
        balance.GameObject.AddComponent<GameMoneyText>();

        var close = UiStyle.IconButton(CloseButton, h, StageUi.IconFolder + "close", UiStyle.Mist, Vector2.Zero, closeSize);
        StageUi.Pin(close.GameObject, new Vector2(1, 0.5f), new Vector2(-UiStyle.Padding + UiStyle.Gap / 2 - closeSize / 2, 0));

        // the list fills the card under the header, inside the padding; the rows scroll under its top edge
        var listSize = new Vector2(MenuTemplates.RowSize.X, CardSize.Y - HeaderHeight - 2 * UiStyle.Gap);
        var scroll = Ui.CreateScrollList("List", card, listSize, new Vector2(0, -HeaderHeight / 2), MenuTemplates.RowSize,
            spacing: new Vector2(0, UiStyle.Gap));
        var grid = scroll.Content!.GameObject.GetComponent<GridLayoutGroup>()!;
        grid.Padding = new RectOffset(0, 0, UiStyle.Gap, UiStyle.Gap);

        var panel = root.AddComponent<ShopPanel>();
        panel._scroll = scroll;
        panel.UseList(scroll, Engine.Current.Templates.Find(MenuTemplates.ScrollItemContainerPath)!);
        panel._fade = UiStyle.Fade(root);
        panel._pop = UiStyle.PopInReady(UiStyle.CardRoot(face));
        close.OnClick.AddListener(panel.Close);
        backdrop.RaycastTarget = true;
        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Throws the rows away and makes the video offer and <paramref name="itemCount"/> item rows, the offer pulsing;
    /// the caller fills them.
    /// </summary>
    public (ScrollItemContainer Video, List<ScrollItemContainer> Items) MakeRows(int itemCount)
    {
        DeleteAllMenuItemObjs();
        CreateOtherMenuItems(VideoRow, 1);
        SetButtonTween(0);
        CreateMenuItems(itemCount);
        var rows = MenuItems.Select(r => r.GetComponent<ScrollItemContainer>()!).ToList();
        return (rows[0], rows.Skip(1).ToList());
    }

    protected override void OnOpen()
    {
        _scroll.VerticalNormalizedPosition = 1f;
        _fade.ResetToBeginning();
        _fade.PlayForward();
        _pop.ResetToBeginning();
        _pop.PlayForward();
    }

    protected override float OnClose()
    {
        _fade.PlayReverse();
        return _fade.Duration;
    }

    // The standard row in mint. Its price tag stays hidden (the shop hides it); "play" sits on a coral pill of its
    // own, narrower than the tag, and the two lines take the room it leaves.
    private static GameObject BuildVideoRow(Transform? parent)
    {
        var row = Engine.Current.Templates.Find(MenuTemplates.ScrollItemContainerPath)!.Create(parent);
        row.Name = "ShopVideoRow";
        row.GetComponent<Image>()!.Color = UiStyle.Mint;
        var tag = row.FindChild("PriceImage")!.Rect();
        var pillSize = new Vector2(PlayPillWidth, tag.Size.Y);
        var right = tag.AnchoredPosition.X + tag.Size.X / 2;
        var pill = Ui.CreatePanel("PlayPill", row.Transform, pillSize, new Vector2(right - pillSize.X / 2, 0), UiStyle.Coral, pillSize.Y / 2);
        pill.RaycastTarget = false;
        var price = row.FindChild("PriceText")!;
        price.Transform.SetParent(pill.Transform, false);
        price.Rect().AnchoredPosition = Vector2.Zero;
        price.Rect().SetSize(pillSize - new Vector2(UiStyle.Gap, 0));
        var gained = tag.Size.X - pillSize.X;
        foreach (var line in new[] { "MainText", "SubText" })
        {
            var r = row.FindChild(line)!.Rect();
            r.SetSize(r.Size + new Vector2(gained, 0));
            r.AnchoredPosition += new Vector2(gained / 2, 0);
        }
        return row;
    }
}
