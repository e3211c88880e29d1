using NVorbis;

namespace Zundle.Platform.Audio;

/// <summary>
/// Makes clips loadable by resource path ("Audio/SE/buy"): data/Audio/SE/buy.wav (PCM), .ogg (Vorbis) or
/// .score (our text score, see <see cref="Score"/>). The file is checked when it is loaded; its samples are
/// decoded or rendered on first use, and a render starts at once in the background so it is usually ready
/// before the clip is played. A missing or broken clip writes an error line and yields null.
/// </summary>
public static class AudioResources
{
    public static readonly string[] Extensions = [".wav", ".ogg", ".score"];

    public static void Register(Resources resources) => resources.RegisterLoader(path => Load(resources, path));

    private static AudioClip? Load(Resources resources, string path)
    {
        var file = resources.Resolve(path, Extensions);
        if (file is null)
        {
            Log.Error($"audio clip not found: {path}");
            return null;
        }
        var name = Path.GetFileNameWithoutExtension(file);
        try
        {
            switch (Path.GetExtension(file).ToLowerInvariant())
            {
                case ".wav":
                {
                    var (samples, rate, channels) = WavFile.Read(File.ReadAllBytes(file));
                    return AudioClip.FromSamples(name, samples, rate, channels);
                }
                case ".ogg":
                {
                    var clip = FromOgg(name, File.ReadAllBytes(file));
                    clip.Prepare();
                    return clip;
                }
                default:
                {
                    var clip = FromScore(name, File.ReadAllText(file));
                    clip.Prepare();
                    return clip;
                }
            }
        }
        catch (Exception e) when (e is InvalidDataException or ScoreException or IOException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"audio clip broken: {path}: {e.Message}");
            return null;
        }
    }

    // a score longer than this is played as it renders instead of being kept whole: a music track whole is
    // about 16 MB of samples, an effect a few hundred kB
    private const double StreamAboveSeconds = 10;

    /// <summary>
    /// A clip that renders the score on first use (the score is parsed now, so a broken one fails here); a long one
    /// is streamed, its render made once for its gain and then again as it plays.
    /// </summary>
    public static AudioClip FromScore(string name, string scoreText)
    {
        var score = Score.Parse(scoreText);
        var (loopStart, loopEnd) = Synthesizer.LoopFrames(score);
        var frames = Synthesizer.FrameCount(score);
        if (score.Loop is null) (loopStart, loopEnd) = (0, 0);
        if (frames <= StreamAboveSeconds * Synthesizer.SampleRate)
            return AudioClip.Deferred(name, Synthesizer.SampleRate, 2, frames, () => Synthesizer.Render(score), loopStart, loopEnd);
        return AudioClip.Streamed(name, Synthesizer.SampleRate, 2, frames, () =>
        {
            var track = ScoreTrack.Make(score, Synthesizer.SampleRate);
            return () => new ScoreStream(track);
        }, () => Synthesizer.Render(score), loopStart, loopEnd);
    }

    /// <summary>A clip over an Ogg Vorbis file, decoded on first use.</summary>
    public static AudioClip FromOgg(string name, byte[] bytes)
    {
        int rate, channels, frames;
        using (var probe = new VorbisReader(new MemoryStream(bytes), closeOnDispose: true))
        {
            rate = probe.SampleRate;
            channels = probe.Channels;
            frames = (int)probe.TotalSamples;
        }
        if (channels is < 1 || rate <= 0 || frames <= 0) throw new InvalidDataException("empty or unreadable Vorbis stream");
        var outChannels = Math.Min(channels, 2);
        return AudioClip.Deferred(name, rate, outChannels, frames, () =>
        {
            using var reader = new VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
            var all = new float[frames * channels];
            var read = 0;
            while (read < all.Length)
            {
                var n = reader.ReadSamples(all, read, all.Length - read);
                if (n <= 0) break;
                read += n;
            }
            if (channels == outChannels) return all;
            var two = new float[frames * 2];
            for (var f = 0; f < frames; f++) { two[f * 2] = all[f * channels]; two[f * 2 + 1] = all[f * channels + 1]; }
            return two;
        });
    }
}
