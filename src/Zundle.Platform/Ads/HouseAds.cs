using System.Globalization;

namespace Zundle.Platform.Ads;

/// <summary>
/// A house advertisement: what the simulated network shows in its banners, cards and native ads. The picture is
/// a resource path (empty for none), drawn over the tint.
/// </summary>
public sealed record HouseAd(string Title, string Body, string Action, string ImagePath, string Sponsored, Color Tint);

/// <summary>The words of the network's own views in one language; in the rewarded countdown {0} is the seconds left.</summary>
public sealed record HouseAdLabels(string AdMark = "Ad", string RewardIn = "Reward in {0} s", string RewardEarned = "Reward earned!");

/// <summary>One language's advertisements: the cards (banners and full-screen ads) and the native ads, which take turns.</summary>
public sealed record HouseAdLanguage(IReadOnlyList<HouseAd> Cards, IReadOnlyList<HouseAd> Natives, HouseAdLabels Labels);

/// <summary>The pictures of the rewarded video's little animated scene (resource paths; an empty one is left out).</summary>
public sealed record RewardedVideoArt(string Backdrop = "", string LargeBubble = "", string SmallBubble = "", string Swimmer = "");

/// <summary>The colours of the network's banners and cards. Text is drawn in <see cref="Ink"/> on every fill, so each fill must keep 4.5:1 with it.</summary>
public sealed record AdPalette
{
    public Color Ink { get; init; } = Color.FromHex("#222222");
    public Color SoftInk { get; init; } = Color.FromHex("#555555");

    /// <summary>The face of the full-screen cards.</summary>
    public Color Face { get; init; } = Color.White;

    /// <summary>The action button and the rewarded countdown.</summary>
    public Color Action { get; init; } = Color.FromHex("#dde3ea");

    /// <summary>The rewarded progress bar, and the countdown once the reward is earned.</summary>
    public Color Done { get; init; } = Color.FromHex("#cfe8d5");

    /// <summary>The small "Ad" mark.</summary>
    public Color Mark { get; init; } = Color.FromHex("#ffd54a");

    /// <summary>What dims the game behind an interstitial.</summary>
    public Color Backdrop { get; init; } = new(0f, 0f, 0f, 0.7f);

    /// <summary>What hides the game behind a rewarded video.</summary>
    public Color VideoBackdrop { get; init; } = new(0f, 0f, 0f, 0.88f);
}

/// <summary>
/// What the simulated network advertises and how its views look (colours, sizes, timings), handed over by the game at set-up (a real
/// network's ads come from its servers; ours are the game's own). The language is the text service's current one,
/// as a real network speaks the player's language; a language without copy uses <see cref="FallbackLanguage"/>.
/// Without the game's catalogue the network shows one plain advertisement.
/// </summary>
public sealed record HouseAdCatalogue
{
    private static readonly HouseAd Plain = new("Advertisement", "The network's own advertisement.", "Learn more", "", "Sponsored",
        Color.FromHex("#eef1f4"));

    /// <summary>The network name the ad events report.</summary>
    public string NetworkName { get; init; } = "House Ads";

    public IReadOnlyDictionary<string, HouseAdLanguage> Languages { get; init; } =
        new Dictionary<string, HouseAdLanguage> { ["en"] = new([Plain], [Plain], new HouseAdLabels()) };

    public string FallbackLanguage { get; init; } = "en";

    public RewardedVideoArt VideoArt { get; init; } = new();

    public AdPalette Palette { get; init; } = new();

    /// <summary>The sizes and timings of the network's views.</summary>
    public AdMetrics Metrics { get; init; } = new();

    /// <summary>The language the network speaks now.</summary>
    public string Language
    {
        get
        {
            var lang = Engine.HasCurrent ? Engine.Current.TryGetService<ITextService>()?.CurrentLanguage : null;
            return lang is not null && Languages.ContainsKey(lang) ? lang : FallbackLanguage;
        }
    }

    private HouseAdLanguage Copy =>
        Languages.TryGetValue(Language, out var copy) ? copy : Languages.Values.FirstOrDefault() ?? new([Plain], [Plain], new HouseAdLabels());

    /// <summary>The card advertisement of a show number (they take turns).</summary>
    public HouseAd Pick(int sequence) => Nth(Copy.Cards, sequence);

    /// <summary>The native advertisement of a request number.</summary>
    public HouseAd PickNative(int sequence) => Nth(Copy.Natives, sequence);

    /// <summary>The card a tapped native ad opens: its own texts and picture, with the action and fill of the native ad it came from.</summary>
    internal HouseAd ForNative(NativeAd ad)
    {
        var source = Copy.Natives.FirstOrDefault(n => n.ImagePath == ad.ImagePath) ?? PickNative(0);
        return new HouseAd(ad.Title, ad.Description, source.Action, ad.ImagePath, ad.SponsoredText, source.Tint);
    }

    public string AdMark => Copy.Labels.AdMark;
    public string RewardIn(int seconds) => string.Format(CultureInfo.InvariantCulture, Copy.Labels.RewardIn, seconds);
    public string RewardEarned => Copy.Labels.RewardEarned;

    private static HouseAd Nth(IReadOnlyList<HouseAd> ads, int sequence) =>
        ads.Count == 0 ? Plain : ads[((sequence % ads.Count) + ads.Count) % ads.Count];
}
