namespace Zundle.Platform.Audio;

/// <summary>
/// A sound: interleaved samples in -1..1 at a sample rate, mono or stereo. A clip made from a score or a
/// compressed file knows its length at once and makes its samples on first use (once, on any thread; a second
/// caller waits for the first), so loading a clip by name costs nothing until it is played. A streamed clip (a
/// long track) is never kept whole: what it needs from the whole is made on first use, and each player reads
/// its samples through its own <see cref="ClipStream"/> as it plays.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]>? _samples;
    private readonly Lazy<Func<ClipStream>>? _streams;
    private readonly Func<float[]>? _whole;

    private AudioClip(string name, int frequency, int channels, int frameCount, Lazy<float[]>? samples, int loopStart, int loopEnd,
        Lazy<Func<ClipStream>>? streams = null, Func<float[]>? whole = null)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        Name = name;
        Frequency = frequency;
        Channels = channels;
        FrameCount = frameCount;
        _samples = samples;
        _streams = streams;
        _whole = whole;
        LoopStart = Math.Clamp(loopStart, 0, frameCount);
        LoopEnd = loopEnd <= LoopStart || loopEnd > frameCount ? frameCount : loopEnd;
    }

    /// <summary>The clip's own name: its file name without extension.</summary>
    public string Name { get; }

    /// <summary>Sample rate in frames per second.</summary>
    public int Frequency { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Number of frames (one sample per channel).</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => FrameCount / (float)Frequency;

    /// <summary>First frame of the looped part: a looping source comes back here from <see cref="LoopEnd"/>.</summary>
    public int LoopStart { get; }

    /// <summary>Frame after the looped part (the clip's end unless a score says otherwise).</summary>
    public int LoopEnd { get; }

    /// <summary>The frame a player stops at, or comes back round from to <see cref="LoopStart"/> when it loops.</summary>
    public int PlayEnd(bool looping) => looping && LoopEnd > LoopStart ? LoopEnd : FrameCount;

    /// <summary>True when making the samples in the background failed (the clip stays silent).</summary>
    public bool HasFailed { get; private set; }

    /// <summary>True once the samples exist (for a streamed clip: once it can be played).</summary>
    public bool IsReady => _samples?.IsValueCreated ?? _streams!.IsValueCreated;

    /// <summary>True when the clip is played through streams rather than kept whole.</summary>
    public bool IsStreamed => _streams is not null;

    private int _preparing;

    /// <summary>Starts making the samples on a worker thread, once; a player that must not wait asks for this first.</summary>
    public void Prepare()
    {
        if (IsReady || Interlocked.Exchange(ref _preparing, 1) == 1) return;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                if (_samples is not null) _ = _samples.Value;
                else _ = _streams!.Value;
            }
            catch (Exception e)
            {
                HasFailed = true;
                Log.Error($"audio clip {Name} failed to render: {e.Message}");
            }
        });
    }

    /// <summary>
    /// The interleaved samples (made now when they do not exist yet). Never change them. A streamed clip makes them
    /// whole afresh on every call and keeps none: for tools and tests, not for playing.
    /// </summary>
    public float[] Samples => _samples?.Value ?? _whole!();

    /// <summary>A new reader of a streamed clip from its start (made ready now when it is not yet).</summary>
    public ClipStream OpenStream() =>
        _streams is null ? throw new InvalidOperationException($"{Name} is not a streamed clip") : _streams.Value();

    /// <summary>The samples as 16-bit PCM, rounded and clamped.</summary>
    public short[] ToPcm16()
    {
        var s = Samples;
        var pcm = new short[s.Length];
        for (var i = 0; i < s.Length; i++) pcm[i] = ToShort(s[i]);
        return pcm;
    }

    internal static short ToShort(float v) => (short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767f);

    /// <summary>A clip over samples already in memory (interleaved).</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int frequency, int channels, int loopStart = 0, int loopEnd = 0)
    {
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames");
        return new AudioClip(name, frequency, channels, interleaved.Length / channels, new Lazy<float[]>(interleaved), loopStart, loopEnd);
    }

    /// <summary>A clip over 16-bit PCM samples (interleaved).</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> interleaved, int frequency, int channels)
    {
        var f = new float[interleaved.Length];
        for (var i = 0; i < f.Length; i++) f[i] = interleaved[i] / 32768f;
        return FromSamples(name, f, frequency, channels);
    }

    /// <summary>A clip whose samples are made by <paramref name="make"/> on first use; it must give exactly that many frames.</summary>
    public static AudioClip Deferred(string name, int frequency, int channels, int frameCount, Func<float[]> make, int loopStart = 0, int loopEnd = 0) =>
        new(name, frequency, channels, frameCount, new Lazy<float[]>(() =>
        {
            var s = make();
            if (s.Length != frameCount * channels) Array.Resize(ref s, frameCount * channels);
            return s;
        }, LazyThreadSafetyMode.ExecutionAndPublication), loopStart, loopEnd);

    /// <summary>
    /// A clip played through streams: <paramref name="prepare"/> does once what needs the whole clip and gives a
    /// maker of readers; <paramref name="whole"/> makes all its samples at once (exactly what the readers give).
    /// </summary>
    public static AudioClip Streamed(string name, int frequency, int channels, int frameCount, Func<Func<ClipStream>> prepare, Func<float[]> whole,
        int loopStart = 0, int loopEnd = 0) =>
        new(name, frequency, channels, frameCount, null, loopStart, loopEnd,
            new Lazy<Func<ClipStream>>(prepare, LazyThreadSafetyMode.ExecutionAndPublication), whole);

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s, {Frequency} Hz, {Channels} ch)";
}

/// <summary>
/// A clip's samples made in order as they are read, for a clip too long to keep whole. One reader at a time; going
/// back may start the making again from the beginning.
/// </summary>
public abstract class ClipStream
{
    /// <summary>The next frame <see cref="Read"/> gives.</summary>
    public abstract int Position { get; }

    /// <summary>Moves to a frame of the clip.</summary>
    public abstract void Seek(int frame);

    /// <summary>The next frames, interleaved, into <paramref name="interleaved"/> (never past the clip's end).</summary>
    public abstract void Read(Span<float> interleaved);
}
