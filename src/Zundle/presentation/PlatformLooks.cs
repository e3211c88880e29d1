using Zundle.Platform.Ads;
using Zundle.Platform.Share;

namespace Zundle.Presentation;

/// <summary>
/// The platform's own panels (the ad network's banners and cards, the share sheet) in the interface's colours:
/// ink on the pastels, as every panel of the game. Handed over at set-up.
/// </summary>
public static class PlatformLooks
{
    public static readonly AdPalette AdCards = new()
    {
        Ink = UiStyle.Ink,
        SoftInk = UiStyle.SoftInk,
        Face = UiStyle.Cream,
        Action = UiStyle.Coral,
        Done = UiStyle.Mint,
        Mark = UiStyle.Sun,
        Backdrop = UiStyle.AdDim,
        VideoBackdrop = UiStyle.VideoDim,
    };

    public static readonly ShareSheetLook ShareSheet = new()
    {
        Backdrop = UiStyle.Dim,
        Card = UiStyle.Cream,
        Shadow = UiStyle.Shadow,
        Frame = UiStyle.Foam,
        Ink = UiStyle.Ink,
        CopyButton = UiStyle.Mint,
        FolderButton = UiStyle.Sun,
        CloseButton = UiStyle.Mist,
    };
}
