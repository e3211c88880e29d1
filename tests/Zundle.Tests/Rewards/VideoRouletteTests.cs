using Zundle.Platform;
using Zundle.Platform.Ads;
using Zundle.Platform.UI;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;
using static Zundle.Tests.Rewards.RewardsFixtures;

namespace Zundle.Tests.Rewards;

/// <summary>The roulette after a watched video: the draw, the run of the halo, the close and the prize.</summary>
public class VideoRouletteTests
{
    private static VideoRewardPointMaster Prize(int id, int weight, int force = 0) => new() { id = id, reward = id * 10, weight = weight, force_count = force };

    [Fact]
    public void The_first_roulette_gives_its_bound_prize_and_later_ones_draw_by_weight_50_30_20()
    {
        var random = new ScriptedRandom();
        using var t = new TestEngine(random: random);
        var prizes = VideoRewardPointMasterManager.Instance;
        // the game's table binds its fifth prize to the first roulette, whatever the weights
        Assert.Equal(5, prizes.GetRandomResult(1).id);
        Assert.Empty(random.IntCalls);

        prizes.table.All.Clear();
        prizes.table.All.AddRange(new[] { Prize(1, 50), Prize(2, 30), Prize(3, 20, force: 7) });
        foreach (var (x, id) in new[] { (0, 1), (49, 1), (50, 2), (79, 2), (80, 3), (99, 3) })
        {
            random.QueueInt(x);
            Assert.Equal((x, id), (x, prizes.GetRandomResult(2).id));
        }
        Assert.All(random.IntCalls, c => Assert.Equal((0, 100), c));
        Assert.Equal(3, prizes.GetRandomResult(7).id);
        // no weight at all: the first row, with no draw
        prizes.table.All.ForEach(p => p.weight = 0);
        var calls = random.IntCalls.Count;
        Assert.Equal(1, prizes.GetRandomResult(2).id);
        Assert.Equal(calls, random.IntCalls.Count);
    }

    // the stop draws in turn (0 lets the halo run on), and the step of the stopping run it stops at
    public static TheoryData<int[], int> Stops => new()
    {
        // prize 5 sits in slot 1: it passes at step 1 (too soon: id + 1 = 6 steps at the least) and stops at 7
        { new[] { 1 }, 7 },
        // one chance in four to run on: a whole lap more
        { new[] { 0, 2 }, 13 },
        { new[] { 0, 0, 3 }, 19 },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void The_halo_never_stops_before_id_plus_one_steps_and_the_prize_comes_when_its_dialog_closes(int[] draws, int stopStep)
    {
        using var game = Playing();
        game.Click("shop");
        game.Click(ShopManager.VIDEO_ROW_NAME);
        Play(game, 0.2);
        var canvas = EngineObject.FindObjectOfType<VideoRewardRouletteCanvas>()!;
        canvas.random = new ScriptedRandom().QueueInt(draws);
        // one slot per prize row, the last row at the top; the first roulette is bound to prize 5
        Assert.Equal(VideoRewardPointMasterManager.Instance.GetAll().Select(p => p.id).Reverse(), canvas.SlotIds);
        Assert.Equal(1, VideoRouletteManager.GetShowCount());
        var stack = PanelStack.Of(game.Engine);
        Assert.Same(canvas, stack.Top);

        game.RunFor(1);
        Assert.False(canvas.IsStopped);
        Assert.Throws<InvalidOperationException>(() => game.Click(VideoRewardRouletteCanvas.CloseButtonName));
        game.Engine.Input.PushKey(Key.Escape);
        game.Step();
        Assert.Same(canvas, stack.Top); // it may not be closed while it spins

        Assert.True(game.RunUntil(() => canvas.IsStopped, 60 * 20), "the roulette never stopped");
        Assert.Equal((stopStep, 1), (canvas.StopStep, canvas.StoppedSlot));
        game.RunFor(1.5);
        Assert.Equal(1, canvas.HighlightedSlot); // the blink ends with it shown
        Assert.Equal(0, GameMoney.Get());
        game.Click(VideoRewardRouletteCanvas.CloseButtonName);
        // the canvas gives nothing by itself: the announcement does, when it is closed
        Assert.Equal(0, GameMoney.Get());
        var dialog = Assert.Single(Dialogs().OfType<RewardDialog>());
        Assert.Equal(("100", Text("UI_DIALOG_REWARD_GET")), (dialog.Title, dialog.Body));
        Assert.Equal(new[] { "/Shop/PointVideoAd/count/1" }, Reports(game, "/Shop/PointVideoAd/"));
        game.Click("1");
        Assert.Equal(100, GameMoney.Get());
        game.RunFor(0.5);
        Assert.True(canvas.IsDestroyed);
        Assert.IsType<ShopPanel>(stack.Top);
        // the shop under it kept its list through the Escape that the spinning roulette refused
        Assert.True(EngineObject.FindObjectsOfType<ScrollItemContainer>().Single(r => r.Name == ShopManager.VIDEO_ROW_NAME).GameObject.ActiveInHierarchy);
        Assert.DoesNotContain(game.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(LoadOutcome.Fill, ScriptedShow.DisplayFails, "DIALOG_VIDEO_FAILURE")]
    [InlineData(LoadOutcome.Fill, ScriptedShow.ClosedEarly, null)]
    [InlineData(LoadOutcome.NeverAnswers, ScriptedShow.WatchedToEnd, "DIALOG_VIDEO_NOT_READY")]
    public void A_failed_video_says_so_one_closed_early_gives_nothing_and_neither_counts_a_roulette(LoadOutcome loads, ScriptedShow show, string? notice)
    {
        using var game = Playing(new ScriptedAdNetwork { Loads = loads, Shows = show });
        game.Click("shop");
        game.Click(ShopManager.VIDEO_ROW_NAME);
        Play(game, 5 * AdManager.VIDEO_READY_WAIT_SEC);
        Assert.Equal(notice is null ? null : Text(notice), TopDialogBody());
        Assert.Null(EngineObject.FindObjectOfType<VideoRewardRouletteCanvas>());
        Assert.Equal(0, VideoRouletteManager.GetShowCount());
    }

    [Fact]
    public void A_prize_collected_and_then_a_killed_process_is_still_there_at_the_next_launch()
    {
        using var game = Playing();
        game.Click("shop");
        game.Click(ShopManager.VIDEO_ROW_NAME);
        Play(game, 0.2);
        var canvas = EngineObject.FindObjectOfType<VideoRewardRouletteCanvas>()!;
        Assert.True(game.RunUntil(() => canvas.IsStopped, 60 * 30), "the roulette never stopped");
        game.RunFor(1.5);
        // Escape closes it once it has stopped, and the announcement of its prize stays for the player to close
        game.Engine.Input.PushKey(Key.Escape);
        game.Step(2);
        Assert.False(canvas.IsOpen);
        Assert.Single(Dialogs().OfType<RewardDialog>());
        Assert.Equal(0, GameMoney.Get());
        game.Click("1");
        Assert.Equal(100, GameMoney.Get());

        using var next = LaunchAfterKill(game);
        Assert.Equal((100, 1), (GameMoney.Get(), VideoRouletteManager.GetShowCount()));
    }
}
