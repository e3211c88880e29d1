/*
 * Plays the secondary ad formats against the simulated AdNetwork: the native panel inside a full
 * TestGame, the banner, full-screen ad and maio video in a bare TestEngine. Loading takes game
 * time, so the tests run frames until an ad is ready and then read the component's state or look
 * for the view it opened. In the bare engine the network is registered as a service and then
 * attached before any ad component is created.
 */
using System.Text;
using Zundle.Platform;
using Zundle.Platform.Ads;
using Zundle.Platform.Device;
using Zundle.Platform.UI;
using Zundle.Tests.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests.Services;

/// <summary>The i-mobile native-ad panel of the tank, and the i-mobile banner, full-screen ad and maio video when placed.</summary>
public class SecondaryAdTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The limit counts the ellipsis: thirteen letters with a limit of 12 keep the first eleven and
    /// add one sign, while exactly twelve stay whole.
    /// </summary>
    [Theory]
    [InlineData("カリカリごはんミックス", 12, "カリカリごはんミックス")]
    [InlineData("123456789012", 12, "123456789012")]
    [InlineData("1234567890123", 12, "12345678901…")]
    [InlineData("", 12, "")]
    public void A_title_longer_than_the_panel_takes_is_cut_to_one_letter_less_and_an_ellipsis(string title, int max, string shown) =>
        Assert.Equal(shown, IMobileNativeAd.ShortTitle(title, max));

    [Fact]
    public void A_Japanese_player_sees_the_native_ad_arrive_with_its_picture_bouncing_in_and_its_title_typed_out()
    {
        // the ad types cannot be had: the defaults keep the native ads
        using var server = new LocalServer(_ => (404, "text/plain", Encoding.UTF8.GetBytes("no such page")));
        // Both the game's language option and the device's system language are Japanese, so the
        // two agree on a Japanese player.
        using var game = new TestGame(options: o => o with { Language = "ja", ServerUrl = server.Root },
            before: e => e.SetService<IDeviceInfo>(new ScriptedDevice { SystemLanguage = SystemLanguage.Japanese }));
        game.OpenTank();
        var panel = EngineObject.FindObjectOfType<IMobileNativeAd>()!;
        Assert.False(panel.IsShowingAd); // nothing before its ad
        Assert.False(panel.isInit);

        Assert.True(game.RunUntil(() => panel.IsShowingAd, 180), "no native ad arrived");
        Assert.True(panel.isInit);
        Assert.Equal("ゆっくり沈むから、みんなにいきわたるよ。", panel.ShownDescription);
        Assert.Equal("提供：ズンドル雑貨店", panel.ShownSponsor);
        var picture = panel.GameObject.GetComponentsInChildren<Image>().Single(i => i.Name == "AdImage");
        Assert.NotNull(picture.Sprite);
        Assert.True(picture.Transform.LocalScale.X < 0.5f); // the bounce starts from nothing

        // one letter per tenth of a second, the whole title after its eleven letters
        const string title = "カリカリごはんミックス";
        // Notes the title whenever it differs from the last one noted, so frames without a new
        // letter add nothing. The list must then be the twelve prefixes from the empty string to
        // all eleven letters, which would expose a skipped or repeated letter.
        var seen = new List<string>();
        Assert.True(game.RunUntil(() =>
        {
            if (seen.Count == 0 || seen[^1] != panel.ShownTitle) seen.Add(panel.ShownTitle);
            return panel.ShownTitle == title;
        }, 120));
        Assert.Equal(Enumerable.Range(0, title.Length + 1).Select(n => title[..n]), seen);
        // Lets the bounce run out before the picture is expected at its full size.
        game.RunFor(IMobileNativeAd.ImageEffectSeconds);
        Assert.Equal(1f, picture.Transform.LocalScale.X, 3);

        // once the first pet is chosen and greeted, a tap on the picture opens the ad
        game.ChooseSpecies(PlayerManager.PLAYER_TYPE.nuppo_dreb);
        game.Click("1");
        game.Click("1");
        game.Step();
        game.ClickAt(((RectTransform)picture.Transform).ScreenCenter);
        game.Step();
        Assert.NotNull(EngineObject.FindObjectOfType<InterstitialCard>());
    }

    [Fact]
    public void The_i_mobile_banner_and_full_screen_ad_start_by_themselves_where_they_are_placed()
    {
        // The 0.1 second load delay is well inside the 0.3 seconds played below, so the banner
        // shows without a call to Show.
        using var t = new TestEngine(e => e.SetService(new AdNetwork(new AdNetworkSettings { LoadDelaySeconds = 0.1f })));
        var network = t.Engine.GetService<AdNetwork>();
        network.Attach(t.Engine);
        var banner = new GameObject("IMobileBanner").AddComponent(new IMobileBanner { AnIMobileAdIds = new IMobileAdIds { spotId = "banner-spot" } });
        var full = new GameObject("IMobileInterstitial").AddComponent(new IMobileInterstitial { AnIMobileAdIds = new IMobileAdIds { spotId = "full-spot" } });
        t.RunFor(0.3);
        Assert.True(banner.isBannerShowing);
        Assert.True(network.IMobile.IsViewVisible(banner.adViewId));
        Assert.True(EngineObject.FindObjectOfType<BannerView>()!.IsVisible);
        // Hide is followed by a frame before the view is read, whereas after Show the network's
        // own visibility is asked at once.
        banner.Hide();
        t.Step();
        Assert.False(EngineObject.FindObjectOfType<BannerView>()!.IsVisible);
        banner.Show();
        Assert.True(network.IMobile.IsViewVisible(banner.adViewId));

        full.Show();
        t.Step();
        Assert.NotNull(EngineObject.FindObjectOfType<InterstitialCard>());
    }

    [Fact]
    public void The_maio_video_answers_false_before_it_is_ready_true_once_when_watched_and_false_when_skipped()
    {
        using var t = new TestEngine(e => e.SetService(new AdNetwork(new AdNetworkSettings { LoadDelaySeconds = 0.1f, RewardedVideoSeconds = 1f })));
        t.Engine.GetService<AdNetwork>().Attach(t.Engine);
        var maio = MaioManager.Instance;
        var answers = new List<bool>();
        // Asked before Init, the manager answers false within the call itself, with no frame in
        // between.
        maio.Show(answers.Add);
        Assert.Equal([false], answers);

        maio.Init("media");
        t.RunFor(0.2);
        Assert.True(maio.IsReady());
        maio.Show(answers.Add);
        // 1.2 seconds outlast the 1 second video, so closing the card now counts as watched. The
        // later round closes after 0.3 seconds and counts as skipped.
        t.RunFor(1.2);
        t.Click(RewardedCard.CloseButtonName);
        t.RunFor(0.2);
        // Compares the whole list, so a second callback for the same video would fail here too.
        Assert.Equal([false, true], answers);
        Assert.True(maio.showResult);
        Assert.True(t.Logs.Contains("Maio.OnFinishedAd('default', 1, False, '')", LogLevel.Info));

        // Gives the next video longer than the 0.1 second load delay before it is asked for.
        t.RunFor(0.2);
        maio.Show(answers.Add);
        t.RunFor(0.3);
        t.Click(RewardedCard.CloseButtonName);
        t.RunFor(0.2);
        Assert.Equal([false, true, false], answers);
    }
}
