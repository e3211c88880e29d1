/*
 * Runs the game's AdManager on the real main scene and checks what it answers, shows and asks of
 * the server. Most tests script the ad network's loads and shows, open the tank, put a question
 * with a callback that adds to a list, and then play game time forward. The list matters as much
 * as its values: its length proves that a callback ran once, or not at all. The ad-type tests add
 * a local HTTP server, whose reply or silence decides when the manager's set-up ends and whether
 * the native ads stay.
 */
using System.Text;
using Zundle.Platform;
using Zundle.Platform.Ads;
using Zundle.Platform.Device;
using Zundle.Platform.UI;
using Zundle.Tests.Platform;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;

namespace Zundle.Tests.Services;

/// <summary>The game's advertising on the real main scene, over a scripted network (or the simulated one where its screen matters).</summary>
public class AdManagerTests
{
    /// <summary>
    /// The services are handed over in the set-up callback, so the game finds the scripted ones
    /// when it starts. The ScriptedDevice can be fetched back and changed in mid-test, as the
    /// offline check does.
    /// </summary>
    private static TestGame Game(AdNetwork network, string language = "en", string? serverUrl = null) => new(
        options: o => o with { Language = language, ServerUrl = serverUrl },
        before: e =>
        {
            e.SetService(network);
            e.SetService<IDeviceInfo>(new ScriptedDevice());
        });

    /// <summary>
    /// Looked up at each use and not kept in a field, because every test runs a game of its own.
    /// </summary>
    private static AdManager Ads => AdManager.Instance;

    private static void Play(TestGame game, double seconds) => AdHandover.Play(game, seconds);

    /// <summary>Counts the loading covers that opened, as the panel stack saw them come.</summary>
    private sealed class CoverWatch
    {
        private bool _open;
        public int Opened;

        /// <summary>
        /// Changed comes for any panel, so only a step from closed to open is counted: a dialog
        /// opening over a cover that is already up adds nothing. The state starts as closed without
        /// a look at the stack, so the watch must be made before the first cover opens.
        /// </summary>
        public CoverWatch(Engine engine)
        {
            var stack = PanelStack.Of(engine);
            stack.Changed += () =>
            {
                var open = stack.Open.OfType<VideoAdLoadingCover>().Any();
                if (open && !_open) Opened++;
                _open = open;
            };
        }

        public bool IsOpen => _open;
    }

    /// <summary>
    /// The columns are the case name, the load delay in seconds, the load's outcome, the number of
    /// covers expected and the final answer. Each cover stands for one wait between two looks, so
    /// five looks give at most four covers.
    /// </summary>
    public static TheoryData<string, float, LoadOutcome, int, bool> ReadyCases => new()
    {
        // the video loads 7 s after it was first asked for: the third look, 10 s after the first, finds it
        { "loads after 7 s", 7f, LoadOutcome.Fill, 2, true },
        // never: four waits under a cover, then the player is told and the answer is false
        { "never loads", 0f, LoadOutcome.NeverAnswers, 4, false },
    };

    [Theory]
    [MemberData(nameof(ReadyCases))]
    public void A_video_is_looked_for_up_to_five_times_five_seconds_apart_under_the_loading_cover(
        string name, float loadSeconds, LoadOutcome loads, int covers, bool answer)
    {
        // With no initialisation delay the load delay alone decides which look finds the video.
        var network = new ScriptedAdNetwork(new AdNetworkSettings { LoadDelaySeconds = loadSeconds, InitialisationDelay = TimeSpan.Zero })
        {
            Loads = loads,
        };
        using var game = Game(network);
        game.OpenTank();
        var watch = new CoverWatch(game.Engine);
        var answers = new List<bool>();
        Ads.IsVideoAdReady(answers.Add);
        Assert.True(watch.IsOpen, name);
        // the player cannot send the wait away: it answers in its own time
        game.Engine.Input.PushKey(Key.Escape);
        Play(game, 0.1);
        Assert.True(watch.IsOpen, "Escape closed the loading cover");

        // nothing is answered before the last look is due
        var lastLook = covers * AdManager.VIDEO_READY_WAIT_SEC;
        // 0.1 s has already been played, so with two covers this stops at 9.9 s, just before the
        // look at 10 s, and the next 0.2 s carries the clock to 10.1 s.
        Play(game, lastLook - 0.2);
        Assert.Empty(answers);
        Assert.Equal(covers, watch.Opened);
        Play(game, 0.2);
        Assert.Equal([answer], answers);
        Assert.False(watch.IsOpen);
        Assert.Equal(answer ? null : Text("DIALOG_VIDEO_NOT_READY"), TopDialogBody());
        // Six seconds is longer than one wait, so a look still scheduled after the answer would
        // show up as a second answer or another cover.
        Play(game, 6);
        Assert.Equal([answer], answers);
        Assert.Equal(covers, watch.Opened);
    }

    [Fact]
    public void A_ready_video_is_answered_at_once_and_without_network_the_answer_is_false_without_a_word()
    {
        var network = new ScriptedAdNetwork();
        using var game = Game(network);
        game.OpenTank();
        var answers = new List<bool>();
        Ads.IsVideoAdReady(answers.Add);
        Assert.Equal([true], answers);

        ((ScriptedDevice)game.Engine.GetService<IDeviceInfo>()).InternetReachability = NetworkReachability.NotReachable;
        // The video was ready a moment ago and only the reachability has changed, so the false
        // comes from the missing network alone.
        Ads.IsVideoAdReady(answers.Add);
        Assert.Equal([true, false], answers);
        Assert.Empty(Dialogs());
        Assert.Empty(PanelStack.Of(game.Engine).Open.OfType<VideoAdLoadingCover>());
    }

    /// <summary>
    /// The last column lists every answer the callback should get. An empty list means it is never
    /// called, which differs from [false], where a failed display is reported once.
    /// </summary>
    public static TheoryData<string, ScriptedShow, RewardOrder, bool[]> ShowCases => new()
    {
        { "reward, then close", ScriptedShow.WatchedToEnd, RewardOrder.RewardThenHidden, [true] },
        { "close, then reward", ScriptedShow.WatchedToEnd, RewardOrder.HiddenThenReward, [true] },
        { "close, then the reward a while later", ScriptedShow.WatchedToEnd, RewardOrder.HiddenThenReward, [true] },
        { "closed early", ScriptedShow.ClosedEarly, RewardOrder.RewardThenHidden, [] },
        { "closed early, reward order after close", ScriptedShow.ClosedEarly, RewardOrder.HiddenThenReward, [] },
        { "display fails", ScriptedShow.DisplayFails, RewardOrder.RewardThenHidden, [false] },
    };

    [Theory]
    [MemberData(nameof(ShowCases))]
    public void A_show_answers_true_once_after_both_reward_and_close_nothing_when_closed_early_and_no_later_failure_reaches_it(
        string name, ScriptedShow show, RewardOrder order, bool[] expected)
    {
        // The late case has the same show and order as the row before it and is told apart by the
        // end of its name alone, so renaming that row would drop the delay.
        var late = name.EndsWith("a while later", StringComparison.Ordinal);
        var network = new ScriptedAdNetwork(new AdNetworkSettings { LoadDelaySeconds = 0f, InitialisationDelay = TimeSpan.Zero, LateRewardSeconds = late ? 0.2f : 0f })
        {
            Shows = show,
            Order = order,
        };
        using var game = Game(network);
        game.OpenTank();
        var answers = new List<bool>();
        Ads.ShowVideoAd(answers.Add);
        // the loads after this show fail: the one the close asks for, and the one of the next question
        network.Loads = LoadOutcome.NoFill;
        // Half a second outlasts the 0.2 s by which the late reward trails the close, so every
        // case has finished when the answers are compared.
        Play(game, 0.5);
        Assert.True(expected.SequenceEqual(answers), $"{name}: {string.Join(", ", answers)}");

        // the show that answered (or was closed early) hears nothing of them
        Ads.IsVideoAdReady(_ => { });
        // Gives the failed load time to come back. The question above has its own empty callback,
        // so anything new in the list could only come through the finished show.
        Play(game, 0.5);
        Assert.True(expected.SequenceEqual(answers), $"{name}, after a failed load: {string.Join(", ", answers)}");
    }

    [Fact]
    public void A_show_with_no_video_ready_answers_false_at_once()
    {
        // A load that never answers leaves nothing to show. Unlike IsVideoAdReady, the show does
        // not wait for one: the answer is there before any time is played.
        var network = new ScriptedAdNetwork { Loads = LoadOutcome.NeverAnswers };
        using var game = Game(network);
        game.OpenTank();
        var answers = new List<bool>();
        Ads.ShowVideoAd(answers.Add);
        Assert.Equal([false], answers);
    }

    /// <summary>
    /// The columns are the count per interstitial, the requests made, the interstitials shown and
    /// whether one is loaded. With 3 and 7 they come at requests 3 and 6, so two are shown.
    /// </summary>
    public static TheoryData<int, int, int, bool> InterstitialCases => new()
    {
        { 1, 3, 3, true },
        { 3, 7, 2, true },
        // an interstitial not ready when due shows nothing, and its count starts again all the same
        { 2, 4, 0, false },
    };

    [Theory]
    [MemberData(nameof(InterstitialCases))]
    public void An_interstitial_is_shown_at_every_per_count_th_request(int perCount, int requests, int shown, bool ready)
    {
        var network = new ScriptedAdNetwork { Loads = ready ? LoadOutcome.Fill : LoadOutcome.NoFill };
        using var game = Game(network);
        game.OpenTank();
        var displayed = 0;
        network.Interstitial.Displayed += (_, _) => displayed++;
        for (var i = 0; i < requests; i++)
        {
            Ads.ShowInst(perCount, 0);
            Play(game, 0.2);
        }
        Assert.Equal(shown, displayed);
        // The counter holds the requests since the last one that was due: 7 % 3 = 1. In the case
        // that is not ready, 4 % 2 = 0 proves that the count restarts though nothing was
        // displayed.
        Assert.Equal(requests % perCount, Ads.interstitialShowCount);
    }

    [Fact]
    public void The_banner_shows_from_the_start_and_a_water_change_brings_an_interstitial_over_the_tank()
    {
        // No scripted network is set here, because the test needs the simulated one's interstitial
        // card on the screen.
        using var game = new TestGame(before: e => e.SetService<IDeviceInfo>(new ScriptedDevice()));
        game.StartWithFirstPet();
        Play(game, 1.5);
        Assert.True(Ads.initEnd);
        Assert.True(Ads.maxBanner!.isBannerShowing);
        Assert.True(EngineObject.FindObjectOfType<BannerView>()!.IsVisible);

        WaterManager.Instance.ChangeWater();
        Assert.True(game.RunUntil(() => EngineObject.FindObjectOfType<ModalDialog>() is not null, 300));
        // The interstitial has to hold back while the water change's dialog is open; it comes only
        // after Close is clicked.
        Assert.Null(EngineObject.FindObjectOfType<InterstitialCard>());
        Play(game, 0.5);
        game.Click("Close");
        Assert.True(game.RunUntil(() => EngineObject.FindObjectOfType<InterstitialCard>() is not null, 10));
    }

    /// <summary>
    /// Matches by prefix, so a query after the path is accepted, and answers 404 to the rest. The
    /// content type says JSON whatever the body holds, so a bad body can be told only by reading
    /// it.
    /// </summary>
    private static LocalServer AdTypeServer(int status, string body) =>
        new(path => path.StartsWith("/adType_index", StringComparison.Ordinal)
            ? (status, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(body))
            : (404, "text/plain", Encoding.UTF8.GetBytes("no such page")));

    /// <summary>
    /// The last column says whether the native ads stay. Only a readable reply naming another
    /// network removes them. The 500 row carries that same body and still expects true, so the
    /// status has to count before the content.
    /// </summary>
    public static TheoryData<string, int, string, bool> AdTypeCases => new()
    {
        { "server says imobile", 200, "{\"banner_type\":\"max\",\"nativead_type\":\"imobile\"}", true },
        { "server says another network", 200, "{\"nativead_type\":\"other\"}", false },
        { "server error", 500, "{\"nativead_type\":\"other\"}", true },
        { "not JSON", 200, "<html>maintenance</html>", true },
        { "an empty list", 200, "[]", true },
        { "a list of numbers", 200, "[1, 2]", true },
        { "braces around garbage", 200, "{ nativead_type: other }", true },
        { "a number for a text", 200, "{\"nativead_type\": 7}", true },
        { "null for a text", 200, "{\"nativead_type\": null}", true },
    };

    [Theory]
    [MemberData(nameof(AdTypeCases))]
    public void For_Japanese_players_the_server_decides_the_native_ads_and_any_unusable_reply_gives_the_defaults_once(
        string name, int status, string body, bool nativeKept)
    {
        using var server = AdTypeServer(status, body);
        using var game = Game(new ScriptedAdNetwork(), "ja", server.Root);
        game.OpenTank();
        Assert.True(game.RunUntilDone(() => Ads.initEnd), name);
        // A removed panel is inactive, and a plain search could miss the very object the next line
        // checks.
        var panel = EngineObject.FindObjectOfType<IMobileNativeAd>(includeInactive: true)!;
        Assert.Equal(nativeKept, panel.GameObject.ActiveInHierarchy);
        Assert.Equal(nativeKept, Ads.nativeAdObjList.Count == 1);
        // Holds in every row, also where the reply names only the native type, so a field left out
        // keeps its default.
        Assert.Equal("max", Ads.adTypeData.banner_type);

        var heard = new List<AdTypeData>();
        Ads.RequestAdType(heard.Add);
        Assert.True(game.RunUntilDone(() => heard.Count > 0), name);
        // A few more frames give a second callback the chance to arrive before Single counts them.
        game.Step(5);
        var data = Assert.Single(heard);
        Assert.Equal(nativeKept, data.KeepsNativeAds);
        if (nativeKept) Assert.Equal(("max", "max", "max", "imobile"), (data.banner_type, data.inst_type, data.videoad_type, data.nativead_type));
        // One request came from the game's start and one from the call above, so a bad reply is
        // not asked for again.
        Assert.Equal(2, server.Requests);
    }

    [Fact]
    public void A_video_asked_for_before_the_ad_types_have_come_is_set_up_then_and_the_late_reply_still_places_the_formats()
    {
        // Declared before the server so that it is disposed after it: the server's handler waits
        // on this event.
        using var reply = new ManualResetEventSlim();
        using var server = new LocalServer(path =>
        {
            // Holds the reply back until the test sets the event. The time limit lets the handler
            // end even if the test fails before that.
            reply.Wait(AdHandover.Patience);
            return (200, "application/json", Encoding.UTF8.GetBytes("{\"nativead_type\":\"imobile\"}"));
        });
        using var game = Game(new ScriptedAdNetwork(), "ja", server.Root);
        game.OpenTank();
        Assert.False(Ads.initEnd);
        Assert.False(Ads.isFirstVideoAdInitDone);
        var watch = new CoverWatch(game.Engine);
        var answers = new List<bool>();
        Ads.IsVideoAdReady(answers.Add);
        Assert.True(Ads.isFirstVideoAdInitDone);
        // the load it asked for lands after this first look, which it counts as an extra one: one wait, then yes
        Play(game, AdManager.VIDEO_READY_WAIT_SEC + 0.1);
        Assert.Equal([true], answers);
        Assert.Equal(1, watch.Opened);

        reply.Set();
        Assert.True(game.RunUntilDone(() => Ads.initEnd));
        Assert.NotNull(Ads.maxBanner);
        Assert.True(Ads.adTypeData.KeepsNativeAds);
    }

    [Fact]
    public void Other_languages_ask_no_server_and_remove_the_native_ads()
    {
        // The reply would keep the native ads if it were asked for, so their removal below also
        // shows that the server had no say.
        using var server = AdTypeServer(200, "{\"nativead_type\":\"imobile\"}");
        using var game = Game(new ScriptedAdNetwork(), "en", server.Root);
        game.OpenTank();
        Play(game, 2);
        Assert.True(Ads.initEnd);
        Assert.False(Ads.adTypeData.KeepsNativeAds);
        var panel = EngineObject.FindObjectOfType<IMobileNativeAd>(includeInactive: true)!;
        Assert.False(panel.GameObject.ActiveInHierarchy);
        Assert.False(panel.isInit); // a removed panel never asks for its ad
        Assert.Equal(0, server.Requests);
    }
}
