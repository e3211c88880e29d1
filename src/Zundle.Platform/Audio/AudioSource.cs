namespace Zundle.Platform.Audio;

/// <summary>
/// A channel that plays one clip at a time with its own volume, loop flag and pitch, and fires one-shot clips
/// that overlap each other (at the channel's volume times their own, and the channel's current pitch).
/// Pitch scales speed and tone together, as a tape would. Time moves with the audio back end: with a device, as
/// samples are handed to it; without one, by each frame's time.
/// </summary>
public sealed class AudioSource : Component
{
    // more overlapping one-shots than this on one channel drop the oldest
    internal const int MaxOneShots = 32;

    private AudioClip? _clip;
    private float _volume = 1f;
    private readonly Voice _main = new();
    private readonly List<Voice> _oneShots = new();
    private AudioSystem? _system;

    /// <summary>The clip <see cref="Play"/> starts. Changing it stops the channel.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _main.Stop();
            _clip = value;
        }
    }

    /// <summary>Loudness of the channel, 0 to 1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }

    /// <summary>When true, the clip starts again from its loop start when it reaches its end.</summary>
    public bool Loop { get; set; }

    /// <summary>Speed and tone: 1 as recorded, 0.5 an octave lower and twice as long.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>When true, the clip starts as the component starts.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True while the clip plays (not while paused, and not for one-shots).</summary>
    public bool IsPlaying => _main.Active && !IsPaused;

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>How many one-shot clips are sounding.</summary>
    public int OneShotCount => _oneShots.Count;

    /// <summary>Position in the clip in seconds (0 when stopped).</summary>
    public float Time
    {
        get => _clip is null ? 0 : (float)(_main.Position / _clip.Frequency);
        set { if (_clip is not null) _main.Position = Math.Clamp(value, 0, _clip.Length) * (double)_clip.Frequency; }
    }

    /// <summary>Starts the clip from the beginning (again, if it was playing).</summary>
    public void Play()
    {
        IsPaused = false;
        if (_clip is null) { Log.Warning($"{this}: Play with no clip"); return; }
        _main.Start(_clip, 1f, Loop);
    }

    /// <summary>Stops the clip and every one-shot; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        IsPaused = false;
        _main.Stop();
        foreach (var v in _oneShots) v.Stop();
        _oneShots.Clear();
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause() => IsPaused = true;

    /// <summary>Goes on from where <see cref="Pause"/> held.</summary>
    public void UnPause() => IsPaused = false;

    /// <summary>Fires a clip once over whatever plays, at the channel's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) { Log.Warning($"{this}: PlayOneShot with no clip"); return; }
        if (_oneShots.Count >= MaxOneShots)
        {
            _oneShots[0].Stop();
            _oneShots.RemoveAt(0);
        }
        var v = new Voice();
        v.Start(clip, Math.Clamp(volumeScale, 0f, 1f));
        _oneShots.Add(v);
    }

    protected internal override void Awake()
    {
        _system = AudioSystem.For(GameObject.Engine);
        _system.Add(this);
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && _clip is not null && !_main.Active) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        _system?.Remove(this);
    }

    private double Rate => Math.Clamp(Pitch, 0.01, 4.0);

    /// <summary>Moves every voice on by <paramref name="seconds"/> of output without making sound.</summary>
    internal void Advance(double seconds)
    {
        if (IsPaused) return;
        _main.Advance(seconds * Rate, Loop);
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (!_oneShots[i].Advance(seconds * Rate, false)) _oneShots.RemoveAt(i);
    }

    /// <summary>Adds the channel's sound to an interleaved stereo buffer of <paramref name="frames"/> frames.</summary>
    internal void MixInto(float[] stereo, int frames, int rate, float gain)
    {
        if (IsPaused) return;
        _main.Mix(stereo, frames, rate, Rate, gain * _volume, Loop);
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (!_oneShots[i].Mix(stereo, frames, rate, Rate, gain * _volume, false)) _oneShots.RemoveAt(i);
    }

    /// <summary>One clip being played: where in it, how loud.</summary>
    private sealed class Voice
    {
        public AudioClip? Clip;
        public double Position; // in clip frames
        public float Gain;
        public bool Active;

        // a streamed clip's place, made ahead by a worker; this voice's own, given up when it stops
        private StreamCursor? _cursor;

        public void Start(AudioClip clip, float gain, bool loop = false)
        {
            _cursor?.Dispose();
            _cursor = null;
            Clip = clip;
            Gain = gain;
            Position = 0;
            Active = true;
            // the worker starts now, so the first frames are usually made by the time they are mixed
            if (clip.IsStreamed && clip.IsReady && !clip.HasFailed) _cursor = new StreamCursor(clip, 0, loop);
        }

        public void Stop()
        {
            Active = false;
            Position = 0;
            _cursor?.Dispose();
            _cursor = null;
        }

        // moves on by seconds of the clip; false once a clip that does not loop has ended
        public bool Advance(double clipSeconds, bool loop)
        {
            if (!Active || Clip is null) return false;
            Position += clipSeconds * Clip.Frequency;
            return Wrap(loop);
        }

        private bool Wrap(bool loop)
        {
            var c = Clip!;
            if (loop && c.LoopEnd > c.LoopStart)
            {
                if (Position >= c.LoopEnd) Position = c.LoopStart + (Position - c.LoopStart) % (c.LoopEnd - c.LoopStart);
                return true;
            }
            if (Position < c.FrameCount) return true;
            Stop();
            return false;
        }

        public bool Mix(float[] stereo, int frames, int rate, double pitch, float gain, bool loop)
        {
            if (!Active || Clip is null) return false;
            var c = Clip;
            // a clip still rendering holds its place: the sound starts a little late rather than the frame stalling
            if (!c.IsReady)
            {
                if (c.HasFailed) { Stop(); return false; }
                c.Prepare();
                return true;
            }
            if (c.IsStreamed)
            {
                var cursor = _cursor ??= new StreamCursor(c, (int)Position, loop);
                if (cursor.Failed) { Stop(); return false; }
                cursor.Pump(loop);
                return MixFrom(new StreamedFrames(cursor), stereo, frames, rate, pitch, gain, loop);
            }
            float[] s;
            try { s = c.Samples; }
            catch (Exception e)
            {
                Log.Error($"audio clip {c.Name} cannot play: {e.Message}");
                Stop();
                return false;
            }
            return MixFrom(new WholeFrames(s, c.Channels), stereo, frames, rate, pitch, gain, loop);
        }

        // the walk through the clip, each output frame between two of its frames; a frame not made yet holds the
        // voice where it is (a struct for the frames, so each kind gets its own compiled loop)
        private bool MixFrom<TFrames>(TFrames source, float[] stereo, int frames, int rate, double pitch, float gain, bool loop)
            where TFrames : struct, IFrames
        {
            var c = Clip!;
            var step = pitch * c.Frequency / rate;
            var g = gain * Gain;
            var end = c.PlayEnd(loop);
            if (Position >= end && !Wrap(loop)) return false;
            for (var i = 0; i < frames; i++)
            {
                var i0 = (int)Position;
                var frac = (float)(Position - i0);
                var i1 = i0 + 1;
                if (i1 >= end) i1 = loop && end == c.LoopEnd && c.LoopEnd > c.LoopStart ? c.LoopStart : i0;
                if (!source.TryGet(i0, out var l0, out var r0) || !source.TryGet(i1, out var l1, out var r1)) return true;
                var l = l0 + (l1 - l0) * frac;
                var r = c.Channels == 2 ? r0 + (r1 - r0) * frac : l;
                stereo[i * 2] += l * g;
                stereo[i * 2 + 1] += r * g;
                Position += step;
                if (Position >= end && !Wrap(loop)) return false;
            }
            return true;
        }
    }

    private interface IFrames
    {
        /// <summary>A frame's samples (right equals left for mono); false when it is not made yet.</summary>
        bool TryGet(int frame, out float left, out float right);
    }

    private readonly struct WholeFrames(float[] samples, int channels) : IFrames
    {
        public bool TryGet(int frame, out float left, out float right)
        {
            left = samples[frame * channels];
            right = channels == 2 ? samples[frame * 2 + 1] : left;
            return true;
        }
    }

    private readonly struct StreamedFrames(StreamCursor cursor) : IFrames
    {
        public bool TryGet(int frame, out float left, out float right) => cursor.TryGet(frame, out left, out right);
    }
}

/// <summary>
/// The ears of the scene: sound is heard only while an enabled listener exists (with none, the back end still
/// keeps time but plays silence, and says so once). <see cref="Volume"/> is the master volume.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume of everything heard, 0 to 1.</summary>
    public static float Volume { get; set; } = 1f;

    static AudioListener() => Engine.OnNewProcess(() => Volume = 1f);

    protected internal override void Awake() => AudioSystem.For(GameObject.Engine).AddListener(this);

    protected internal override void OnDestroy() => AudioSystem.For(GameObject.Engine).RemoveListener(this);
}
