namespace Zundle.Platform.Audio;

/// <summary>
/// What of a score's render needs the whole track, made by one pass over it: the gain that normalises it, and its
/// loop's start with what rings past the loop's end already folded on. From it any number of
/// <see cref="ScoreStream"/>s play the track in order, a few thousand frames at a time, so a long track never sits
/// whole in memory. Immutable once made; shared between threads.
/// </summary>
internal sealed class ScoreTrack
{
    private ScoreTrack(Score score, int rate)
    {
        Score = score;
        Rate = rate;
        Total = Synthesizer.FrameCount(score, rate);
        RenderFrames = Synthesizer.RenderFrames(score, rate);
        (LoopStart, LoopEnd) = Synthesizer.LoopFrames(score, rate);
        Looped = score.Loop is not null;
        FadeFrames = Looped ? 0 : Synthesizer.FadeFrames(Total, rate);
        FoldStart = LoopStart;
        FoldFrames = Looped ? Math.Min(RenderFrames - Total, Math.Max(0, Total - LoopStart)) : 0;
        Folded = new float[FoldFrames * 2];
    }

    public Score Score { get; }
    public int Rate { get; }

    /// <summary>Frames of the finished track.</summary>
    public int Total { get; }

    /// <summary>Frames rendered, the loop's ringing past <see cref="Total"/> included.</summary>
    public int RenderFrames { get; }

    public int LoopStart { get; }
    public int LoopEnd { get; }
    public bool Looped { get; }
    public int FadeFrames { get; }

    /// <summary>The gain every sample is finally multiplied by.</summary>
    public float Scale { get; private set; }

    /// <summary>Frames from <see cref="FoldStart"/> whose unscaled values are in <see cref="Folded"/>: the loop's start with its ringing added.</summary>
    public int FoldStart { get; }
    public int FoldFrames { get; }
    public float[] Folded { get; }

    /// <summary>
    /// Renders the score once; when <paramref name="keep"/> is given (the track's frames, interleaved) the finished
    /// samples are written there too.
    /// </summary>
    public static ScoreTrack Make(Score score, int rate, float[]? keep = null)
    {
        var track = new ScoreTrack(score, rate);
        // made at once for a track about to play, so on every core
        var wet = new ScoreWet(score, rate, track.RenderFrames, parallel: true);
        var left = new float[ScoreWet.ChunkFrames];
        var right = new float[ScoreWet.ChunkFrames];
        var loopLength = Math.Max(1, track.LoopEnd - track.LoopStart);
        var peak = 0f;
        for (var first = 0; first < track.RenderFrames; first += ScoreWet.ChunkFrames)
        {
            var n = Math.Min(ScoreWet.ChunkFrames, track.RenderFrames - first);
            wet.Next(left.AsSpan(0, n), right.AsSpan(0, n));
            for (var k = 0; k < n; k++)
            {
                var i = first + k;
                if (i < track.Total)
                {
                    var l = left[k];
                    var r = right[k];
                    if (track.InFold(i))
                    {
                        track.Folded[(i - track.FoldStart) * 2] = l;
                        track.Folded[(i - track.FoldStart) * 2 + 1] = r;
                        continue;
                    }
                    track.Fade(i, ref l, ref r);
                    peak = Math.Max(peak, Math.Abs(l));
                    peak = Math.Max(peak, Math.Abs(r));
                    if (keep is null) continue;
                    keep[i * 2] = l;
                    keep[i * 2 + 1] = r;
                }
                else
                {
                    // what rings on past the loop's end is heard over its start
                    var at = track.LoopStart + (i - track.LoopEnd) % loopLength;
                    if (at >= track.Total || !track.InFold(at)) continue;
                    track.Folded[(at - track.FoldStart) * 2] += left[k];
                    track.Folded[(at - track.FoldStart) * 2 + 1] += right[k];
                }
            }
        }
        foreach (var v in track.Folded) peak = Math.Max(peak, Math.Abs(v));
        track.Scale = Synthesizer.Scale(score, peak);
        if (keep is not null)
        {
            track.Folded.AsSpan().CopyTo(keep.AsSpan(track.FoldStart * 2));
            for (var i = 0; i < keep.Length; i++) keep[i] *= track.Scale;
        }
        return track;
    }

    private bool InFold(int frame) => frame >= FoldStart && frame < FoldStart + FoldFrames;

    // a score without a loop fades over its last frames
    private void Fade(int frame, ref float l, ref float r)
    {
        var k = Total - 1 - frame;
        if (k >= FadeFrames) return;
        var g = k / (float)FadeFrames;
        l *= g;
        r *= g;
    }

    /// <summary>The finished value of one frame from its wet render (both channels).</summary>
    public void Finish(int frame, float wetLeft, float wetRight, out float l, out float r)
    {
        if (InFold(frame))
        {
            l = Folded[(frame - FoldStart) * 2];
            r = Folded[(frame - FoldStart) * 2 + 1];
        }
        else
        {
            l = wetLeft;
            r = wetRight;
            Fade(frame, ref l, ref r);
        }
        l *= Scale;
        r *= Scale;
    }
}

/// <summary>
/// One listener's way through a <see cref="ScoreTrack"/>: its finished samples in order from any frame, made as
/// they are read. Going back starts the render again from the beginning. Not thread-safe: one reader at a time.
/// </summary>
internal sealed class ScoreStream(ScoreTrack track) : ClipStream
{
    private ScoreWet _wet = new(track.Score, track.Rate, track.RenderFrames);
    private readonly float[] _left = new float[ScoreWet.ChunkFrames];
    private readonly float[] _right = new float[ScoreWet.ChunkFrames];

    public override int Position => _wet.Position;

    public override void Seek(int frame)
    {
        frame = Math.Clamp(frame, 0, track.Total);
        if (frame < _wet.Position) _wet = new ScoreWet(track.Score, track.Rate, track.RenderFrames);
        while (_wet.Position < frame)
        {
            var n = Math.Min(ScoreWet.ChunkFrames, frame - _wet.Position);
            _wet.Next(_left.AsSpan(0, n), _right.AsSpan(0, n));
        }
    }

    public override void Read(Span<float> interleaved)
    {
        var frames = Math.Min(interleaved.Length / 2, track.Total - _wet.Position);
        for (var done = 0; done < frames;)
        {
            var at = _wet.Position;
            var n = Math.Min(ScoreWet.ChunkFrames, frames - done);
            _wet.Next(_left.AsSpan(0, n), _right.AsSpan(0, n));
            for (var k = 0; k < n; k++)
            {
                track.Finish(at + k, _left[k], _right[k], out var l, out var r);
                interleaved[(done + k) * 2] = l;
                interleaved[(done + k) * 2 + 1] = r;
            }
            done += n;
        }
    }
}

/// <summary>
/// A score's mix before the fold and the gain, made in order a chunk at a time: each sounding note makes its piece of
/// the chunk, going on where it stopped; the pieces are summed in score order (so every sample is the same sum on
/// every run), then the master low-pass, echo and reverb run on with their state carried across chunks.
/// </summary>
internal sealed class ScoreWet
{
    public const int ChunkFrames = 4096;
    
    private readonly Score _score;
    private readonly int _rate;
    private readonly int _frames;
    private readonly int[] _starts;
    private readonly int[] _byStart; // note indices in the order they start (score order among equals)
    private int _nextNote;
    private readonly List<Sounding> _sounding = new(); // in score order
    private readonly Stack<float[]> _spare = new();
    private readonly bool _parallel;
    private readonly LowPassFilter? _lowLeft, _lowRight;
    private readonly EchoEffect? _echo;
    private readonly ReverbEffect? _reverb;

    /// <summary>A render of <paramref name="frames"/> frames; <paramref name="parallel"/> makes the notes of a chunk on several cores.</summary>
    public ScoreWet(Score score, int rate, int frames, bool parallel = false)
    {
        _parallel = parallel;
        _score = score;
        _rate = rate;
        _frames = frames;
        _starts = score.Notes.Select(n => (int)Math.Round(n.StartBeat * score.SecondsPerBeat * rate)).ToArray();
        _byStart = Enumerable.Range(0, _starts.Length).OrderBy(i => _starts[i]).ToArray();
        if (score.LowPass is { } cutoff) { _lowLeft = new LowPassFilter(cutoff, rate); _lowRight = new LowPassFilter(cutoff, rate); }
        if (score.Echo is { } echo)
        {
            var delay = (int)Math.Round(echo.Beats * score.SecondsPerBeat * rate);
            if (delay > 0 && echo.Mix > 0) _echo = new EchoEffect(delay, echo.Feedback, echo.Mix);
        }
        if (score.Reverb is { } reverb && reverb.Mix > 0) _reverb = new ReverbEffect(reverb.Mix, reverb.Room, rate);
    }

    /// <summary>The next frame to be made.</summary>
    public int Position { get; private set; }

    /// <summary>Makes the next <c>left.Length</c> frames (at most what is left of the render).</summary>
    public void Next(Span<float> left, Span<float> right)
    {
        var first = Position;
        var end = first + left.Length;
        if (end > _frames) throw new ArgumentOutOfRangeException(nameof(left), "past the end of the render");
        Admit(end);
        // each sounding note's piece of this chunk, several notes at once
        if (_parallel && _sounding.Count > 1) Parallel.For(0, _sounding.Count, k => _sounding[k].Make(first, end));
        else foreach (var note in _sounding) note.Make(first, end);
        left.Clear();
        right.Clear();
        foreach (var note in _sounding)
        {
            var from = Math.Max(first, note.Start);
            var to = Math.Min(end, note.Start + note.Length);
            var piece = note.Piece;
            for (var i = from; i < to; i++)
            {
                left[i - first] += piece[i - from] * note.Left;
                right[i - first] += piece[i - from] * note.Right;
            }
        }
        for (var i = _sounding.Count - 1; i >= 0; i--)
        {
            if (_sounding[i].Start + _sounding[i].Length > end) continue;
            _spare.Push(_sounding[i].Piece);
            _sounding.RemoveAt(i);
        }
        _lowLeft?.Run(left);
        _lowRight?.Run(right);
        _echo?.Run(left, right);
        _reverb?.Run(left, right);
        Position = end;
    }

    // takes in the notes that begin before the frame, in score order among the sounding ones
    private void Admit(int before)
    {
        while (_nextNote < _byStart.Length && _starts[_byStart[_nextNote]] < before)
        {
            var index = _byStart[_nextNote++];
            var note = _score.Notes[index];
            var ins = _score.Instruments[note.Instrument];
            var gain = ins.Volume * note.Velocity;
            var angle = (ins.Pan + 1) * Math.PI / 4; // equal-power pan
            var voice = new Synthesizer.NoteVoice(ins, note.Frequency, note.Beats * _score.SecondsPerBeat, _rate,
                new NoiseSource(_score.Seed * 2654435761u + (uint)index * 40503u + 1));
            var sounding = new Sounding
            {
                Index = index,
                Start = _starts[index],
                // nothing is heard past the render's end
                Length = Math.Min(voice.Length, _frames - _starts[index]),
                Voice = voice,
                Piece = _spare.Count > 0 ? _spare.Pop() : new float[ChunkFrames],
                Left = (float)(Math.Cos(angle) * gain * Math.Sqrt(2)),
                Right = (float)(Math.Sin(angle) * gain * Math.Sqrt(2)),
            };
            var at = _sounding.FindIndex(o => o.Index > index);
            _sounding.Insert(at < 0 ? _sounding.Count : at, sounding);
        }
    }

    private sealed class Sounding
    {
        public int Index;
        public int Start;
        public int Length;
        public Synthesizer.NoteVoice Voice = null!;
        public float[] Piece = [];
        public float Left, Right;

        // the note's samples that fall in [first, end), from the start of the piece
        public void Make(int first, int end)
        {
            var from = Math.Max(first, Start);
            var to = Math.Min(end, Start + Length);
            if (to > from) Voice.Render(Piece.AsSpan(0, to - from));
        }
    }
}

// two one-pole stages: a soft 12 dB per octave roll-off
internal sealed class LowPassFilter(float cutoff, int rate)
{
    private readonly float _a = (float)(1 - Math.Exp(-2 * Math.PI * cutoff / rate));
    private float _y1, _y2;

    public void Run(Span<float> x)
    {
        for (var i = 0; i < x.Length; i++)
        {
            _y1 += _a * (x[i] - _y1);
            _y2 += _a * (_y1 - _y2);
            x[i] = _y2;
        }
    }
}

// a ping-pong echo: each repeat crosses to the other side
internal sealed class EchoEffect(int delay, float feedback, float mix)
{
    private readonly float[] _left = new float[delay];
    private readonly float[] _right = new float[delay];
    private int _at;

    public void Run(Span<float> left, Span<float> right)
    {
        for (var i = 0; i < left.Length; i++)
        {
            var outL = _left[_at];
            var outR = _right[_at];
            _left[_at] = (left[i] + right[i]) * 0.5f + outR * feedback;
            _right[_at] = outL * feedback;
            left[i] += outL * mix;
            right[i] += outR * mix;
            _at = (_at + 1) % delay;
        }
    }
}

// a small Schroeder reverb per side: four damped combs into two all-passes, lengths spread between sides
internal sealed class ReverbEffect
{
    private readonly float _mix;
    private readonly ReverbSide _left, _right;

    public ReverbEffect(float mix, float room, int rate)
    {
        int[] combs = [1116, 1188, 1277, 1356];
        int[] allpasses = [556, 441];
        var scale = rate / 44100.0;
        var feedback = 0.7f + 0.28f * room;
        _mix = mix;
        _left = new ReverbSide(combs, allpasses, 0, scale, feedback);
        _right = new ReverbSide(combs, allpasses, 23, scale, feedback);
    }

    public void Run(Span<float> left, Span<float> right)
    {
        for (var i = 0; i < left.Length; i++)
        {
            var input = (left[i] + right[i]) * 0.5f * 0.25f;
            var wetL = _left.Next(input);
            var wetR = _right.Next(input);
            left[i] = left[i] * (1 - _mix * 0.5f) + wetL * _mix;
            right[i] = right[i] * (1 - _mix * 0.5f) + wetR * _mix;
        }
    }

    private sealed class ReverbSide
    {
        private const float Damp = 0.3f;
        private readonly float[][] _combs;
        private readonly int[] _combAt;
        private readonly float[] _stores;
        private readonly float[][] _allpasses;
        private readonly int[] _allpassAt;
        private readonly float _feedback;

        public ReverbSide(int[] combs, int[] allpasses, int spread, double scale, float feedback)
        {
            _combs = combs.Select(len => new float[Math.Max(1, (int)((len + spread) * scale))]).ToArray();
            _allpasses = allpasses.Select(len => new float[Math.Max(1, (int)((len + spread) * scale))]).ToArray();
            _combAt = new int[combs.Length];
            _stores = new float[combs.Length];
            _allpassAt = new int[allpasses.Length];
            _feedback = feedback;
        }

        public float Next(float input)
        {
            var wet = 0f;
            for (var c = 0; c < _combs.Length; c++)
            {
                var buf = _combs[c];
                ref var p = ref _combAt[c];
                var o = buf[p];
                _stores[c] = o * (1 - Damp) + _stores[c] * Damp;
                buf[p] = input + _stores[c] * _feedback;
                wet += o;
                p = (p + 1) % buf.Length;
            }
            for (var k = 0; k < _allpasses.Length; k++)
            {
                var buf = _allpasses[k];
                ref var p = ref _allpassAt[k];
                var b = buf[p];
                var o = -wet + b;
                buf[p] = wet + b * 0.5f;
                wet = o;
                p = (p + 1) % buf.Length;
            }
            return wet;
        }
    }
}
