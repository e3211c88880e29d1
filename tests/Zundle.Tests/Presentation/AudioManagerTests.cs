/*
 * Checks how AudioManager plays music on two channels and effects on a third: direct starts,
 * cross-fades, stops, muting, the shared clip cache and the debug panel. Start gives a test its
 * engine and the manager, which is static and read only after the engine's first step. The test
 * then calls the manager and moves time on with Step, in frames of 1/60 s, or RunFor, in seconds.
 * Fades advance with those frames, so volumes and IsPlaying are compared after a counted stretch
 * of time.
 */
using Zundle.Platform;
using Zundle.Platform.Audio;
using Zundle.Tests.Support;

namespace Zundle.Tests.Presentation;

public class AudioManagerTests
{
    private const string Tidepool = "bgm_tidepool";
    private const string Reef = "bgm_moonlit_reef";

    /// <summary>
    /// The engine goes to the caller, who has to dispose it; the tests do so with a using block or
    /// a using declaration on the returned value.
    /// </summary>
    private static (TestEngine, AudioManager) Start()
    {
        var t = new TestEngine();
        t.Step();
        return (t, AudioManager.Instance);
    }

    private static AudioSource Other(AudioManager audio, AudioSource channel) => audio.AudioSources.Single(s => s != channel);

    [Fact]
    public void Set_up_makes_two_silent_looping_music_channels_an_effects_channel_and_a_listener_only_when_the_scene_has_none()
    {
        var (t, audio) = Start();
        // A block and not a using declaration, so that the first engine is gone before the second
        // one starts and Instance then belongs to the second.
        using (t)
        {
            Assert.Equal(2, audio.AudioSources.Count);
            Assert.All(audio.AudioSources, s => Assert.True(s is { Volume: 0f, Loop: true, IsPlaying: false, PlayOnAwake: false }));
            Assert.True(audio.SeAudioSource is { Volume: 1f, Loop: false, IsPlaying: false });
            Assert.NotNull(audio.GetComponent<AudioListener>());
            Assert.Same(audio, AudioManager.Instance);
            Assert.Equal("AudioManager", audio.GameObject.Name);
        }

        using var withListener = new TestEngine(e => e.Scenes.Register("heard", _ => new GameObject("Ears").AddComponent<AudioListener>()), "heard");
        withListener.Step();
        Assert.Null(AudioManager.Instance.GetComponent<AudioListener>());
    }

    [Fact]
    public void The_current_track_is_not_restarted_and_another_starts_at_once_at_the_target_volume()
    {
        var (t, audio) = Start();
        using var _ = t;
        audio.TargetVolume = 0.8f;
        audio.PlayBgm(Tidepool);
        var first = audio.CurrentAudioSource!;
        Assert.Same(audio.AudioSources[0], first);
        Assert.True(first is { IsPlaying: true, Volume: 0.8f });
        // A second of playing makes a restart visible: if either call below began the track again,
        // Time would be near 0 and not near 1.
        t.RunFor(1);
        audio.PlayBgm(Tidepool);
        audio.PlayBgmCrossFade(Tidepool);
        Assert.Same(first, audio.CurrentAudioSource);
        Assert.InRange(first.Time, 0.95f, 1.05f);
        Assert.False(audio.IsFadingOut || audio.IsFadingIn);

        audio.PlayBgm(Reef);
        Assert.Same(audio.AudioSources[0], audio.CurrentAudioSource);
        Assert.Equal(Reef, audio.CurrentAudioSource!.Clip!.Name);
        Assert.Equal(0f, audio.CurrentAudioSource.Time);
        Assert.False(audio.AudioSources[1].IsPlaying);
    }

    [Fact]
    public void Unknown_names_log_their_kind_line_and_while_muted_nothing_starts_and_nothing_is_logged()
    {
        var (t, audio) = Start();
        using var _ = t;
        audio.PlayBgm("no_such_track");
        audio.PlayBgmCrossFade("no_such_track");
        audio.PlaySe("no_such_effect");
        // One line per failed call, in call order: the direct start and the cross-fade log the
        // same music text, the effect its own.
        Assert.Equal(
            ["BGM名[no_such_track]が見つかりません。", "BGM名[no_such_track]が見つかりません。", "SE名[no_such_effect]が見つかりません。"],
            t.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));

        t.Logs.Clear();
        audio.MuteMode = true;
        audio.PlayBgm("no_such_track");
        audio.PlayBgm(Tidepool);
        audio.PlayBgmCrossFade(Reef);
        audio.PlaySe("no_such_effect");
        audio.PlaySe("point");
        t.Step(10);
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level != LogLevel.Info);
        Assert.Null(audio.CurrentAudioSource);
        Assert.DoesNotContain(audio.AudioSources.Append(audio.SeAudioSource), s => s.IsPlaying || s.OneShotCount > 0);

        // a start dropped while muted is not remembered for later
        audio.MuteMode = false;
        t.Step(10);
        Assert.DoesNotContain(audio.AudioSources, s => s.IsPlaying);
    }

    [Theory]
    [InlineData(1.0f, 0)]
    [InlineData(0.5f, 30)]
    public void A_cross_fade_starts_the_new_track_after_its_delay_and_fades_both_linearly_over_the_fade_time(float ratio, int startFrame)
    {
        var (t, audio) = Start();
        using var _ = t;
        // The delay is (1 - ratio) × fade time. With the fade time of 1 s a ratio of 1 gives no
        // delay and 0.5 gives 0.5 s, which is 30 frames.
        audio.CrossFadeRatio = ratio;
        audio.PlayBgm(Tidepool);
        var old = audio.CurrentAudioSource!;
        audio.PlayBgmCrossFade(Reef);
        // The new channel becomes current at the call, even when its track only starts after the
        // delay.
        var next = audio.CurrentAudioSource!;
        Assert.NotSame(old, next);
        Assert.Equal(Reef, next.Clip!.Name);

        // frames of 1/60 s: the new track starts in the frame its delay ends, then both move in straight lines
        var frame = 0;
        // The limit of 120 frames ends the loop if the track never starts; the frame count below
        // then fails the test.
        while (!next.IsPlaying && frame < 120) { t.Step(); frame++; }
        Assert.Equal(startFrame, frame);
        Assert.True(old.IsPlaying, "the old track stopped before the new one started");
        t.Step(30);
        Assert.Equal(0.5f, next.Volume, 0.01f);
        // The old track fades from the call on, the new one from its own start. With ratio 0.5 the
        // old one has used up its 60 frames here and is at 0, while the new one is at 0.5.
        Assert.Equal(1f - (startFrame + 30) / 60f, old.Volume, 0.01f);
        t.RunFor(1.1);
        Assert.True(next is { IsPlaying: true, Volume: 1f });
        Assert.True(old is { IsPlaying: false, Clip: null, Volume: 0f });
        Assert.False(audio.IsFadingIn || audio.IsFadingOut);
    }

    [Fact]
    public void A_stop_fades_the_track_out_and_stops_it_and_its_channel_stays_current()
    {
        var (t, audio) = Start();
        using var _ = t;
        audio.TimeToFade = 0.25f;
        audio.PlayBgm(Tidepool);
        var channel = audio.CurrentAudioSource!;
        audio.StopBgm();
        // 0.25 s is 15 frames: after 12 the volume is 1 - 12 / 15 = 0.2, and after 16 the fade is
        // over.
        t.Step(12);
        Assert.True(channel.IsPlaying);
        Assert.Equal(0.2f, channel.Volume, 0.01f);
        t.Step(4);
        Assert.True(channel is { IsPlaying: false, Volume: 0f, Clip: null });
        Assert.Same(channel, audio.CurrentAudioSource);
        Assert.False(audio.IsFadingOut);
    }

    [Fact]
    public void A_stop_then_another_track_stops_the_fade_and_both_channels_and_the_fade_never_comes_back()
    {
        var (t, audio) = Start();
        using var _ = t;
        audio.PlayBgm(Tidepool);
        audio.StopBgm();
        t.RunFor(0.3);
        Assert.True(audio.IsFadingOut);
        audio.PlayBgm(Reef);
        Assert.False(audio.IsFadingOut || audio.IsFadingIn);
        Assert.True(audio.CurrentAudioSource is { IsPlaying: true, Volume: 1f } current && current == audio.AudioSources[0]);
        Assert.False(audio.AudioSources[1].IsPlaying);
        // Runs well past the 1 s the broken-off fade would have needed, so a leftover of it would
        // have lowered the volume or stopped the channel.
        t.RunFor(1.5);
        Assert.True(audio.CurrentAudioSource is { IsPlaying: true, Volume: 1f, Clip.Name: Reef });
    }

    [Fact]
    public void Stopping_at_once_during_a_cross_fade_ends_its_fades_so_nothing_starts_afterwards()
    {
        var (t, audio) = Start();
        using var _ = t;
        audio.CrossFadeRatio = 0.5f;
        audio.PlayBgm(Tidepool);
        audio.PlayBgmCrossFade(Reef);
        // With ratio 0.5 the new track is due at 0.5 s, so at 0.2 s it is still waiting while the
        // old one fades. The 2 s afterwards pass the moment at which it would have started.
        t.RunFor(0.2);
        audio.StopBgmImmediately();
        t.RunFor(2);
        Assert.DoesNotContain(audio.AudioSources, s => s.IsPlaying);

        // and a track started right after a stopped stop-fade keeps playing
        audio.PlayBgm(Tidepool);
        audio.StopBgm();
        // The second stop arrives while the first one's fade is running; neither may reach the
        // track started next.
        audio.StopBgm();
        t.RunFor(0.3);
        audio.PlayBgm(Reef);
        t.RunFor(1.5);
        Assert.True(audio.CurrentAudioSource is { IsPlaying: true, Volume: 1f, Clip.Name: Reef });
    }

    [Fact]
    public void An_effect_plays_at_its_volume_with_the_channel_at_its_pitch_and_the_next_one_resets_the_pitch()
    {
        var (t, audio) = Start();
        using var _ = t;
        audio.LoadSe("point");
        var clip = audio.AudioClipDict["point"];
        Assert.True(t.RunUntilDone(() => clip.IsReady), "the effect did not render");
        var mixer = AudioSystem.For(t.Engine);

        // Mixes one block and gives its root mean square, a measure of loudness that grows in
        // proportion to amplitude, so half the volume must give half the value. The channel is
        // stopped afterwards, so that the next effect is measured alone and OneShotCount starts
        // from 0 again.
        double Rms()
        {
            var mix = mixer.Mix(8192);
            double sum = 0;
            foreach (var v in mix) sum += v * v;
            audio.SeAudioSource.Stop();
            return Math.Sqrt(sum / mix.Length);
        }

        audio.PlaySe("point", 1f, 1f);
        var full = Rms();
        audio.PlaySe("point", 1f, 0.5f);
        Assert.Equal(full / 2, Rms(), full * 0.01);

        audio.PlaySe("point", 0.5f, 0.5f);
        Assert.Equal(0.5f, audio.SeAudioSource.Pitch);
        Assert.Equal(1, audio.SeAudioSource.OneShotCount);
        audio.PlaySe("point");
        Assert.Equal(1f, audio.SeAudioSource.Pitch);
        Assert.Equal(2, audio.SeAudioSource.OneShotCount);
    }

    [Fact]
    public void Music_and_effects_share_one_cache_keyed_by_the_clips_own_name()
    {
        var (t, audio) = Start();
        using var _ = t;
        // there is no music file "point": the effect loaded first answers for both
        Assert.False(audio.isExistBgm("point"));
        audio.LoadSe("point");
        Assert.True(audio.isExistBgm("point"));
        audio.PlayBgm("point");
        Assert.Same(audio.AudioClipDict["point"], audio.CurrentAudioSource!.Clip);

        audio.LoadBgm(Tidepool);
        audio.LoadBgm(Tidepool);
        // Loading the same track twice leaves one entry. The keys are sorted so that the check
        // does not depend on the order of loading.
        Assert.Equal([Tidepool, "point"], audio.AudioClipDict.Keys.Order(StringComparer.Ordinal));
        Assert.Same(audio.AudioClipDict[Tidepool], t.Engine.Resources.Load<AudioClip>(AudioManager.BGM_PATH + Tidepool));
        Assert.True(audio.isExistSe(Tidepool));
    }

    [Fact]
    public void The_debug_panel_lists_the_cached_clips_marks_the_current_one_and_plays_and_stops_them()
    {
        var (t, audio) = Start();
        using var _ = t;
        audio.DebugMode = true;
        t.Step();
        Assert.Contains(AudioDebugPanel.EmptyText, t.Texts());

        audio.LoadBgm(Tidepool);
        audio.LoadBgm(Reef);
        audio.LoadSe("point");
        t.Step();
        Assert.DoesNotContain(AudioDebugPanel.EmptyText, t.Texts());
        Assert.Contains("TargetVolume 1.00   TimeToFade 1.00   CrossFadeRatio 1.00", t.Texts());
        t.Click("Play " + Tidepool);
        t.Step();
        Assert.True(audio.CurrentAudioSource is { IsPlaying: true, Clip.Name: Tidepool });
        Assert.Contains(AudioDebugPanel.CurrentMark + Tidepool, t.Texts());
        Assert.Contains(Reef, t.Texts());
        // An effect goes to its own channel, so the music's clip stays as it was even though the
        // panel lists both kinds together.
        t.Click("Play point");
        Assert.Equal(1, audio.SeAudioSource.OneShotCount);
        Assert.Same(audio.AudioClipDict[Tidepool], audio.CurrentAudioSource!.Clip);
        t.Click("Play " + Reef);
        t.Step();
        Assert.True(audio.IsFadingIn && audio.IsFadingOut, "Play of a track cross-fades to it");
        Assert.Contains(AudioDebugPanel.CurrentMark + Reef, t.Texts());
        t.Click("Stop Immediately");
        // Stopping at once clears the current channel, unlike StopBgm, which leaves it in place
        // after the fade.
        Assert.Null(audio.CurrentAudioSource);

        audio.DebugMode = false;
        t.Step();
        Assert.DoesNotContain("Audio", t.Texts());
    }
}
