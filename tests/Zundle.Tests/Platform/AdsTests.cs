/*
 * Drives the simulated ad network and checks its events, its cards and its banner. An event is
 * made on the SDK's own thread, handed to the main loop and raised to plain handlers in a later
 * frame. Most tests go through AdRun, which ties a network to an engine, records the events and
 * steps frames in time with that thread, so the order of events can be compared exactly. The
 * remaining tests check the house advertisements' texts and pictures, the contrast of labels and
 * the reading of settings from text values.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Ads;
using Zundle.Platform.UI;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform;

public class AdsTests
{
    /// <summary>
    /// Upper limit for waiting on the SDK's thread. A wait ends as soon as its condition holds, so
    /// the full time is spent only when something hangs.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The waits in the tests are built on these times: a 0.1 s load is over within the usual 0.2 s
    /// wait, and a 2 s video within 2.1 s. Changing a value here means changing those waits and the
    /// expected "reward 3 pearls". Variants are made using "with", which leaves this instance as it
    /// is.
    /// </summary>
    private static readonly AdNetworkSettings Quick = new()
    {
        LoadDelaySeconds = 0.1f,
        InterstitialCloseDelaySeconds = 1f,
        RewardedVideoSeconds = 2f,
        RewardLabel = "pearls",
        RewardAmount = 3,
    };

    /// <summary>
    /// A headless engine with a network attached. Every SDK event is recorded where it arrives, with its thread, as
    /// a game's plain handler would hear it. Frames wait for the SDK's thread to hand over what it produced, so each
    /// event lands in a known frame.
    /// </summary>
    private sealed class AdRun : IDisposable
    {
        public readonly TestEngine T;
        public readonly AdNetwork Ads;
        /// <summary>
        /// Keeps the thread of each arrival, which is what proves where an event was raised. The
        /// queue is a concurrent one so that an event arriving on another thread is still recorded
        /// and can fail the check.
        /// </summary>
        public readonly ConcurrentQueue<(string Event, int Thread)> Arrived = new();
        /// <summary>
        /// The same event names in order of arrival, in a form that compares directly with an
        /// expected list. It records no thread; that check is made on Arrived.
        /// </summary>
        public readonly List<string> OnMain = new();
        /// <summary>
        /// Taken when the object is built, so an AdRun must be created on the thread that will step
        /// its frames.
        /// </summary>
        public readonly int MainThread = Environment.CurrentManagedThreadId;

        /// <summary>
        /// The catalogue is set before the engine exists, so the network has it from the first
        /// frame. With gameAds false the network is left with its own advertisement.
        /// </summary>
        public AdRun(AdNetwork ads, (int, int)? screen = null, bool gameAds = true)
        {
            Ads = ads;
            if (gameAds) ads.HouseAds = HouseAdCopy.Catalogue; // as the game's set-up hands it over
            T = new TestEngine(e => { e.SetService(ads); ads.Attach(e); }, screen: screen);
            var r = ads.Rewarded;
            Hook(h => r.Loaded += (u, _) => h("loaded"));
            Hook(h => r.LoadFailed += (u, e) => h("load failed " + e.Code));
            Hook(h => r.Displayed += (u, _) => h("displayed"));
            Hook(h => r.DisplayFailed += (u, e, _) => h("display failed " + e.Code));
            Hook(h => r.ReceivedReward += (u, rw, _) => h($"reward {rw.Amount} {rw.Label}"));
            Hook(h => r.Hidden += (u, _) => h("hidden"));
            var i = ads.Interstitial;
            Hook(h => i.Loaded += (u, _) => h("inter loaded"));
            Hook(h => i.LoadFailed += (u, e) => h("inter load failed " + e.Code));
            Hook(h => i.Displayed += (u, _) => h("inter displayed"));
            Hook(h => i.DisplayFailed += (u, e, _) => h("inter display failed " + e.Code));
            Hook(h => i.Hidden += (u, _) => h("inter hidden"));
            var b = ads.Banner;
            Hook(h => b.Loaded += (u, _) => h("banner loaded"));
            Hook(h => b.LoadFailed += (u, _) => h("banner load failed"));
        }

        /// <summary>
        /// Gives the caller a recorder to call from an event handler. Each handler turns its
        /// arguments into one short text, so a reward of 3 pearls is recorded as "reward 3 pearls".
        /// </summary>
        private void Hook(Action<Action<string>> subscribe) => subscribe(name =>
        {
            Arrived.Enqueue((name, Environment.CurrentManagedThreadId));
            OnMain.Add(name);
        });

        /// <summary>
        /// Waits for the SDK's thread on both sides of each step. The wait after a step picks up
        /// what that frame set off, so it is raised in the very next frame and not whenever the
        /// other thread happens to finish.
        /// </summary>
        public void Frames(int n = 1)
        {
            for (var k = 0; k < n; k++)
            {
                // what the test itself made happen since the last frame is handed over before this one starts
                Handover();
                T.Step();
                Handover();
            }
        }

        /// <summary>
        /// Zero pending callbacks means the SDK's thread has nothing left to hand over. The
        /// assertion turns a stuck thread into a failure after Patience rather than an endless
        /// wait.
        /// </summary>
        private void Handover() => Assert.True(SpinWait.SpinUntil(() => Ads.PendingCallbacks == 0, Patience));

        /// <summary>
        /// Rounds up to whole frames at 60 to the second: 0.2 s is 12 frames and 0.5 s is 30.
        /// </summary>
        public void Seconds(double s) => Frames((int)Math.Ceiling(s * 60));

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Events_are_made_on_the_sdks_own_thread_and_raised_to_plain_handlers_on_the_main_loop_a_frame_later()
    {
        using var run = new AdRun(new AdNetwork(Quick));
        run.Ads.Rewarded.Load("video");
        Assert.False(run.Ads.Rewarded.IsReady("video"));
        // Six frames cover the 0.1 s load delay. The engine is stepped directly, not through
        // Frames, so that the test can look between the hand-over and the frame that raises the
        // event.
        run.T.Step(6);
        // Both conditions are needed: nothing is pending before the SDK's thread has started
        // either, and its id is still 0 then.
        Assert.True(SpinWait.SpinUntil(() => run.Ads.PendingCallbacks == 0 && run.Ads.SdkThreadId != 0, Patience));
        // Readiness does not wait for the main loop, so it is already true while no handler has
        // heard the event.
        Assert.True(run.Ads.Rewarded.IsReady("video"));
        Assert.NotEqual(run.MainThread, run.Ads.SdkThreadId);
        Assert.Empty(run.Arrived); // handed to the main loop, not yet raised
        run.T.Step();
        var (name, thread) = Assert.Single(run.Arrived);
        Assert.Equal("loaded", name);
        Assert.Equal(run.MainThread, thread);
    }

    [Fact]
    public void What_the_sdk_makes_before_an_engine_is_attached_is_raised_by_the_first_one_on_its_main_loop()
    {
        var network = new AdNetwork(new AdNetworkSettings { InitialisationDelay = TimeSpan.FromMilliseconds(10) });
        var heard = new ConcurrentQueue<(SdkConfiguration Config, int Thread)>();
        network.Initialised += c => heard.Enqueue((c, Environment.CurrentManagedThreadId));
        network.SetSdkKey("key");
        network.InitializeSdk();
        // The second call must add nothing; another event would make Assert.Single fail below.
        network.InitializeSdk();
        Assert.True(SpinWait.SpinUntil(() => network.SdkThreadId != 0 && network.PendingCallbacks == 0, Patience));
        Assert.Empty(heard); // no main loop yet to raise it on

        using var t = new TestEngine(e => network.Attach(e));
        t.Step();
        var (config, thread) = Assert.Single(heard);
        Assert.Equal("key", config.SdkKey);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.NotEqual(thread, config.ThreadId); // the SDK itself initialised on its own thread
    }

    [Fact]
    public void The_banner_sits_at_the_bottom_centre_of_the_window_once_loaded_and_shows_and_hides()
    {
        // A 3:4 area in a window 720 high is only 540 wide, which leaves 180 on each side. A
        // banner kept inside that area would fail the width check below.
        using var run = new AdRun(new AdNetwork(Quick), screen: (900, 720));
        var banner = run.Ads.Banner;
        banner.Create("strip", BannerPosition.BottomCenter, Color.White);
        banner.Show("strip");
        run.Frames();
        var view = EngineObject.FindObjectOfType<BannerView>()!;
        Assert.False(view.IsVisible); // nothing drawn before its ad arrives
        run.Seconds(0.2);
        Assert.Equal(["banner loaded"], run.OnMain);
        Assert.True(view.IsVisible && banner.IsShowing("strip"));

        // across the whole window's width, down to its bottom edge, also outside the 3:4 design area
        var strip = EngineObject.FindObjectsOfType<Button>().Single(b => b.Name == "AdBanner");
        var r = RectTransformUtility.ScreenRect((RectTransform)strip.Transform);
        // The middle of a 900 wide window is 450, give or take one pixel.
        Assert.InRange(r.X + r.Width / 2f, 449, 451);
        // Y grows downwards, so the lower edge must reach 720. It may overshoot by up to two
        // pixels but never stop short and leave a gap.
        Assert.InRange(r.Y + r.Height, 720, 722);
        Assert.True(r.Width >= 900);
        Assert.NotNull(run.T.FindText("More friends are waiting!"));

        banner.Hide("strip");
        run.Frames();
        Assert.False(view.IsVisible);
        Assert.Null(run.T.FindText("More friends are waiting!"));
        // One frame is enough this time, fewer than the 0.1 s load delay needs, so hiding must
        // have kept the loaded ad.
        banner.Show("strip");
        run.Frames();
        Assert.True(view.IsVisible);

        // a tap opens the full advertisement; closing it collapses the banner again
        var taps = new ConcurrentQueue<string>();
        banner.Clicked += (_, _) => taps.Enqueue("clicked");
        banner.Expanded += (_, _) => taps.Enqueue("expanded");
        banner.Collapsed += (_, _) => taps.Enqueue("collapsed");
        run.T.Click("AdBanner");
        run.Frames();
        Assert.Equal(["clicked", "expanded"], taps);
        run.T.Click(InterstitialCard.CloseButtonName);
        run.Frames(2);
        Assert.Equal(["clicked", "expanded", "collapsed"], taps);

        // it stays over the next scene, as a real banner stays over the game's views
        run.T.Engine.Scenes.Register("next", _ => { });
        run.T.Engine.Scenes.LoadScene("next");
        run.Frames(2);
        Assert.True(view.IsVisible && !view.IsDestroyed);
        // Hiding only makes the view invisible, while destroying removes the object, so the search
        // below finds nothing.
        banner.Destroy("strip");
        run.Frames(2);
        Assert.Null(EngineObject.FindObjectOfType<BannerView>());
    }

    [Fact]
    public void The_interstitial_covers_the_game_its_close_button_appears_after_the_delay_and_closing_raises_hidden()
    {
        using var run = new AdRun(new AdNetwork(Quick));
        var canvas = Ui.CreateCanvas("Game");
        // Stands in the game's own canvas under the ad, to show that taps are blocked while the
        // card is open and get through again afterwards.
        var behind = Ui.CreateButton("GameButton", canvas.Transform, new Vector2(300, 100), new Vector2(0, -300));
        var ads = run.Ads.Interstitial;
        ads.Load("inter");
        run.Seconds(0.2);
        Assert.True(ads.IsReady("inter"));
        ads.Show("inter");
        Assert.False(ads.IsReady("inter")); // used up by the show
        run.Frames(2);
        Assert.Equal(["inter loaded", "inter displayed"], run.OnMain);

        // Click throws for a button that a tap cannot reach, so the exception itself proves that
        // the card covers the game.
        var covered = Assert.Throws<InvalidOperationException>(() => run.T.Click("GameButton"));
        Assert.Contains("cannot be reached", covered.Message);
        Assert.Throws<InvalidOperationException>(() => run.T.Click(InterstitialCard.CloseButtonName));
        // Together with the two frames above this makes about 0.53 s, still short of the 1 s close
        // delay. The waits of 0.2 s and 0.4 s below bring it to about 1.13 s, when the close
        // button can be clicked.
        run.Seconds(0.5);
        Assert.Throws<InvalidOperationException>(() => run.T.Click(InterstitialCard.CloseButtonName));
        // one full-screen ad at a time: a video asked for meanwhile fails to display
        run.Ads.Rewarded.Load("video");
        run.Seconds(0.2);
        run.Ads.Rewarded.Show("video");
        run.Seconds(0.4);
        Assert.Null(EngineObject.FindObjectOfType<RewardedCard>());
        run.T.Click(InterstitialCard.CloseButtonName);
        run.Frames(2);
        Assert.Equal(["inter loaded", "inter displayed", "loaded", "display failed -23", "inter hidden"], run.OnMain);
        Assert.False(run.Ads.IsShowingFullScreen);
        Assert.Null(EngineObject.FindObjectOfType<InterstitialCard>());
        // Throws if anything still covers the button, so a plain return shows that the game has
        // its input back.
        run.T.Click("GameButton");
        Assert.NotNull(behind);
    }

    /// <summary>
    /// Each row gives the order of events, whether the video is watched to its end, and what must
    /// be heard. Closing early gives the same list under both orders, because there is no reward to
    /// place.
    /// </summary>
    public static TheoryData<RewardOrder, bool, string[]> RewardCases => new()
    {
        { RewardOrder.RewardThenHidden, true, ["loaded", "displayed", "reward 3 pearls", "hidden"] },
        { RewardOrder.HiddenThenReward, true, ["loaded", "displayed", "hidden", "reward 3 pearls"] },
        { RewardOrder.RewardThenHidden, false, ["loaded", "displayed", "hidden"] },
        { RewardOrder.HiddenThenReward, false, ["loaded", "displayed", "hidden"] },
    };

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void A_rewarded_video_grants_its_reward_once_at_the_end_of_the_countdown_and_nothing_when_closed_early(
        RewardOrder order, bool watchToEnd, string[] expected)
    {
        using var run = new AdRun(new AdNetwork(Quick with { RewardOrder = order }));
        var video = run.Ads.Rewarded;
        video.Load("video");
        run.Seconds(0.2);
        video.Show("video");
        run.Frames(2);
        var card = EngineObject.FindObjectOfType<RewardedCard>()!;
        // Two frames into a 2 s video about 1.97 s are left, and the label shows that as 2 rather
        // than cutting it down to 1.
        Assert.InRange(card.SecondsLeft, 1.9f, 2f);
        Assert.NotNull(run.T.FindText("Reward in 2 s"));
        if (watchToEnd)
        {
            run.Seconds(2.1);
            // Exactly 0 although 2.1 s have passed: the countdown stops at zero and does not turn
            // negative.
            Assert.Equal(0f, card.SecondsLeft);
            Assert.NotNull(run.T.FindText("Reward earned!"));
            run.Seconds(1); // lingering on the finished video changes nothing
        }
        else run.Seconds(1);
        run.T.Click(RewardedCard.CloseButtonName);
        run.Frames(3);
        // The whole list is compared, so a reward granted twice fails as surely as a missing one.
        Assert.Equal(expected, run.OnMain);
        Assert.All(run.Arrived, a => Assert.Equal(run.MainThread, a.Thread));
        Assert.Null(EngineObject.FindObjectOfType<RewardedCard>());

        // the next video loads as asked, and a second show plays again from the start
        video.Load("video");
        run.Seconds(0.2);
        Assert.True(video.IsReady("video"));
    }

    [Fact]
    public void Load_and_display_failures_are_reported_and_put_nothing_on_the_screen()
    {
        // With a fill rate of 0 no load succeeds.
        using (var run = new AdRun(new AdNetwork(Quick with { FillRate = 0f })))
        {
            run.Ads.Rewarded.Load("video");
            run.Ads.Banner.Create("strip", BannerPosition.BottomCenter, Color.White);
            run.Ads.Banner.Show("strip");
            run.Seconds(0.2);
            Assert.False(run.Ads.Rewarded.IsReady("video"));
            // Shown although nothing is loaded: the caller must get a display failure and not
            // silence, since a game waiting for an answer would otherwise wait forever.
            run.Ads.Rewarded.Show("video");
            run.Frames(2);
            Assert.Equal(["load failed 204", "banner load failed", "display failed -24"], run.OnMain);
            // The banner's view exists from its creation, even when its load failed, so the check
            // is on its visibility and not on its absence.
            Assert.False(EngineObject.FindObjectOfType<BannerView>()!.IsVisible);
            Assert.Null(EngineObject.FindObjectOfType<RewardedCard>());
        }
        // Here the load succeeds and only the display fails, so "inter loaded" still comes first.
        using (var run = new AdRun(new AdNetwork(Quick with { FailDisplays = true })))
        {
            run.Ads.Interstitial.Load("inter");
            run.Seconds(0.2);
            run.Ads.Interstitial.Show("inter");
            run.Frames(2);
            Assert.Equal(["inter loaded", "inter display failed -4205"], run.OnMain);
            Assert.Null(EngineObject.FindObjectOfType<InterstitialCard>());
        }
    }

    [Fact]
    public void Without_the_games_catalogue_the_network_shows_its_plain_advertisement()
    {
        using var run = new AdRun(new AdNetwork(Quick), gameAds: false);
        run.Ads.Interstitial.Load("inter");
        run.Seconds(0.2);
        run.Ads.Interstitial.Show("inter");
        run.Frames(2);
        Assert.NotNull(EngineObject.FindObjectOfType<InterstitialCard>());
        Assert.NotNull(run.T.FindText("Advertisement"));
        Assert.DoesNotContain(run.T.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_native_ad_request_answers_on_the_main_loop_with_its_texts_and_picture_and_a_tap_opens_the_ad()
    {
        using var run = new AdRun(new AdNetwork(Quick));
        var imobile = run.Ads.IMobile;
        string? failure = null;
        // The spot has been neither registered nor started, so the request is answered through the
        // failure callback.
        imobile.RequestNativeAds("spot", _ => { }, f => failure = f);
        run.Frames(2);
        Assert.Equal("spot not started", failure);

        imobile.RegisterInline("partner", "media", "spot");
        imobile.Start("spot");
        NativeAd? ad = null;
        int? thread = null;
        imobile.RequestNativeAds("spot", list => { ad = list[0]; thread = Environment.CurrentManagedThreadId; });
        // The ad takes 0.1 s to load and its answer is raised in a later frame, so it is still
        // null after six frames and present after twelve.
        run.Seconds(0.1);
        Assert.Null(ad);
        run.Seconds(0.1);
        Assert.NotNull(ad);
        Assert.Equal(run.MainThread, thread);
        Assert.Equal(("spot", "Crunchy pellet mix", "Sinks slowly, so every pet gets a bite.", "Sponsored · Zundle Goods"),
            (ad!.SpotId, ad.Title, ad.Description, ad.SponsoredText));
        Assert.Equal("Ads/native_pellets", ad.ImagePath);
        Assert.NotNull(ad.Image);

        var canvas = Ui.CreateCanvas("Panel");
        // The network supplies only texts and a picture; the game draws them in its own panel and
        // then ties that object to the ad, so that a tap on it counts as a click.
        var picture = Ui.CreatePanel("AdImage", canvas.Transform, new Vector2(200, 200), Vector2.Zero, Color.White);
        picture.Sprite = ad.Image;
        ad.AddClickListener(picture.GameObject);
        // Tapped by position, because the picture is a plain panel and not a button that could be
        // clicked by name.
        run.T.ClickAt(((RectTransform)picture.Transform).ScreenCenter);
        run.Frames();
        Assert.Equal(1, ad.ClickCount);
        Assert.NotNull(EngineObject.FindObjectOfType<InterstitialCard>());
        Assert.NotNull(run.T.FindText("Crunchy pellet mix"));
    }

    [Fact]
    public void The_i_mobile_banner_answers_with_a_view_whose_visibility_it_sets()
    {
        using var run = new AdRun(new AdNetwork(Quick));
        var imobile = run.Ads.IMobile;
        // A spot that was not started gives -1 in place of a view id.
        Assert.Equal(-1, imobile.ShowBanner("b", IMobileAdAlignment.BottomCenter));
        imobile.RegisterInline("p", "m", "b");
        imobile.Start("b");
        // The returned id is the handle for the visibility calls below; the ad itself arrives only
        // after the load delay.
        var view = imobile.ShowBanner("b", IMobileAdAlignment.BottomCenter);
        run.Seconds(0.2);
        Assert.True(imobile.IsViewVisible(view));
        Assert.True(EngineObject.FindObjectOfType<BannerView>()!.IsVisible);
        imobile.SetViewVisibility(view, false);
        run.Frames();
        Assert.False(EngineObject.FindObjectOfType<BannerView>()!.IsVisible);
        Assert.False(imobile.ShowFullScreen("b")); // an inline spot has no full-screen ad
    }

    [Fact]
    public void The_maio_video_reports_finished_with_skipped_and_failed_on_the_main_loop()
    {
        using var run = new AdRun(new AdNetwork(Quick));
        var maio = run.Ads.Maio;
        var events = new List<string>();
        var threads = new List<int>();
        maio.Finished += (zone, played, skipped, param) => { events.Add($"finished {zone} {played} {skipped}"); threads.Add(Environment.CurrentManagedThreadId); };
        maio.Failed += (zone, reason) => { events.Add($"failed {zone} {reason}"); threads.Add(Environment.CurrentManagedThreadId); };
        // Shown before Start, so no video is in stock and this call yields the "failed" entry that
        // heads the expected list.
        maio.Show();
        run.Frames(2);
        maio.Start("media");
        run.Seconds(0.2);
        Assert.True(maio.CanShow());

        maio.Show();
        // 2.2 s runs past the end of the 2 s video, so closing it reports 2 played and not
        // skipped.
        run.Seconds(2.2);
        run.T.Click(RewardedCard.CloseButtonName);
        run.Frames(2);
        run.Seconds(0.2);
        Assert.True(maio.CanShow()); // the next one loaded by itself
        maio.Show();
        // Closing after about half a second is reported as 1 played and skipped.
        run.Seconds(0.5);
        run.T.Click(RewardedCard.CloseButtonName);
        run.Frames(2);
        Assert.Equal(["failed default AdStockOut", "finished default 2 False", "finished default 1 True"], events);
        Assert.All(threads, t => Assert.Equal(run.MainThread, t));
    }

    /// <summary>
    /// The first value only labels a failure message. In the last two rows no ad is ever ready, so
    /// the scripted show is not reached and the display fails; NeverAnswers also leaves out any
    /// load event.
    /// </summary>
    public static TheoryData<string, LoadOutcome, ScriptedShow, RewardOrder, string[]> ScriptCases => new()
    {
        { "watched, reward first", LoadOutcome.Fill, ScriptedShow.WatchedToEnd, RewardOrder.RewardThenHidden, ["loaded", "displayed", "reward 1 coins", "hidden"] },
        { "watched, reward after close", LoadOutcome.Fill, ScriptedShow.WatchedToEnd, RewardOrder.HiddenThenReward, ["loaded", "displayed", "hidden", "reward 1 coins"] },
        { "closed early", LoadOutcome.Fill, ScriptedShow.ClosedEarly, RewardOrder.RewardThenHidden, ["loaded", "displayed", "hidden"] },
        { "display failure", LoadOutcome.Fill, ScriptedShow.DisplayFails, RewardOrder.RewardThenHidden, ["loaded", "display failed -4205"] },
        { "load failure", LoadOutcome.NoFill, ScriptedShow.WatchedToEnd, RewardOrder.RewardThenHidden, ["load failed 204", "display failed -24"] },
        { "never ready", LoadOutcome.NeverAnswers, ScriptedShow.WatchedToEnd, RewardOrder.RewardThenHidden, ["display failed -24"] },
    };

    [Theory]
    [MemberData(nameof(ScriptCases))]
    public void The_scripted_network_plays_its_modes_on_the_main_loop_with_nothing_on_the_screen(
        string name, LoadOutcome load, ScriptedShow show, RewardOrder order, string[] expected)
    {
        var scripted = new ScriptedAdNetwork { Loads = load, Shows = show, Order = order };
        using var run = new AdRun(scripted);
        scripted.Rewarded.Load("video");
        run.Frames(2);
        Assert.Equal(load == LoadOutcome.Fill, scripted.Rewarded.IsReady("video"));
        scripted.Rewarded.Show("video");
        run.Frames(5);
        Assert.True(expected.SequenceEqual(run.OnMain), $"{name}: {string.Join(", ", run.OnMain)}");
        Assert.All(run.Arrived, a => Assert.Equal(run.MainThread, a.Thread));
        Assert.Null(EngineObject.FindObjectOfType<RewardedCard>());

        // a queued outcome is used once, then the standing one again
        scripted.QueueLoads(LoadOutcome.NoFill);
        // Sets Fill for every case, including those that began with NoFill or NeverAnswers. The
        // queued NoFill is used for the first load, and the second can then succeed.
        scripted.Loads = LoadOutcome.Fill;
        scripted.Rewarded.Load("video");
        run.Frames(2);
        Assert.False(scripted.Rewarded.IsReady("video"));
        scripted.Rewarded.Load("video");
        run.Frames(2);
        Assert.True(scripted.Rewarded.IsReady("video"));
    }

    [Fact]
    public void Every_house_advertisement_of_the_game_is_drawn_by_the_fonts_of_its_language_over_its_own_pictures()
    {
        using var t = new TestEngine();
        // The check needs TextService itself, which can list the characters its fonts lack; with
        // another text service the test ends here.
        if (t.Engine.TryGetService<ITextService>() is not Zundle.Platform.Text.TextService text) return;
        var house = HouseAdCopy.Catalogue;
        var missing = new List<string>();
        foreach (var lang in Zundle.Platform.Text.FontChains.Languages)
        {
            // Setting the service's language is the only step: the catalogue follows it, and its
            // texts are picked afterwards so that they come in that language.
            text.CurrentLanguage = lang;
            Assert.Equal(lang, house.Language);
            var ads = Enumerable.Range(0, 3).Select(house.Pick).Concat(Enumerable.Range(0, 2).Select(house.PickNative)).ToList();
            var all = ads.SelectMany(a => new[] { a.Title, a.Body, a.Action, a.Sponsored })
                .Concat([house.AdMark, house.RewardIn(10), house.RewardEarned, "×"]);
            foreach (var s in all)
                foreach (var font in new[] { 1, 2 })
                    if (text.MissingCharacters(s, lang, font) is { Length: > 0 } m) missing.Add($"{lang}/{font}: {m} in \"{s}\"");
            foreach (var a in ads) if (!t.Engine.Resources.Exists(a.ImagePath, ".svg")) missing.Add($"{lang}: picture {a.ImagePath}");
        }
        var art = house.VideoArt;
        foreach (var path in new[] { art.Backdrop, art.LargeBubble, art.SmallBubble, art.Swimmer })
            if (!t.Engine.Resources.Exists(path, ".svg")) missing.Add("video picture " + path);
        Assert.Empty(missing);
        // A language the catalogue does not have falls back to its English texts.
        text.CurrentLanguage = "xx";
        Assert.Equal("en", house.Language);
    }

    private static double Contrast(Color a, Color b) => Legibility.Contrast(a, b);

    [Fact]
    public void The_ad_cards_and_the_share_panel_draw_their_labels_readably_on_every_fill()
    {
        var ads = PlatformLooks.AdCards;
        var fills = new Dictionary<string, Color> { ["face"] = ads.Face, ["action"] = ads.Action, ["done"] = ads.Done, ["mark"] = ads.Mark };
        // The tint behind an advertisement comes from the catalogue and not from the card's look,
        // so each one is tested as a further fill.
        foreach (var ad in Enumerable.Range(0, 3).Select(HouseAdCopy.Catalogue.Pick)) fills["tint of " + ad.ImagePath] = ad.Tint;
        // The share sheet gets its colours from the game's set-up, so a whole game is started and
        // not just an engine.
        using var game = new TestGame();
        var share = ((Zundle.Platform.Share.ShareSheet)game.Engine.GetService<Zundle.Platform.Share.IShareSheet>()).Look;
        Assert.Equal(UiStyle.Ink, share.Ink); // the game's look reached the running sheet
        var shareFills = new Dictionary<string, Color>
        {
            ["card"] = share.Card, ["frame"] = share.Frame, ["copy"] = share.CopyButton, ["folder"] = share.FolderButton, ["close"] = share.CloseButton,
        };
        // Each pair under 4.5 adds a line with its ratio, such as "ad ink on face: 4.21", so one
        // run names them all. The last entry is null when the soft ink passes, and OfType drops
        // it.
        var poor = fills.Where(f => Contrast(ads.Ink, f.Value) < 4.5).Select(f => $"ad ink on {f.Key}: {Contrast(ads.Ink, f.Value):0.00}")
            .Concat(shareFills.Where(f => Contrast(share.Ink, f.Value) < 4.5).Select(f => $"share ink on {f.Key}: {Contrast(share.Ink, f.Value):0.00}"))
            .Append(Contrast(ads.SoftInk, ads.Face) < 4.5 ? "ad soft ink on face" : null).OfType<string>().ToList();
        Assert.Empty(poor);
    }

    [Fact]
    public void Deployment_values_set_the_network_and_values_that_do_not_read_keep_the_defaults()
    {
        // Catches the log output so that the warning about the unreadable value can be checked
        // below.
        var logs = new CapturingLogSink();
        Log.Sink = logs;
        var values = new Dictionary<string, string>
        {
            ["ad_load_delay_seconds"] = "0.25", ["ad_fill_rate"] = "1.5", ["ad_fail_displays"] = "true",
            ["ad_reward_order"] = "hidden_then_reward", ["ad_interstitial_close_delay_seconds"] = "soon", ["ad_rewarded_video_seconds"] = "-3",
        };
        var s = AdNetworkSettings.FromValues(k => values.GetValueOrDefault(k));
        var d = new AdNetworkSettings();
        // 1.5 is cut to a fill rate of 1 and -3 seconds to 0, while "soon" is not a number, so
        // that delay keeps its default and a warning is logged.
        Assert.Equal((0.25f, 1f, true, RewardOrder.HiddenThenReward, d.InterstitialCloseDelaySeconds, 0f),
            (s.LoadDelaySeconds, s.FillRate, s.FailDisplays, s.RewardOrder, s.InterstitialCloseDelaySeconds, s.RewardedVideoSeconds));
        Assert.True(logs.Contains("ad_interstitial_close_delay_seconds is not a number", LogLevel.Warning));
        // A lookup that returns null for every key must give settings equal to the defaults.
        Assert.Equal(d, AdNetworkSettings.FromValues(_ => null));
    }
}
