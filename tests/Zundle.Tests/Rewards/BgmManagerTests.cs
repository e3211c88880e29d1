/*
 * Checks how BgmManager steps through the music choices, keeps the choice in the save and hands
 * its track to AudioManager. Every test builds a TestEngine and steps it once before it uses the
 * managers. Id 0 is OFF and the other ids stand for tracks. Stepping and playing are separate
 * calls: ProgressCurrentBgmId moves the choice, and PlayCurrentBgm then brings the sound in line
 * with it.
 */
using Zundle.Tests.Support;

namespace Zundle.Tests.Rewards;

public class BgmManagerTests
{
    /// <summary>
    /// ToArray runs the lazy Select here, so the presses are done, in order, before the caller's
    /// next line.
    /// </summary>
    private static int[] Presses(BgmManager bgm, int count) =>
        Enumerable.Range(0, count).Select(_ => { bgm.ProgressCurrentBgmId(); return bgm.GetCurrentBgmId(); }).ToArray();

    [Fact]
    public void A_fresh_game_steps_through_the_open_tracks_and_OFF_and_a_bought_track_joins_without_changing_the_choice()
    {
        using var t = new TestEngine();
        t.Step();
        var bgm = BgmManager.Instance;
        Assert.Equal("BgmManager", bgm.GameObject.Name);
        Assert.Equal(1, bgm.GetCurrentBgmId());
        Assert.Equal([2, 0, 1, 2, 0], Presses(bgm, 5));
        // The default of -1 differs from OFF, so a 0 read here was really written.
        Assert.Equal(0, SaveWrapper.GetInt(BgmManager.CURRENT_BGM_ID_SAVE_KEY, -1));

        Assert.Equal([1, 2], Presses(bgm, 2));
        Assert.False(bgm.IsAvailableBgmId(3));
        bgm.SetBgmIdAvailable(3);
        Assert.True(bgm.IsAvailableBgmId(3));
        Assert.Equal(1, SaveWrapper.GetInt("AVAILABLE_BGM_ID_SAVE_KEY_3", 0));
        Assert.Equal(2, bgm.GetCurrentBgmId());
        Assert.Equal([3, 0], Presses(bgm, 2));
    }

    [Fact]
    public void A_gap_in_the_ids_ends_the_stepping_so_a_track_past_it_is_never_chosen()
    {
        using var t = new TestEngine();
        t.Step();
        var rows = BgmMasterManager.Instance.GetAll();
        rows.RemoveAll(m => m.bgm_id == 3);
        rows.Add(new BgmMaster { bgm_id = 4, file = "bgm_bubble_waltz", name_key = "BGM_NAME_BUBBLE_WALTZ", is_default_open = true });
        var bgm = BgmManager.Instance;
        // Track 4 is open, yet the press after 2 gives 0: with no id 3 the stepping wraps to OFF.
        Assert.Equal([2, 0, 1, 2, 0], Presses(bgm, 5));
    }

    [Fact]
    public void Each_choice_plays_its_track_under_its_name_and_OFF_stops_the_music_at_once_reads_OFF_and_gates_the_announcement_sounds()
    {
        using var t = new TestEngine();
        t.Step();
        var bgm = BgmManager.Instance;
        var audio = AudioManager.Instance;
        bgm.PlayCurrentBgm();
        Assert.Equal("bgm_tidepool", audio.CurrentAudioSource?.Clip?.Name);
        Assert.Equal("Tidepool", bgm.GetCurrentBgmName());
        Assert.True(bgm.IsCanPlayBgm());
        bgm.ProgressCurrentBgmId();
        bgm.PlayCurrentBgm();
        Assert.Equal("bgm_moonlit_reef", audio.CurrentAudioSource?.Clip?.Name);
        Assert.Equal("Moonlit Reef", bgm.GetCurrentBgmName());
        bgm.ProgressCurrentBgmId();
        bgm.PlayCurrentBgm();
        // No frame runs after PlayCurrentBgm, so a stop spread over frames would fail here.
        Assert.Null(audio.CurrentAudioSource);
        Assert.DoesNotContain(audio.AudioSources, s => s.IsPlaying);
        Assert.Equal("OFF", bgm.GetCurrentBgmName());
        Assert.False(bgm.IsCanPlayBgm());
    }

    [Fact]
    public void A_saved_track_missing_from_the_table_plays_the_first_row_and_steps_on_from_its_own_id()
    {
        using var t = new TestEngine();
        t.Step();
        SaveWrapper.SetInt(BgmManager.CURRENT_BGM_ID_SAVE_KEY, 7, false);
        var bgm = BgmManager.Instance;
        bgm.PlayCurrentBgm();
        Assert.Equal("bgm_tidepool", AudioManager.Instance.CurrentAudioSource?.Clip?.Name);
        // The step starts from the saved 7 and lands on OFF. Had playing the first row also
        // changed the choice to 1, this press would give 2.
        bgm.ProgressCurrentBgmId();
        Assert.Equal(0, bgm.GetCurrentBgmId());
    }
}
