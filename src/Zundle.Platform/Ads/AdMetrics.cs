using System.Numerics;
using Zundle.Platform.UI;

namespace Zundle.Platform.Ads;

/// <summary>A scale to and fro that draws the eye to an action: up to <see cref="Amount"/> and back, each way in <see cref="Seconds"/>.</summary>
public readonly record struct AdPulse(float Amount, float Seconds);

/// <summary>A gentle to and fro between two offsets, each way in <see cref="Seconds"/>.</summary>
public readonly record struct AdSway(Vector2 From, Vector2 To, float Seconds);

/// <summary>
/// One bubble of the rewarded video's scene: it rises at <see cref="X"/> from the foot of the water to its top in
/// <see cref="Seconds"/>, drifting <see cref="Drift"/> sideways, and starts <see cref="Delay"/> seconds into its rise.
/// </summary>
public readonly record struct AdBubble(float X, float Size, float Seconds, float Delay, float Drift, bool Large);

/// <summary>
/// The sizes, radii, font sizes and timings of the network's banners and cards, handed over by the game with the
/// palette (a real network's views come in the SDK's own shapes; ours take the game's). Boxes are in canvas units
/// on the part they sit on. The defaults are a plain layout for a run without the game's catalogue.
/// </summary>
public sealed record AdMetrics
{
    /// <summary>The "Ad" mark every advertisement carries (a pill) and its font size.</summary>
    public Vector2 MarkSize { get; init; } = new(60, 28);
    public float MarkFontSize { get; init; } = 18;

    /// <summary>The smallest a best-fitting label may shrink to, as a share of its size.</summary>
    public float MinFitShare { get; init; } = 0.6f;

    /// <summary>How far a pill button's label keeps from its ends.</summary>
    public float PillLabelInset { get; init; } = 16;

    /// <summary>The round close button of the full-screen cards and the size of its cross.</summary>
    public float CloseSize { get; init; } = 72;
    public float CloseFontSize { get; init; } = 48;

    /// <summary>The pulse of a card's action button.</summary>
    public AdPulse ActionPulse { get; init; } = new(1.05f, 0.8f);

    /// <summary>How long a card, and the rewarded countdown once earned, takes to pop in.</summary>
    public float PopInSeconds { get; init; } = 0.25f;

    public AdBannerMetrics Banner { get; init; } = new();
    public AdInterstitialMetrics Interstitial { get; init; } = new();
    public AdRewardedMetrics Rewarded { get; init; } = new();
}

/// <summary>The banner: a strip at the window's edge with a card of the advertisement on it.</summary>
public sealed record AdBannerMetrics
{
    /// <summary>The strip's height (it is as wide as the window).</summary>
    public float Height { get; init; } = 100;

    public UiBox Card { get; init; } = new(700, 84);
    public float CardRadius { get; init; } = 20;
    public UiBox Art { get; init; } = new(110, 80, -280, 0);

    /// <summary>Where the "Ad" mark sits on the card, and how large it is there (a share of the mark's size).</summary>
    public Vector2 Mark { get; init; } = new(-320, 26);
    public float MarkScale { get; init; } = 0.8f;

    public LabelBox Title { get; init; } = new(30, 320, 72, -40, 0);

    /// <summary>The action pill and its label.</summary>
    public UiBox Action { get; init; } = new(180, 60, 240, 0);
    public LabelBox ActionLabel { get; init; } = new(24, 150, 48);
    public AdPulse ActionPulse { get; init; } = new(1.04f, 0.8f);
}

/// <summary>The interstitial card: the advertisement's picture on a stage, its texts, its action, and the close button's corner.</summary>
public sealed record AdInterstitialMetrics
{
    public UiBox Card { get; init; } = new(600, 800);
    public float CardRadius { get; init; } = 40;
    public UiBox Stage { get; init; } = new(540, 400, 0, 150);
    public float StageRadius { get; init; } = 30;

    /// <summary>The picture on the stage and its sway.</summary>
    public UiBox Art { get; init; } = new(480, 360);
    public AdSway ArtSway { get; init; } = new(new Vector2(0, -6), new Vector2(0, 6), 1.5f);

    public Vector2 Mark { get; init; } = new(-240, 370);
    public LabelBox Title { get; init; } = new(44, 520, 64, 0, -110);
    public LabelBox Body { get; init; } = new(28, 500, 110, 0, -195);

    /// <summary>The action pill, with its label's font size.</summary>
    public LabelBox Action { get; init; } = new(36, 400, 96, 0, -315);
    public LabelBox Sponsor { get; init; } = new(20, 400, 30, 0, -380);

    /// <summary>Where the close button sits, and the round countdown that holds its place until it shows.</summary>
    public Vector2 Close { get; init; } = new(250, 350);
    public LabelBox Wait { get; init; } = new(28, 60, 60, 250, 350);
}

/// <summary>The rewarded-video card: a little scene in the water, the advertisement's message over it, and the countdown to the reward.</summary>
public sealed record AdRewardedMetrics
{
    public UiBox Card { get; init; } = new(660, 920);
    public float CardRadius { get; init; } = 40;
    public UiBox Water { get; init; } = new(620, 600, 0, 110);

    /// <summary>The rising bubbles (none by default), and the heights they rise from and to on the water.</summary>
    public IReadOnlyList<AdBubble> Bubbles { get; init; } = [];
    public float BubbleFrom { get; init; } = -250;
    public float BubbleTo { get; init; } = 280;

    /// <summary>The lane the swimmer goes to and fro in, the swimmer, and its bob.</summary>
    public UiBox SwimLane { get; init; } = new(200, 160, 0, -40);
    public AdSway Swim { get; init; } = new(new Vector2(-160, -30), new Vector2(160, -10), 3.5f);
    public Vector2 SwimmerSize { get; init; } = new(180, 140);
    public AdSway SwimmerBob { get; init; } = new(new Vector2(0, -10), new Vector2(0, 10), 1f);

    /// <summary>The message plate over the water and its texts.</summary>
    public UiBox Message { get; init; } = new(540, 140, 0, 190);
    public float MessageRadius { get; init; } = 30;
    public LabelBox Title { get; init; } = new(40, 500, 56, 0, 26);
    public LabelBox Body { get; init; } = new(24, 500, 60, 0, -30);

    public Vector2 Mark { get; init; } = new(-270, 425);

    /// <summary>The countdown pill and its label, and the progress bar under it.</summary>
    public UiBox Countdown { get; init; } = new(400, 80, 0, -265);
    public LabelBox CountdownLabel { get; init; } = new(32, 360, 66);
    public UiBox Progress { get; init; } = new(500, 18, 0, -345);

    public LabelBox Sponsor { get; init; } = new(20, 400, 30, 0, -400);
    public Vector2 Close { get; init; } = new(280, 410);
}
