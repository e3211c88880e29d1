using System.Numerics;
using Zundle.Platform.Ads;
using Zundle.Platform.Share;
using Zundle.Platform.UI;

namespace Zundle.Presentation;

/// <summary>
/// The platform's own panels (the ad network's banners and cards, the share sheet) in the interface's colours,
/// type, radii and motion: ink on the pastels, as every panel of the game. Handed over at set-up.
/// Boxes are canvas units on the part they sit on (size, then the centre's offset from the parent's centre).
/// </summary>
public static class PlatformLooks
{
    // ---- type of the platform's views that is not on the game's scale -----------------------------------
    // An advertisement is set a little apart from the game's own panels; these are its sizes (canvas units).

    /// <summary>The headline of an interstitial, a notch above the game's titles.</summary>
    private const float AdHeadlineSize = 46f;

    /// <summary>The headline over the rewarded video's water.</summary>
    private const float AdVideoHeadlineSize = 40f;

    /// <summary>An interstitial's body text.</summary>
    private const float AdBodySize = 29f;

    /// <summary>The small texts of an advertisement: the "Ad" mark, the sponsor line, the banner's action, the video's body.</summary>
    private const float AdFineSize = 20f;
    private const float AdSmallSize = 24f;

    /// <summary>The countdowns: the interstitial's seconds to its close button, the rewarded video's seconds to its reward.</summary>
    private const float AdWaitSize = 28f;
    private const float AdCountdownSize = 34f;

    /// <summary>The cross of a round close button.</summary>
    private const float CloseCrossSize = 52f;

    /// <summary>The share sheet's text and button labels, and the least its best-fitting labels shrink to.</summary>
    private const float ShareTextSize = 27f;
    private const float ShareLabelSize = 28f;
    private const float ShareMinLabelSize = 16f;

    // ---- shapes of the platform's views ------------------------------------------------------------------

    /// <summary>The round close button of the full-screen advertisements, and the countdown in its place.</summary>
    private const float CloseSize = 76f;
    private const float WaitSize = 60f;

    /// <summary>Where the full-screen cards keep their close buttons: this far in from the card's right and top edges.</summary>
    private const float CloseInset = 48f;

    /// <summary>The "Ad" mark: a pill as wide as the game's marks.</summary>
    private static readonly Vector2 AdMarkSize = new(UiStyle.MarkSize, 30f);

    /// <summary>How much rounder the share card's shadow is than its face, so that it shows softly round the corners.</summary>
    private const float ShareShadowSpread = 4f;

    /// <summary>The interstitial card: as wide as the game's dialogs.</summary>
    private static readonly Vector2 InterstitialSize = new(UiStyle.DialogWidth, 820f);

    /// <summary>The rewarded card.</summary>
    private static readonly Vector2 RewardedSize = new(680f, 930f);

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

    public static readonly AdMetrics AdCardMetrics = new()
    {
        MarkSize = AdMarkSize,
        MarkFontSize = AdFineSize,
        MinFitShare = UiStyle.MinFitShare,
        PillLabelInset = UiStyle.Gap,
        CloseSize = CloseSize,
        CloseFontSize = CloseCrossSize,
        ActionPulse = new(1.05f, 0.7f),
        PopInSeconds = UiStyle.PopInSeconds,
        Banner = new()
        {
            Height = 104f,
            Card = new(700, 88),
            CardRadius = 22f,
            Art = new(116, 84, -282, 0),
            Mark = new(-326, 28),
            MarkScale = 0.8f,
            Title = new(UiStyle.ButtonSize, 330, 76, -40, 0),
            Action = new(190, UiStyle.SmallButtonHeight, 238, 0),
            ActionLabel = new(AdSmallSize, 160, 50),
            ActionPulse = new(1.04f, 0.9f),
        },
        Interstitial = new()
        {
            Card = new(InterstitialSize, new Vector2(0, 10)),
            CardRadius = 44f,
            Stage = new(560, 420, 0, 150),
            StageRadius = 34f,
            Art = new(500, 380),
            ArtSway = new(new Vector2(0, -6), new Vector2(0, 6), 1.6f),
            Mark = new(-250, 382),
            Title = new(AdHeadlineSize, 540, 64, 0, -112),
            Body = new(AdBodySize, 520, 110, 0, -196),
            Action = new(UiStyle.HeadingSize, 400, 100, 0, -320),
            Sponsor = new(AdFineSize, 400, 30, 0, -392),
            Close = CloseCorner(InterstitialSize),
            Wait = new(AdWaitSize, new UiBox(new Vector2(WaitSize), CloseCorner(InterstitialSize))),
        },
        Rewarded = new()
        {
            Card = new(RewardedSize, Vector2.Zero),
            CardRadius = 46f,
            Water = new(640, 620, 0, 115),
            // each on its own pace, the large ones every third, drifting left and right by turns
            Bubbles =
            [
                new(-240, 34, 3.8f, 0.0f, 24, Large: true), new(-150, 22, 5.2f, 1.1f, -24, Large: false),
                new(-60, 28, 4.4f, 2.3f, 24, Large: false), new(40, 18, 6.0f, 0.6f, -24, Large: true),
                new(130, 30, 4.9f, 1.8f, 24, Large: false), new(220, 24, 5.6f, 3.0f, -24, Large: false),
                new(-200, 16, 6.4f, 3.6f, 24, Large: true), new(180, 20, 3.9f, 2.7f, -24, Large: false),
            ],
            BubbleFrom = -250f,
            BubbleTo = 300f,
            SwimLane = new(200, 160, 0, -40),
            Swim = new(new Vector2(-170, -30), new Vector2(170, -10), 3.4f),
            SwimmerSize = new(190, 150),
            SwimmerBob = new(new Vector2(0, -10), new Vector2(0, 10), 0.9f),
            Message = new(560, 140, 0, 200),
            MessageRadius = 30f,
            Title = new(AdVideoHeadlineSize, 520, 56, 0, 26),
            Body = new(AdSmallSize, 520, 60, 0, -30),
            Mark = new(-282, 435),
            Countdown = new(420, 84, 0, -268),
            CountdownLabel = new(AdCountdownSize, 380, 70),
            Progress = new(520, 18, 0, -350),
            Sponsor = new(AdFineSize, 400, 30, 0, -405),
            Close = new(292, 418),
        },
    };

    // The centre of a close button CloseInset in from the top right corner of a card of this size.
    private static Vector2 CloseCorner(Vector2 card) => card / 2 - new Vector2(CloseInset);

    public static readonly ShareSheetMetrics ShareSheetMetrics = new()
    {
        CardSize = new(640, 900),
        CardRadius = UiStyle.PanelRadius,
        ShadowDrop = UiStyle.ShadowDrop,
        ShadowRadius = UiStyle.PanelRadius + ShareShadowSpread,
        PictureFrame = new(580, 450, 0, 195),
        FrameRadius = UiStyle.CardRadius,
        PictureInset = 12f,
        PlaceholderSize = new(200, 160),
        Text = new(ShareTextSize, 572, 180, 0, -135),
        LineSpacing = 1.1f,
        MinFontSize = ShareMinLabelSize,
        CopyButton = new(276, 86, -146, -283),
        FolderButton = new(276, 86, 146, -283),
        ButtonFontSize = ShareLabelSize,
        ButtonLabelInsets = new(76, 18, 0, 0),
        Icon = new(40, 40, -96, 0),
        Close = new(ShareLabelSize, 300, 76, 0, -382),
        PopInSeconds = UiStyle.PopInSeconds,
        CopiedSeconds = 1.5f,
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
