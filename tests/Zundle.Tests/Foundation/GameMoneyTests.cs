/*
 * Pins the rules of the saved balance and of the label that counts towards it. The balance tests
 * use the static GameMoney over a fresh engine, stepping it where two change stamps must differ.
 * The label tests go through Count, which sets balances at chosen frames and records the number
 * shown after each one. A count lasts 0.5 s, which is 30 frames at 60 a second, and the frame
 * numbers in the assertions follow from that.
 */
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;
using Zundle.Tests.Support;

namespace Zundle.Tests.Foundation;

public class GameMoneyTests
{
    [Fact]
    public void Set_never_stores_a_negative_balance_but_Add_applies_no_bound()
    {
        using var t = new TestEngine();
        Assert.Equal(0, GameMoney.Get());
        Assert.Equal(DateTime.MinValue, GameMoney.GetLastChangeDate());
        // The balance is 0 before and after, yet the key is written and the stamp set: a Set that
        // changes nothing still counts as a change.
        GameMoney.Set(-5);
        Assert.Equal(0, GameMoney.Get());
        Assert.True(SaveWrapper.HasKey(GameMoney.SAVE_KEY));
        Assert.Equal(t.Clock.Now, GameMoney.GetLastChangeDate());
        // Moves the clock on, so the stamp checked below can only come from Add.
        t.Step();
        GameMoney.Add(-30);
        Assert.Equal(-30, GameMoney.Get());
        Assert.Equal(t.Clock.Now, GameMoney.lastChangeDate);
    }

    /// <summary>
    /// A price equal to the balance is paid, one short by 1 leaves the balance alone, and a price
    /// of 0 succeeds on an empty balance.
    /// </summary>
    [Theory]
    [InlineData(500, 500, true, 0)]
    [InlineData(499, 500, false, 499)]
    [InlineData(0, 0, true, 0)]
    public void Use_spends_only_what_the_balance_covers(int balance, int price, bool ok, int left)
    {
        using var t = new TestEngine();
        GameMoney.Set(balance);
        var stamp = GameMoney.lastChangeDate;
        // Without this step a successful Use would write the same time again, and the last
        // assertion could not tell it from a refused one.
        t.Step();
        Assert.Equal(ok, GameMoney.Use(price));
        Assert.Equal(left, GameMoney.Get());
        Assert.Equal(ok, GameMoney.lastChangeDate != stamp);
    }

    [Fact]
    public void The_balance_outlives_the_run_and_the_change_stamp_does_not()
    {
        var t = new TestEngine();
        GameMoney.Add(250);
        // The first run ends before the second engine opens the same data folder, so 250 can only
        // come from what was saved there.
        t.EndRun();
        using var next = new TestEngine(dataDirectory: t.DataDirectory);
        Assert.Equal(250, GameMoney.Get());
        Assert.Equal(DateTime.MinValue, GameMoney.lastChangeDate);
    }

    /// <summary>A label that has shown <paramref name="start"/>, then the balance changes to each of <paramref name="changes"/> at the given frames.</summary>
    private static (List<int> Shown, GameMoneyText Label) Count(int start, (int Frame, int Balance)[] changes, int frames)
    {
        using var t = new TestEngine();
        GameMoney.Set(start);
        var canvas = Ui.CreateCanvas("status");
        var text = Ui.CreateText("money", canvas.Transform, "", 28, new Vector2(200, 40), Vector2.Zero);
        var label = text.GameObject.AddComponent<GameMoneyText>();
        label.textBefore = "";
        label.textAfter = " pt";
        t.Step(2); // started; reacts to the earlier Set at once and ends there
        Assert.True(label.isEnd);
        Assert.Equal(start + " pt", text.Value);
        var shown = new List<int>();
        for (var f = 0; f < frames; f++)
        {
            // The change comes before the step, so shown[f] is already the first frame of the new
            // count, and shown[29] is the 30th frame of a count begun at frame 0.
            foreach (var c in changes.Where(c => c.Frame == f)) GameMoney.Set(c.Balance);
            t.Step();
            shown.Add(label.currentNum);
            Assert.Equal(label.currentNum + " pt", text.Value);
        }
        return (shown, label);
    }

    [Fact]
    public void Counting_up_rises_every_frame_and_reaches_the_balance_within_the_duration()
    {
        var (shown, label) = Count(100, new[] { (0, 400) }, 40);
        for (var k = 0; k < 30; k++)
        {
            // Seconds since the change. At k = 14 this is 0.25, half of the duration, so at least
            // 100 + 150 - 1 = 249 must be shown; the 1 leaves room for rounding.
            var t = (k + 1) / 60.0;
            var previous = k == 0 ? 100 : shown[k - 1];
            Assert.True(shown[k] > previous || shown[k] == 400, $"frame {k + 1}: {previous} -> {shown[k]}");
            Assert.True(shown[k] >= Math.Min(400, 100 + (int)(t / 0.5 * 300) - 1), $"frame {k + 1}: {shown[k]} lags");
        }
        Assert.Equal(400, shown[29]); // 30 frames = 0.5 s
        Assert.All(shown.Skip(29), v => Assert.Equal(400, v));
        Assert.True(label.isEnd);
    }

    [Fact]
    public void A_second_change_restarts_from_the_number_on_screen_with_a_full_duration()
    {
        var (shown, _) = Count(100, new[] { (0, 400), (10, 1000) }, 45);
        // The last number of the first count: 10 of 30 frames is a third of the 300 to go, so
        // about 200. The second count then covers about 800 in 30 frames, some 27 a frame.
        var onScreen = shown[9];
        Assert.InRange(onScreen, 150, 300);
        // From the number on screen, not from 400: the first frame of the new count is near it, rising.
        Assert.InRange(shown[10], onScreen + 1, onScreen + 40);
        Assert.True(shown.Skip(10).Take(29).Zip(shown.Skip(11).Take(29)).All(p => p.Second > p.First || p.Second == 1000));
        Assert.NotEqual(1000, shown[37]); // 28 frames after the change: still counting
        Assert.Equal(1000, shown[39]);    // 30 frames after the change
    }

    /// <summary>
    /// From 10 to 7 the interpolation moves only 0.1 a frame, so the minimum step of one decides
    /// and the target is reached after three frames. A null list leaves only the range, the
    /// direction and the arrival to be checked.
    /// </summary>
    [Theory]
    [InlineData(10, 7, new[] { 9, 8, 7, 7 })]
    [InlineData(7, 10, new[] { 8, 9, 10, 10 })]
    [InlineData(5, 5, new[] { 5, 5 })]
    [InlineData(1000, 0, null)]
    public void Small_and_downward_counts_step_by_one_and_never_overshoot(int start, int end, int[]? expected)
    {
        var (shown, _) = Count(start, new[] { (0, end) }, 35);
        if (expected is not null) Assert.Equal(expected, shown.Take(expected.Length));
        var lo = Math.Min(start, end);
        var hi = Math.Max(start, end);
        Assert.All(shown, v => Assert.InRange(v, lo, hi));
        Assert.Equal(end, shown[29]);
        // monotone towards the target
        Assert.True(shown.Zip(shown.Skip(1)).All(p => start > end ? p.Second <= p.First : p.Second >= p.First));
    }

    /// <summary>
    /// The number on screen is passed equal to the start, so the result is the interpolated value
    /// unless a step of one goes further: 100 + 0.25 / 0.5 × 300 = 250.
    /// </summary>
    [Theory]
    [InlineData(0, 20_000_000, 0.25f, 10_000_000)]   // above 2^24: the value a float holds
    [InlineData(100, 400, 0.25f, 250)]
    [InlineData(10, 7, 0.4f, 8)]                    // 10 + trunc(0.8 × −3)
    [InlineData(16_777_217, 16_777_227, 0.01f, 16_777_218)] // the float of 2^24 + 1 is 2^24: the step of one still wins
    public void The_interpolation_is_taken_through_32_bit_floats(int from, int to, float timer, int expected) =>
        Assert.Equal(expected, GameMoneyText.NextNumber(from, to, from, timer, 0.5f));
}
