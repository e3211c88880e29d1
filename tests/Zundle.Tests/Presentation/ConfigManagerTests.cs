/*
 * Follows the sound setting from the toggle through the saved flag to the audio sources, and then
 * through a relaunch. The flag being set means muted, so the first toggle silences the game and
 * the second lifts the mute. Music is started by hand through BgmManager whenever the test needs
 * to know whether playing is possible.
 */
using Zundle.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests.Presentation;

public class ConfigManagerTests
{
    private static void ToTheTank(TestGame game) =>
        Assert.True(game.RunUntil(() => game.ActiveScene == GameSetup.MainScene), "the tank did not open");

    [Fact]
    public void Sound_twice_mutes_and_stops_the_music_then_lifts_the_mute_without_restarting_it_and_a_muted_game_restarts_muted()
    {
        using var game = new TestGame();
        ToTheTank(game);
        // One more step after the scene opens, before its components are looked up.
        game.Step();
        var config = EngineObject.FindObjectOfType<ConfigManager>()!;
        var audio = AudioManager.Instance;
        BgmManager.Instance.PlayCurrentBgm();
        Assert.True(audio.CurrentAudioSource is { IsPlaying: true });

        config.ToggleConfigFlag(ConfigManager.TYPE.SOUND);
        Assert.True(config.GetConfigFlag(ConfigManager.TYPE.SOUND));
        Assert.Equal(1, SaveWrapper.GetInt("CONFIG_SAVE_KEYSOUND", 0));
        Assert.True(audio.MuteMode);
        Assert.Null(audio.CurrentAudioSource);
        Assert.DoesNotContain(audio.AudioSources, s => s.IsPlaying);

        config.ToggleConfigFlag(ConfigManager.TYPE.SOUND);
        Assert.False(audio.MuteMode);
        // A second of running gives any automatic restart time to show; music returns only with
        // the explicit PlayCurrentBgm below.
        game.RunFor(1);
        Assert.DoesNotContain(audio.AudioSources, s => s.IsPlaying);
        BgmManager.Instance.PlayCurrentBgm();
        Assert.True(audio.CurrentAudioSource is { IsPlaying: true });

        config.ToggleConfigFlag(ConfigManager.TYPE.SOUND);
        using var next = game.Relaunch();
        ToTheTank(next);
        next.Step();
        Assert.True(AudioManager.Instance.MuteMode);
        BgmManager.Instance.PlayCurrentBgm();
        AudioManager.Instance.PlaySe("point", 1f, 1f);
        Assert.Null(AudioManager.Instance.CurrentAudioSource);
        // Sound effects are counted as one-shots on their own source, so CurrentAudioSource being
        // null would not reveal one.
        Assert.Equal(0, AudioManager.Instance.SeAudioSource.OneShotCount);
    }
}
