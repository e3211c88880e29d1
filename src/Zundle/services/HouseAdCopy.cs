using Zundle.Platform;
using Zundle.Platform.Ads;

namespace Zundle.Services;

/// <summary>
/// The game's own advertisements, which the simulated ad network shows in its banners, cards and native ads: the
/// shop's pets, the decorations and the music, in the five languages of the game, with their pictures and the
/// interface's colours. Handed to the network at set-up.
/// </summary>
public static class HouseAdCopy
{
    public const string NetworkName = "Zundle House Ads";

    // title, body, action of each card advertisement, in the order of CardArt
    private static readonly Dictionary<string, string[][]> Cards = new()
    {
        ["en"] =
        [
            ["More friends are waiting!", "Five kinds of burrowing pets are ready to move into your tank.", "Visit the shop"],
            ["Make the tank sparkle", "Jellyfish, shells and little drifting friends to decorate the water.", "See decorations"],
            ["Songs for sleepy afternoons", "Gentle underwater tunes to enjoy with your pets.", "Listen"],
        ],
        ["ja"] =
        [
            ["なかまが待ってるよ！", "ショップで5種類のかわいいペットをおむかえしよう。", "ショップへ"],
            ["水そうをキラキラに", "クラゲや貝がらで、水そうをかわいくかざろう。", "かざりを見る"],
            ["おひるねにぴったりの曲", "ペットと聴きたい、やさしい水の中の音楽。", "聴いてみる"],
        ],
        ["ko"] =
        [
            ["친구들이 기다리고 있어요!", "상점에서 다섯 종류의 귀여운 펫을 맞이해 보세요.", "상점 가기"],
            ["수조를 반짝반짝하게", "해파리, 조개껍데기, 둥실둥실 헤엄치는 친구들로 수조를 꾸며 보세요.", "장식 보기"],
            ["낮잠에 딱 맞는 노래", "펫과 함께 듣는 잔잔한 물속 음악.", "들어 보기"],
        ],
        ["sc"] =
        [
            ["小伙伴们在等你！", "在商店里迎接五种可爱的宠物吧。", "去商店"],
            ["让水族箱闪闪发光", "用水母、贝壳和轻轻游动的小伙伴装饰水族箱。", "看看装饰"],
            ["适合午睡的音乐", "和宠物一起听的温柔水下音乐。", "听一听"],
        ],
        ["tc"] =
        [
            ["小夥伴們在等你！", "在商店裡迎接五種可愛的寵物吧。", "去商店"],
            ["讓水族箱閃閃發亮", "用水母、貝殼和輕輕游動的小夥伴裝飾水族箱。", "看看裝飾"],
            ["適合午睡的音樂", "和寵物一起聽的溫柔水下音樂。", "聽一聽"],
        ],
    };

    private static readonly string[] CardArt = ["Ads/house_pets", "Ads/house_decor", "Ads/house_music"];
    private static readonly Color[] CardTint = [UiStyle.Foam, UiStyle.Shell, UiStyle.Lilac];

    // title, body, sponsor line of each native advertisement, in the order of NativeArt; they open the shop
    private static readonly Dictionary<string, string[][]> Natives = new()
    {
        ["en"] =
        [
            ["Crunchy pellet mix", "Sinks slowly, so every pet gets a bite.", "Sponsored · Zundle Goods"],
            ["Sparkle water drops", "A few drops keep the water clear for days.", "Sponsored · Zundle Goods"],
        ],
        ["ja"] =
        [
            ["カリカリごはんミックス", "ゆっくり沈むから、みんなにいきわたるよ。", "提供：ズンドル雑貨店"],
            ["キラキラ水しずく", "数滴で、お水が何日もすっきり。", "提供：ズンドル雑貨店"],
        ],
        ["ko"] =
        [
            ["바삭바삭 사료 믹스", "천천히 가라앉아서 모두가 한 입씩 먹을 수 있어요.", "제공: 즌들 잡화점"],
            ["반짝반짝 물방울", "몇 방울이면 며칠 동안 물이 맑아요.", "제공: 즌들 잡화점"],
        ],
        ["sc"] =
        [
            ["脆脆饲料组合", "慢慢下沉，每只宠物都能吃到。", "赞助：Zundle 杂货店"],
            ["闪亮水滴", "几滴就能让水清澈好几天。", "赞助：Zundle 杂货店"],
        ],
        ["tc"] =
        [
            ["脆脆飼料組合", "慢慢下沉，每隻寵物都能吃到。", "贊助：Zundle 雜貨店"],
            ["閃亮水滴", "幾滴就能讓水清澈好幾天。", "贊助：Zundle 雜貨店"],
        ],
    };

    private static readonly string[] NativeArt = ["Ads/native_pellets", "Ads/native_drops"];

    private static readonly Dictionary<string, HouseAdLabels> Labels = new()
    {
        ["en"] = new("Ad", "Reward in {0} s", "Reward earned!"),
        ["ja"] = new("広告", "あと{0}秒でごほうび", "ごほうびゲット！"),
        ["ko"] = new("광고", "{0}초 후 보상", "보상 획득!"),
        ["sc"] = new("广告", "{0}秒后获得奖励", "获得奖励！"),
        ["tc"] = new("廣告", "{0}秒後獲得獎勵", "獲得獎勵！"),
    };

    /// <summary>The rewarded video plays in a little tank: its water, the tank's bubbles and a swimming pet.</summary>
    private static readonly RewardedVideoArt VideoArt = new("Ads/reward_water", "Tank/bubble_large", "Tank/bubble_small", "Ads/swimmer");

    /// <summary>The catalogue the game hands to the ad network.</summary>
    public static HouseAdCatalogue Catalogue { get; } = Build();

    private static HouseAdCatalogue Build()
    {
        var languages = new Dictionary<string, HouseAdLanguage>();
        foreach (var (lang, cards) in Cards)
        {
            var shop = cards[0][2];
            languages[lang] = new HouseAdLanguage(
                cards.Select((t, i) => new HouseAd(t[0], t[1], t[2], CardArt[i], NetworkName, CardTint[i])).ToArray(),
                Natives[lang].Select((t, i) => new HouseAd(t[0], t[1], shop, NativeArt[i], t[2], UiStyle.Sand)).ToArray(),
                Labels[lang]);
        }
        return new HouseAdCatalogue
        {
            NetworkName = NetworkName,
            Languages = languages,
            FallbackLanguage = "en",
            VideoArt = VideoArt,
            Palette = PlatformLooks.AdCards,
            Metrics = PlatformLooks.AdCardMetrics,
        };
    }
}
