/*
 * Opens the reward dialog and the modal notice on the tank engine from DialogTests, presses their
 * buttons by name and checks the answers, the sound and the closing. The reward dialog has a form
 * that answers true or false and one that runs a plain callback. Both dialogs close over time, so
 * the tests let the clock run past the closing time before they ask whether the object is
 * destroyed.
 */
using Zundle.Platform;
using Zundle.Platform.Hosting;
using Zundle.Platform.UI;
using Zundle.Tests.Support;

namespace Zundle.Tests.Presentation;

public class RewardAndModalDialogTests
{
    /// <summary>
    /// Button "2" takes the video and "1" declines it. There is no row for "2" without an offer,
    /// since that button cannot be pressed then.
    /// </summary>
    public static TheoryData<bool, string, bool> RewardPresses => new()
    {
        // doubling offered, button pressed, answer
        { true, "2", true },
        { true, "1", false },
        { false, "1", false },
    };

    [Theory]
    [MemberData(nameof(RewardPresses))]
    public void The_answer_is_true_only_for_the_video_button_of_an_offered_doubling(bool offer, string button, bool expected)
    {
        using var t = DialogTests.Tank();
        var answers = new List<bool>();
        var dialog = RewardDialog.CreateInstance();
        dialog.Show(63, "Bonus", offer, answers.Add);
        t.Step();
        Assert.Equal(offer, dialog.OffersVideo);
        Assert.Equal("63", dialog.Title);
        Assert.Contains("63", t.Texts());
        Assert.Contains("Bonus", t.Texts());
        t.Click(button);
        Assert.Equal([expected], answers);
        // The press starts the closing by itself; the extra 0.1 s leaves room for whole frames
        // beyond the closing time.
        t.RunFor(UiStyle.CloseSeconds + 0.1);
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void Without_doubling_the_video_button_is_gone_and_the_plain_callback_runs_on_the_press()
    {
        using var t = DialogTests.Tank();
        var runs = 0;
        var dialog = RewardDialog.CreateInstance();
        dialog.Show(12, "Prize", () => runs++);
        t.Step();
        // Click throws when it finds no button it can press, so the exception is the proof that
        // the video button is gone.
        Assert.Throws<InvalidOperationException>(() => t.Click("2"));
        t.Click("1");
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_doubling_offer_without_auto_hide_stays_open_after_either_button_until_its_owner_hides_it()
    {
        using var t = DialogTests.Tank();
        var answers = new List<bool>();
        var dialog = RewardDialog.CreateInstance();
        // With auto-hide off a press answers but does not close, so one dialog can answer more
        // than once. Pressing "2" and then "1" gives true, false, and closing is left to Hide.
        dialog.isAutoHide = false;
        dialog.Show(30, "Login bonus", true, answers.Add);
        t.Step();
        t.Click("2");
        t.Click("1");
        t.Step();
        Assert.Equal([true, false], answers);
        Assert.False(dialog.IsDestroyed);
        dialog.Hide();
        t.RunFor(UiStyle.CloseSeconds + 0.1);
        Assert.True(dialog.IsDestroyed);
    }

    [Theory]
    [InlineData(BgmManager.DEFAULT_BGM_ID, 1)]
    [InlineData(BgmManager.OFF_BGM_ID, 0)]
    public void The_reward_chimes_as_it_opens_unless_the_music_is_set_to_OFF(int track, int chimes)
    {
        using var t = DialogTests.Tank();
        // The track is stored before either dialog opens, because the chime is decided as it
        // opens.
        SaveWrapper.SetInt(BgmManager.CURRENT_BGM_ID_SAVE_KEY, track, false);
        var effects = AudioManager.Instance.SeAudioSource;
        // One dialog of each form is shown, so an audible setting gives two chimes and OFF gives
        // none. The null callback also shows that the plain form opens without one.
        RewardDialog.CreateInstance().Show(5, "Prize", null);
        RewardDialog.CreateInstance().Show(5, "Bonus", true, _ => { });
        Assert.Equal(2 * chimes, effects.OneShotCount);
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Makes the notice from its template, which must be registered in the running engine. It comes
    /// up with alpha 0 and appears only after Show.
    /// </summary>
    private static ModalDialog OpenModal() =>
        EngineObject.Instantiate(DialogTemplates.ModalDialogPath)!.GetComponent<ModalDialog>()!;

    [Fact]
    public void The_modal_notice_fades_in_runs_its_close_action_at_the_press_then_reads_loading_fades_out_and_goes()
    {
        using var t = DialogTests.Tank();
        var closes = 0;
        var modal = OpenModal();
        Assert.Equal(0f, modal.Alpha); // unseen until shown
        modal.Show("Sparkling water\nHappy pets", () => closes++);
        // Runs just past the fade, so that full alpha is reached before the text is read and the
        // button pressed.
        t.RunFor(modal.FadeSeconds + 0.05);
        Assert.Equal(1f, modal.Alpha);
        Assert.Contains("Sparkling water\nHappy pets", t.Texts());

        t.Click("Close");
        Assert.Equal(1, closes);
        Assert.Equal(ModalDialog.LOADING_TEXT, modal.Body);
        // Once the loading text is up the button takes no further press, which keeps the close
        // action from running twice; the count is checked again after the notice has gone.
        Assert.Throws<InvalidOperationException>(() => t.Click("Close"));

        // "Loading..." stands at full strength for 0.2 s, then the fade runs backwards for its own duration
        var start = t.Engine.Time.TimeSinceStart - HeadlessHost.DefaultFrameTime; // the click's release frame
        t.RunUntil(() => modal.Alpha < 1f);
        var fadeStart = t.Engine.Time.TimeSinceStart - start;
        // The fade cannot begin before the wait is over, and may begin up to three frames late
        // because time moves in whole frames.
        Assert.InRange(fadeStart, ModalDialog.CLOSE_WAIT_SEC, ModalDialog.CLOSE_WAIT_SEC + 3 * HeadlessHost.DefaultFrameTime);
        Assert.True(t.RunUntil(() => modal.IsDestroyed));
        var gone = t.Engine.Time.TimeSinceStart - start;
        // The lower bound adds the two stages, the wait and then the fade, so a fade overlapping
        // the wait would end too early and fail. The fourth frame of slack allows for the
        // destruction at the end.
        Assert.InRange(gone, ModalDialog.CLOSE_WAIT_SEC + modal.FadeSeconds,
            ModalDialog.CLOSE_WAIT_SEC + modal.FadeSeconds + 4 * HeadlessHost.DefaultFrameTime);
        Assert.Equal(1, closes);
    }

    [Fact]
    public void The_modal_notice_without_a_close_action_still_closes()
    {
        using var t = DialogTests.Tank();
        var modal = OpenModal();
        // The close action is optional: with null the press must still go through the wait and the
        // fade to destruction.
        modal.Show("Notice", null);
        t.RunFor(modal.FadeSeconds + 0.05);
        t.Click("Close");
        Assert.True(t.RunUntil(() => modal.IsDestroyed));
    }
}
