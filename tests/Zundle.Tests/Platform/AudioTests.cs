/*
 * Covers the audio chain from score text or sound file to mixed samples. Score.Parse turns text
 * into timed notes, Synthesizer renders those to interleaved stereo, and AudioResources wraps
 * scores and files as clips, streaming a long score and keeping a short one whole. AudioSource
 * channels play the clips, and AudioSystem.Mix adds them up and moves their positions on. Tests of
 * playback build a TestEngine and move time either by stepping it or by asking for frames from the
 * mix, so expected positions can be worked out exactly.
 */
using Zundle.Platform;
using Zundle.Platform.Audio;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform;

public class AudioTests
{
    /// <summary>
    /// A length holds until the next one is given, and rests take time without counting as notes.
    /// In the first row c4 lasts 1 beat and d4, the rest and e4 last 2 each, which makes 7 beats
    /// and 3 notes. In the fourth, instrument names ignore case and a group spans lines: two rounds
    /// of 0.25 + 0.25, then a4 at 0.25, give 1.25. In the last, each instrument counts from beat 0,
    /// and octave=-1 lowers c4 from 60 to 48.
    /// </summary>
    public static TheoryData<string, int, double, int> GoodScores => new()
    {
        // text, notes, end beat, MIDI number of the first note
        { "instrument a sine\na: c4 d4:2 r e4", 3, 7, 60 },
        { "tempo 90 # a comment\ninstrument a pluck volume=0.3\na: f#4:1/2 bb3 | [c4 e4 g4]:2", 5, 3, 66 },
        { "instrument a marimba\na: ( [c5 e5]:0.5 )x3", 6, 1.5, 72 },
        { "instrument A bell\na: ( c6:0.25\nA: d6 )x2\na: a4", 5, 1.25, 84 },
        { "instrument p pad octave=-1\ninstrument q square\np: c4:4\nq: r:2 g4:4", 2, 6, 48 },
    };

    [Theory]
    [MemberData(nameof(GoodScores))]
    public void Scores_parse_into_notes_in_time(string text, int notes, double endBeat, int firstMidi)
    {
        var score = Score.Parse(text);
        Assert.Equal(notes, score.Notes.Count);
        Assert.Equal(endBeat, score.EndBeat, 6);
        var first = score.Notes[0].Frequency;
        // Turns the frequency back into a MIDI number: A4 is 440 Hz and number 69, and each
        // doubling adds 12.
        Assert.Equal(firstMidi, 69 + 12 * Math.Log2(first / 440.0), 3);
    }

    [Theory]
    [InlineData("instrument a sine\na: h4", 2, "not a note")]
    [InlineData("instrument a sine\nb: c4", 2, "no instrument")]
    [InlineData("tempo fast\ninstrument a sine\na: c4", 1, "not a number")]
    [InlineData("tempo 1000\ninstrument a sine\na: c4", 1, "outside")]
    [InlineData("instrument a kazoo\na: c4", 1, "unknown instrument kind")]
    [InlineData("instrument a sine loud=1\na: c4", 1, "unknown instrument key")]
    [InlineData("instrument a sine\na: ( c4 d4\na: e4", 2, "not closed")]
    [InlineData("instrument a sine\na: c4 )x2", 2, "without its (")]
    [InlineData("instrument a sine\na: [c4 e4", 2, "chord")]
    [InlineData("swing 3\ninstrument a sine\na: c4", 1, "unknown statement")]
    [InlineData("instrument a sine\nloop 8 4\na: c4", 0, "loop")]
    [InlineData("instrument a sine", 0, "no notes")]
    public void Broken_scores_name_the_line_and_the_fault(string text, int line, string message)
    {
        var e = Assert.Throws<ScoreException>(() => Score.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Every_instrument_renders_the_same_samples_twice_within_full_scale()
    {
        var kinds = Enum.GetNames<InstrumentKind>();
        // Each instrument kind enters a quarter beat after the one before with a half-beat chord,
        // so neighbours overlap while all the effects are on.
        var text = "tempo 120\nseed 5\nlowpass 3000\necho 0.5 0.4 0.3\nreverb 0.4 0.8\nvolume 4\n" +
                   string.Join("\n", kinds.Select(k => $"instrument {k} {k} glide=3 vibrato=10")) + "\n" +
                   string.Join("\n", kinds.Select((k, i) => $"{k}: r:{(i + 1) * 0.25} [c3 g4 e6 c8]:0.5"));
        var score = Score.Parse(text);
        var a = Synthesizer.Render(score);
        // Parsed afresh, so equality also shows that the noise depends on the seed in the text and
        // not on state left by the first render.
        var b = Synthesizer.Render(Score.Parse(text));
        Assert.Equal(a, b);
        Assert.Equal(Synthesizer.FrameCount(score) * 2, a.Length);
        Assert.All(a, v => Assert.InRange(v, -1f, 1f));
        // "volume 4" would clip: the render is held under -1 dBFS instead
        Assert.InRange(a.Max(Math.Abs), 0.5f, 0.892f);
    }

    [Fact]
    public void A_looped_score_ends_at_its_loop_and_folds_its_ringing_onto_the_start()
    {
        var score = Score.Parse("tempo 60\nloop 0 2\nreverb 0.5 0.9\ninstrument a pluck\na: c4:1 e4:1");
        var s = Synthesizer.Render(score);
        // At tempo 60 a beat is one second, so 2 beats × 44100 frames × 2 channels gives 176400
        // samples. The ringing adds no length.
        Assert.Equal(2 * 44100 * 2, s.Length);
        var clip = AudioResources.FromScore("looped", "tempo 60\nloop 1 2\ninstrument a sine\na: c4:2");
        // Loop points are in frames, not samples: beats 1 and 2 become 44100 and 88200.
        Assert.Equal((44100, 88200), (clip.LoopStart, clip.LoopEnd));
        // the first samples of the loop already carry what rang on past its end
        Assert.True(s.Take(200).Max(Math.Abs) > 1e-4f, "nothing folded onto the loop's start");
    }

    // a long track with a loop that starts late, and everything whose state runs on from chunk to chunk
    private const string LongScore = "tempo 60\nseed 4\nnormalize -6\nlowpass 2500\necho 0.75 0.5 0.3\nreverb 0.4 0.8\nloop 2 14\n" +
                                     "instrument p pluck bright=0.7\ninstrument w pad release=2.5 vibrato=8\ninstrument b bell glide=2\n" +
                                     "p: ( c4:0.5 e4 g4 b4 )x7\nw: [c3 g3]:6 [f3 a3]:7\nb: r:1.25 ( e6:3 )x4";

    [Fact]
    public void A_long_score_streams_exactly_its_whole_render_from_any_place()
    {
        // The pluck line fills 7 × 4 × 0.5 = 14 beats, just up to the loop's end at 14 seconds, or
        // frame 617400.
        var clip = AudioResources.FromScore("long", LongScore);
        Assert.True(clip.IsStreamed);
        var whole = Synthesizer.Render(Score.Parse(LongScore));
        Assert.Equal(whole, clip.Samples);
        var stream = clip.OpenStream();
        var read = new float[whole.Length];
        // Fixed seed, so a failure repeats. Chunks run from 1 to 8999 frames and so cut through
        // the stream's own blocks at uneven places.
        var random = new Random(7);
        for (var at = 0; at < clip.FrameCount;)
        {
            var n = Math.Min(random.Next(1, 9000), clip.FrameCount - at);
            stream.Read(read.AsSpan(at * 2, n * 2));
            at += n;
        }
        // Compares bytes, not rounded values: filters, echo and reverb must carry their state over
        // each chunk border without a single bit of drift.
        Assert.True(System.Runtime.InteropServices.MemoryMarshal.AsBytes(read.AsSpan()).SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(whole.AsSpan())),
            "the stream differs from the whole render");
        // One place just inside the loop, one before it (it starts at frame 88200), and one whose
        // 700 frames end exactly at the clip's end.
        foreach (var frame in new[] { clip.LoopStart + 5, 12345, clip.FrameCount - 700 })
        {
            stream.Seek(frame);
            var part = new float[1400];
            stream.Read(part);
            Assert.Equal(whole.AsSpan(frame * 2, part.Length).ToArray(), part);
        }
        // a short score is kept whole, as the effects fired over and over are
        Assert.False(AudioResources.FromScore("short", "instrument a sine\na: c4").IsStreamed);
    }

    [Fact]
    public void A_streamed_track_mixes_as_its_whole_samples_would_round_its_loop_and_holds_its_place_while_not_yet_made()
    {
        using var t = new TestEngine();
        var system = AudioSystem.For(t.Engine);
        var go = new GameObject("audio");
        go.AddComponent<AudioListener>();
        var music = go.AddComponent<AudioSource>();
        var clip = AudioResources.FromScore("long", LongScore);
        var whole = clip.Samples;
        // Playback of a streamed clip needs its opening made first, so the engine runs until the
        // clip reports itself ready.
        clip.Prepare();
        Assert.True(t.RunUntilDone(() => clip.IsReady), "the track was not made ready");
        music.Clip = clip;
        music.Loop = true;
        music.Play();
        const int frames = 1024;
        var heard = 0;
        var held = 0;
        // once round the loop and well into the second time
        while (heard < clip.LoopEnd + clip.Frequency)
        {
            // Time is a float in seconds. Near 14 seconds its error is a small fraction of a
            // frame, so rounding gives the exact frame back.
            var before = (int)Math.Round(music.Time * (double)clip.Frequency);
            var mix = system.Mix(frames).ToArray();
            var after = (int)Math.Round(music.Time * (double)clip.Frequency);
            // A smaller position means the loop wrapped. From 617000 to 88824, that is 400 frames
            // up to the end at 617400 plus 624 from the start at 88200: 1024 in all.
            var moved = after >= before ? after - before : clip.LoopEnd - before + after - clip.LoopStart;
            Assert.InRange(moved, 0, frames);
            for (var k = 0; k < frames; k++)
            {
                var frame = before + k;
                if (frame >= clip.LoopEnd) frame -= clip.LoopEnd - clip.LoopStart;
                // Frames past those moved must be silent: when the stream has no more ready, the
                // source waits in place instead of skipping ahead. At default volume and pitch the
                // rest must match exactly.
                var (l, r) = k < moved ? (whole[frame * 2], whole[frame * 2 + 1]) : (0f, 0f);
                if (mix[k * 2] != l || mix[k * 2 + 1] != r)
                    Assert.Fail($"frame {k} of a mix from {before}: heard ({mix[k * 2]}, {mix[k * 2 + 1]}), the track has ({l}, {r})");
            }
            heard += moved;
            // A short mix means the background work is behind. The pause gives it time, and the
            // limit below turns a stall into a failure.
            if (moved < frames) { held++; Thread.Sleep(1); }
            Assert.True(held < 10000, "the stream never caught up");
        }
        music.Stop();
        Assert.Equal(0f, music.Time);
    }

    [Fact]
    public void The_games_sounds_load_by_name_and_the_effects_render_cleanly()
    {
        using var t = new TestEngine();
        foreach (var name in new[] { "buy", "count", "se_good", "se_great", "point", "shine3" })
        {
            var clip = t.Engine.Resources.Load<AudioClip>("Audio/SE/" + name);
            Assert.NotNull(clip);
            Assert.Equal(name, clip.Name);
            Assert.InRange(clip.Length, 0.05f, 4f);
            var s = clip.Samples;
            var peak = s.Max(Math.Abs);
            // The lower bound catches effects that came out nearly silent, the upper one those
            // above -1 dBFS.
            Assert.InRange(peak, 0.2f, 0.892f);
        }
        var music = t.Engine.Resources.ListFolder("Audio/BGM");
        Assert.InRange(music.Count, 2, 4);
        foreach (var path in music)
        {
            var clip = t.Engine.Resources.Load<AudioClip>(path)!;
            Assert.InRange(clip.Length, 30f, 60f);
            // The music loops over its full length, with no lead-in before the loop.
            Assert.Equal((0, clip.FrameCount), (clip.LoopStart, clip.LoopEnd));
        }
        // Loading reports trouble through the log, so anything above Info here means a sound was
        // found faulty.
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Wav_files_round_trip_and_load_as_clips_named_by_their_file()
    {
        var samples = Enumerable.Range(0, 2000).Select(i => (float)Math.Sin(i * 0.05) * 0.7f).ToArray();
        var bytes = WavFile.Write(samples, 22050, 2);
        var (back, rate, channels) = WavFile.Read(bytes);
        Assert.Equal((22050, 2, samples.Length), (rate, channels, back.Length));
        // The allowed difference is about two steps of 16-bit audio.
        for (var i = 0; i < samples.Length; i++) Assert.Equal(samples[i], back[i], 1f / 16000);

        // a writer that was stopped never filled in the data size: the rest of the file is the data
        bytes[40] = bytes[41] = bytes[42] = bytes[43] = 0;
        // Bytes 40 to 43 hold the data size in a plain 44-byte header. The zeroed version is also
        // what gets saved as tone.wav below, so loading by name meets the same case.
        Assert.Equal(samples.Length, WavFile.Read(bytes).Samples.Length);
        // A RIFF file of another kind must be refused, not read as sound.
        Assert.Throws<InvalidDataException>(() => WavFile.Read("RIFF0000AVI "u8));

        var dir = TestEngine.NewDataDirectory();
        Directory.CreateDirectory(Path.Combine(dir, "Audio", "SE"));
        File.WriteAllBytes(Path.Combine(dir, "Audio", "SE", "tone.wav"), bytes);
        File.WriteAllBytes(Path.Combine(dir, "Audio", "SE", "junk.wav"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(dir, "Audio", "SE", "bad.score"), "instrument a sine\na: c4 q9");
        var logs = new CapturingLogSink();
        Log.Sink = logs;
        var resources = new Resources(dir);
        AudioResources.Register(resources);
        var clip = resources.Load<AudioClip>("Audio/SE/tone")!;
        // 2000 samples in 2 channels make 1000 frames. The clip's name is the file name without
        // folder or extension.
        Assert.Equal(("tone", 22050, 2, 1000), (clip.Name, clip.Frequency, clip.Channels, clip.FrameCount));
        // Broken and missing clips come back as null with an error logged, so a bad file does not
        // throw into the code that loads it. For a score the log also names the faulty line.
        Assert.Null(resources.Load<AudioClip>("Audio/SE/junk"));
        Assert.Null(resources.Load<AudioClip>("Audio/SE/bad"));
        Assert.Null(resources.Load<AudioClip>("Audio/SE/nothing"));
        Assert.True(logs.Contains("audio clip broken: Audio/SE/junk", LogLevel.Error));
        Assert.True(logs.Contains("audio clip broken: Audio/SE/bad: line 2", LogLevel.Error));
        Assert.True(logs.Contains("audio clip not found: Audio/SE/nothing", LogLevel.Error));
    }

    [Fact]
    public void An_ogg_file_decodes_on_first_use()
    {
        using var t = new TestEngine();
        var clip = t.Engine.Resources.Load<AudioClip>("Fixture/tone")!; // half a second of A 440 at half scale, made with sox
        Assert.Equal(("tone", 22050, 1), (clip.Name, clip.Frequency, clip.Channels));
        Assert.Equal(0.5f, clip.Length, 2);
        var s = clip.Samples;
        Assert.Equal(0.5f, s.Max(), 1);
        // Counts upward zero crossings, one for each cycle: 440 Hz for half a second gives about
        // 220. This catches a wrong rate or pitch that length and peak would miss.
        var crossings = Enumerable.Range(1, s.Length - 1).Count(i => s[i - 1] < 0 && s[i] >= 0);
        Assert.InRange(crossings, 215, 225);
    }

    // one second of a constant level at 1000 frames a second: easy to reason about in frames and in sums
    private static AudioClip Flat(string name, float level = 0.5f, float seconds = 1f) =>
        AudioClip.FromSamples(name, Enumerable.Repeat(level, (int)(1000 * seconds)).ToArray(), 1000, 1);

    [Fact]
    public void The_silent_back_end_keeps_time_for_play_pause_loop_pitch_and_one_shots()
    {
        using var t = new TestEngine();
        // Without a device nothing pulls samples, so positions must advance with the engine's
        // steps, 60 to the second.
        Assert.False(AudioSystem.For(t.Engine).Output.IsDevice);
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.Clip = Flat("flat");
        Assert.False(source.IsPlaying);
        source.Play();
        t.Step(30);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);

        source.Pause();
        t.Step(30);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);
        source.UnPause();
        // 0.5 s played plus 36 steps (0.6 s) passes the 1 s end, and the source stops and rewinds
        // by itself.
        t.Step(36);
        Assert.False(source.IsPlaying); // ran off the end of a clip that does not loop
        Assert.Equal(0f, source.Time);

        source.Loop = true;
        source.Pitch = 2f;
        source.Play();
        t.Step(45); // 0.75 s at double speed: once round and half-way again
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);

        var effects = new GameObject("se").AddComponent<AudioSource>();
        effects.PlayOneShot(Flat("a", seconds: 0.5f));
        // Each half-second effect lasts 30 steps. The first has had 33 after the next 18 and is
        // gone; the second has had 33 after the last 15.
        t.Step(15);
        effects.PlayOneShot(Flat("b", seconds: 0.5f));
        Assert.Equal(2, effects.OneShotCount);
        // IsPlaying speaks only for the channel's own clip, not for one-shots.
        Assert.False(effects.IsPlaying);
        t.Step(18);
        Assert.Equal(1, effects.OneShotCount);
        t.Step(15);
        Assert.Equal(0, effects.OneShotCount);

        effects.PlayOneShot(Flat("c"));
        source.Stop();
        // Stop also drops one-shots still sounding, not just the main clip.
        effects.Stop();
        Assert.Equal((false, 0, 0f), (source.IsPlaying, effects.OneShotCount, source.Time));
        source.Clip = Flat("other");
        source.Play();
        source.Clip = Flat("third");
        Assert.False(source.IsPlaying); // a new clip stops the channel
    }

    [Fact]
    public void The_mix_sums_channels_at_their_volumes_and_is_heard_only_through_a_listener()
    {
        using var t = new TestEngine();
        var system = AudioSystem.For(t.Engine);
        var go = new GameObject("audio");
        var music = go.AddComponent<AudioSource>();
        // Left at 0.2 and right at -0.2, so swapped or merged channels show up in the sums.
        music.Clip = AudioClip.FromSamples("stereo", Enumerable.Range(0, 88200).Select(i => i % 2 == 0 ? 0.2f : -0.2f).ToArray(), 44100, 2);
        music.Volume = 0.5f;
        music.Play();
        var effects = go.AddComponent<AudioSource>();
        effects.PlayOneShot(AudioClip.FromSamples("mono", Enumerable.Repeat(0.4f, 44100).ToArray(), 44100, 1), 0.5f);
        effects.PlayOneShot(AudioClip.FromSamples("mono2", Enumerable.Repeat(0.4f, 441).ToArray(), 44100, 1), 0.25f);

        // No listener exists yet, so the result is silent, but the channels still move on by 100
        // frames. The counts below depend on that.
        var silent = system.Mix(100).ToArray();
        Assert.All(silent, v => Assert.Equal(0f, v));
        Assert.True(t.Logs.Contains("no enabled AudioListener", LogLevel.Warning));

        var listener = go.AddComponent<AudioListener>();
        var mix = system.Mix(100).ToArray();
        // Music gives ±0.2 × 0.5, and the mono effects add 0.4 × 0.5 and 0.4 × 0.25 equally to
        // both sides: 0.4 on the left, 0.2 on the right.
        Assert.Equal(0.1f + 0.2f + 0.1f, mix[0], 5);
        Assert.Equal(-0.1f + 0.2f + 0.1f, mix[1], 5);
        system.Mix(300); // the short one-shot ends (441 frames)
        Assert.Equal(1, effects.OneShotCount);
        effects.Pitch = 2f; // one-shots follow the channel's pitch: the rest of the long one ends twice as fast
        // 500 of the long effect's 44100 frames are used. The other 43600 take 21800 frames at
        // double speed, which is exactly what is asked for here.
        system.Mix(44100 / 2 - 250);
        Assert.Equal(0, effects.OneShotCount);

        listener.Enabled = false;
        Assert.All(system.Mix(10).ToArray(), v => Assert.Equal(0f, v));
        listener.Enabled = true;
        AudioListener.Volume = 0.5f;
        // Only the music is left: 0.2 × its volume 0.5 × the listener's 0.5.
        Assert.Equal(0.05f, system.Mix(1)[0], 5);
    }
}
