using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Scenes;

/// <summary>
/// The templates of the scrolling windows: the standard row of a <see cref="ScrollMenuPanel"/> (the shop's list
/// is made of them), a foam card with an icon, a main line over a small line, a price on a sun-coloured tag and
/// a mark in its corner.
/// </summary>
public static class MenuTemplates
{
    public const string ScrollItemContainerPath = "Prefab/ScrollItemContainer";

    /// <summary>The mark of a row that can be had now, the same sparkle as on the shop button.</summary>
    public const string AttentionMark = "attention_shop";

    /// <summary>A row: the width of a dialog's inside, tall enough for two lines beside a mark.</summary>
    public static readonly Vector2 RowSize = new(UiStyle.DialogWidth - 2 * UiStyle.Padding, UiStyle.MarkSize + 2 * UiStyle.Padding);

    /// <summary>The price tag at the row's right end.</summary>
    private static readonly Vector2 PriceTag = new(UiStyle.ButtonWidth * 0.6f, UiStyle.MarkSize * 0.75f);

    public static void Register(Engine engine) => engine.Templates.Register(ScrollItemContainerPath, BuildRow);

    private static GameObject BuildRow(Transform? parent)
    {
        var go = Ui.CreateObject("ScrollItemContainer", parent);
        go.Rect().SizeDelta = RowSize;
        var face = go.AddComponent<Image>();
        face.Color = UiStyle.Foam;
        face.CornerRadius = UiStyle.CardRadius;
        var row = face.GameObject.AddComponent<ScrollItemContainer>();
        var button = face.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(row.OnMainButtonClick);

        var left = -RowSize.X / 2 + UiStyle.Padding;
        var icon = UiStyle.Mark("MainImage", face.Transform, "Icon/pet");
        icon.GameObject.Rect().AnchoredPosition = new Vector2(left + UiStyle.MarkSize / 2, 0);
        var textLeft = left + UiStyle.MarkSize + UiStyle.Gap;
        var textWidth = RowSize.X / 2 - UiStyle.Padding - PriceTag.X - UiStyle.Gap - textLeft;
        var lineHeight = UiStyle.MarkSize / 2 + UiStyle.Gap / 2;
        var main = UiStyle.Label("MainText", face.Transform, "", UiStyle.BodySize, new Vector2(textWidth, lineHeight),
            new Vector2(textLeft + textWidth / 2, lineHeight / 2), bold: true, alignment: TextAnchor.MiddleLeft);
        var sub = UiStyle.Label("SubText", face.Transform, "", UiStyle.CaptionSize, new Vector2(textWidth, lineHeight),
            new Vector2(textLeft + textWidth / 2, -lineHeight / 2), UiStyle.SoftInk, alignment: TextAnchor.MiddleLeft);

        var price = Ui.CreatePanel("PriceImage", face.Transform, PriceTag, new Vector2(RowSize.X / 2 - UiStyle.Padding - PriceTag.X / 2, 0), UiStyle.Sun,
            PriceTag.Y / 2);
        price.RaycastTarget = false;
        // the price lies over its tag rather than in it, so it still reads where the tag is hidden ("owned", "play")
        var priceText = UiStyle.Label("PriceText", face.Transform, "", UiStyle.LabelSize, PriceTag - new Vector2(UiStyle.Gap, 0),
            price.GameObject.Rect().AnchoredPosition, bold: true);
        var attention = UiStyle.Mark("AttentionImage", face.Transform, StageUi.IconFolder + AttentionMark, UiStyle.StatusMarkSize * 0.8f);
        StageUi.Pin(attention.GameObject, Vector2.One, new Vector2(-UiStyle.Gap, -UiStyle.Gap));
        attention.GameObject.SetActive(false);

        row.button = button;
        row.mainText = main;
        row.subText = sub;
        row.priceText = priceText;
        row.mainImage = icon;
        row.priceImage = price;
        row.attentionImage = attention;
        return face.GameObject;
    }
}
