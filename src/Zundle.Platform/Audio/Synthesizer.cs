namespace Zundle.Platform.Audio;

/// <summary>
/// Renders a <see cref="Score"/> into stereo samples: each note is made by its instrument and shaped by an
/// ADSR envelope, panned into the mix; then the master low-pass, echo and reverb, the gain, and a peak
/// limit so nothing clips. Pure and deterministic (all noise comes from the score's seed).
/// </summary>
public static class Synthesizer
{
    public const int SampleRate = 44100;

    // the loudest a render may peak at (-1 dBFS), whatever the score asks
    private const float PeakLimit = 0.891f;

    /// <summary>Frames of the finished render of a score, known before rendering.</summary>
    public static int FrameCount(Score score, int rate = SampleRate)
    {
        if (score.Loop is { } loop) return Frames(loop.End * score.SecondsPerBeat, rate);
        return Frames(score.EndBeat * score.SecondsPerBeat + TailSeconds(score), rate);
    }

    /// <summary>The loop region in frames (the whole clip when the score has no loop).</summary>
    public static (int Start, int End) LoopFrames(Score score, int rate = SampleRate) =>
        score.Loop is { } loop ? ((int)Math.Round(loop.Start * score.SecondsPerBeat * rate), Frames(loop.End * score.SecondsPerBeat, rate)) : (0, FrameCount(score, rate));

    private static int Frames(double seconds, int rate) => Math.Max(1, (int)Math.Round(seconds * rate));

    private static double TailSeconds(Score score)
    {
        if (score.Tail is { } t) return t;
        var release = score.Instruments.Values.Select(i => (double)i.Release).DefaultIfEmpty(0).Max();
        var ring = 0.0;
        if (score.Echo is { } e && e.Mix > 0) ring = Math.Max(ring, e.Beats * score.SecondsPerBeat * Math.Ceiling(Math.Log(0.01) / Math.Log(Math.Max(e.Feedback, 0.05))));
        if (score.Reverb is { } r && r.Mix > 0) ring = Math.Max(ring, 0.6 + 2.0 * r.Room);
        // a struck or plucked note still rings after its written end
        var ringing = score.Instruments.Values.Where(i => i.Sustain == 0).Select(i => (double)i.Decay * 0.5).DefaultIfEmpty(0).Max();
        return release + ring + ringing;
    }

    /// <summary>Interleaved stereo samples of the whole score, in -1..1.</summary>
    public static float[] Render(Score score, int rate = SampleRate)
    {
        var total = FrameCount(score, rate);
        var loop = score.Loop;
        // a loop renders past its end so what rings there can be folded back onto its start
        var renderFrames = loop is null ? total : total + Frames(TailSeconds(score) + 0.5, rate);
        var left = new float[renderFrames];
        var right = new float[renderFrames];
        // notes are made in parallel a batch at a time, each with its own noise, and added in score order,
        // so the sum is the same on every run and machine
        // Each slot of a batch keeps its buffer for the next batch: a track's notes would otherwise leave
        // hundreds of large arrays behind, which only a full collection gives back.
        const int batch = 32;
        var made = new float[]?[batch];
        var lengths = new int[batch];
        for (var first = 0; first < score.Notes.Count; first += batch)
        {
            var count = Math.Min(batch, score.Notes.Count - first);
            Parallel.For(0, count, k =>
            {
                var note = score.Notes[first + k];
                lengths[k] = RenderNote(score.Instruments[note.Instrument], note.Frequency, note.Beats * score.SecondsPerBeat, rate,
                    new NoiseSource(score.Seed * 2654435761u + (uint)(first + k) * 40503u + 1), ref made[k]);
            });
            for (var k = 0; k < count; k++) AddNote(score, score.Notes[first + k], made[k]!.AsSpan(0, lengths[k]), left, right, rate);
        }


        if (score.LowPass is { } cutoff) { LowPass(left, cutoff, rate); LowPass(right, cutoff, rate); }
        if (score.Echo is { } echo) Echo(left, right, (int)Math.Round(echo.Beats * score.SecondsPerBeat * rate), echo.Feedback, echo.Mix);
        if (score.Reverb is { } reverb) Reverb(left, right, reverb.Mix, reverb.Room, rate);

        var output = new float[total * 2];
        var (loopStart, loopEnd) = LoopFrames(score, rate);
        for (var i = 0; i < renderFrames; i++)
        {
            var at = i;
            if (loop is not null && i >= loopEnd) at = loopStart + (i - loopEnd) % Math.Max(1, loopEnd - loopStart);
            if (at >= total) continue;
            output[at * 2] += left[i];
            output[at * 2 + 1] += right[i];
        }
        if (loop is null) FadeOutEnd(output, Math.Min(total, rate / 100));

        var peak = 0f;
        foreach (var v in output) peak = Math.Max(peak, Math.Abs(v));
        var scale = score.Volume;
        if (score.NormalizeDb is { } db && peak > 0) scale = (float)Math.Pow(10, db / 20.0) / peak;
        if (peak * scale > PeakLimit) scale = PeakLimit / peak;
        for (var i = 0; i < output.Length; i++) output[i] *= scale;
        return output;
    }

    private static void AddNote(Score score, ScoreNote note, ReadOnlySpan<float> mono, float[] left, float[] right, int rate)
    {
        var ins = score.Instruments[note.Instrument];
        var start = (int)Math.Round(note.StartBeat * score.SecondsPerBeat * rate);
        if (start >= left.Length) return;
        var gain = ins.Volume * note.Velocity;
        var angle = (ins.Pan + 1) * Math.PI / 4; // equal-power pan
        var gl = (float)(Math.Cos(angle) * gain * Math.Sqrt(2));
        var gr = (float)(Math.Sin(angle) * gain * Math.Sqrt(2));
        var n = Math.Min(mono.Length, left.Length - start);
        for (var i = 0; i < n; i++)
        {
            left[start + i] += mono[i] * gl;
            right[start + i] += mono[i] * gr;
        }
    }

    private static void FadeOutEnd(float[] stereo, int frames)
    {
        var total = stereo.Length / 2;
        for (var k = 0; k < frames; k++)
        {
            var g = k / (float)frames;
            var f = total - 1 - k;
            stereo[f * 2] *= g;
            stereo[f * 2 + 1] *= g;
        }
    }

    /// <summary>
    /// One note of an instrument, enveloped, mono, held for <paramref name="hold"/> seconds then released, written
    /// over the start of <paramref name="buf"/> (made larger when it is too short); returns its length.
    /// </summary>
    internal static int RenderNote(Instrument ins, double freq, double hold, int rate, NoiseSource noise, ref float[]? buf)
    {
        var releaseStart = Math.Max(hold, ins.Attack);
        var length = (int)Math.Ceiling((releaseStart + ins.Release) * rate) + 1;
        if (buf is null || buf.Length < length) buf = new float[length];
        var dt = 1.0 / rate;
        var phase = 0.0;
        var phase2 = 0.0;
        var phase3 = 0.0;
        var modPhase = 0.0;
        float[]? ks = null;
        var ksIndex = 0;
        if (ins.Kind == InstrumentKind.Pluck)
        {
            var period = Math.Max(2, (int)Math.Round(rate / freq));
            ks = new float[period];
            // softer strings start from smoother noise
            var smooth = 1f - ins.Bright * 0.8f;
            var prev = 0f;
            for (var i = 0; i < period; i++) { prev = prev * smooth + (noise.Next() * 2 - 1) * (1 - smooth); ks[i] = prev; }
            var mean = ks.Average();
            var max = 1e-6f;
            for (var i = 0; i < period; i++) { ks[i] -= mean; max = Math.Max(max, Math.Abs(ks[i])); }
            for (var i = 0; i < period; i++) ks[i] /= max;
        }
        var ksDamp = ins.Kind == InstrumentKind.Pluck ? Math.Pow(0.001, 1.0 / (Math.Max(0.05, ins.Decay) * freq)) : 1;
        var nyquist = rate * 0.45;

        var levelAtRelease = 0.0;
        double partial2 = 1, partial3 = 1;
        var fall2 = Math.Exp(-dt / (ins.Decay * 0.12));
        var fall3 = Math.Exp(-dt / (ins.Decay * 0.04));
        for (var i = 0; i < length; i++)
        {
            var t = i * dt;
            // the pitch: a glide from above (or below) into the note, and a gentle vibrato
            var f = freq;
            if (ins.Glide != 0) f *= Math.Pow(2, ins.Glide / 12.0 * Math.Exp(-t / ins.GlideTime));
            if (ins.Vibrato > 0) f *= Math.Pow(2, ins.Vibrato / 1200.0 * Math.Sin(2 * Math.PI * ins.VibratoRate * t) * Math.Min(1, t / 0.3));
            phase += f * dt;
            phase -= Math.Floor(phase);
            double s;
            switch (ins.Kind)
            {
                case InstrumentKind.Sine:
                    s = Sin(phase);
                    break;
                case InstrumentKind.Triangle:
                    s = 1 - 4 * Math.Abs(phase - 0.5);
                    break;
                case InstrumentKind.Square:
                    s = 0;
                    for (var k = 1; k <= 9 && k * f < nyquist; k += 2) s += Sin(k * phase) / (k * (1 + (k - 1) * (1 - ins.Bright)));
                    s *= 0.9;
                    break;
                case InstrumentKind.Pluck:
                    s = ks![ksIndex];
                    var next = ks[(ksIndex + 1) % ks.Length];
                    ks[ksIndex] = (float)((ks[ksIndex] * (0.5 + 0.3 * ins.Bright) + next * (0.5 - 0.3 * ins.Bright)) * ksDamp);
                    ksIndex = (ksIndex + 1) % ks.Length;
                    break;
                case InstrumentKind.Marimba:
                    // a struck bar: the fundamental, and the bar's high partials that die away fast
                    phase2 += 3.93 * f * dt; phase2 -= Math.Floor(phase2);
                    phase3 += 9.2 * f * dt; phase3 -= Math.Floor(phase3);
                    s = Sin(phase)
                        + (3.93 * f < nyquist ? 0.5 * ins.Bright * partial2 * Sin(phase2) : 0)
                        + (9.2 * f < nyquist ? 0.25 * ins.Bright * partial3 * Sin(phase3) : 0);
                    partial2 *= fall2;
                    partial3 *= fall3;
                    s *= 0.8;
                    break;
                case InstrumentKind.Bell:
                    // two-operator FM with a falling index: bright at the strike, pure as it rings
                    modPhase += 3.5 * f * dt; modPhase -= Math.Floor(modPhase);
                    var index = (0.5 + 3 * ins.Bright) * Math.Exp(-t / (ins.Decay * 0.25));
                    if (3.5 * f * (1 + index) > nyquist) index *= 0.3;
                    s = Sin(phase + index / (2 * Math.PI) * Sin(modPhase));
                    break;
                default: // pad: three detuned voices and a soft octave, slowly beating against each other
                    phase2 += f * 1.0035 * dt; phase2 -= Math.Floor(phase2);
                    phase3 += f * 0.9965 * dt; phase3 -= Math.Floor(phase3);
                    modPhase += 2 * f * dt; modPhase -= Math.Floor(modPhase);
                    s = (Tri(phase) * 0.45 + Sin(phase2) * 0.35 + Sin(phase3) * 0.35
                         + Sin(modPhase) * 0.12 * ins.Bright) * 0.8;
                    break;
            }
            double env;
            if (t < releaseStart)
            {
                env = Level(ins, t);
                levelAtRelease = env;
            }
            else
            {
                var r = (t - releaseStart) / ins.Release;
                env = levelAtRelease * Math.Exp(-5 * r) * (1 - r);
                if (env < 0) env = 0;
            }
            buf[i] = (float)(s * env);
        }
        return length;
    }

    private static double Tri(double phase) => 1 - 4 * Math.Abs(phase - 0.5);

    private const int SineSize = 4096;
    private static readonly float[] SineTable = Enumerable.Range(0, SineSize + 1).Select(i => (float)Math.Sin(2 * Math.PI * i / SineSize)).ToArray();

    // sin(2 pi x) from a table with linear interpolation: exact to about 1e-6, and several times faster
    private static double Sin(double cycles)
    {
        var x = (cycles - Math.Floor(cycles)) * SineSize;
        var i = (int)x;
        var a = SineTable[i];
        return a + (SineTable[i + 1] - a) * (x - i);
    }

    // attack (linear, or eased for slow pads), then an exponential fall toward the sustain level
    private static double Level(Instrument ins, double t)
    {
        if (t < ins.Attack)
        {
            var a = t / ins.Attack;
            return ins.Attack > 0.1 ? 0.5 - 0.5 * Math.Cos(Math.PI * a) : a;
        }
        var d = t - ins.Attack;
        return ins.Sustain + (1 - ins.Sustain) * Math.Exp(-5 * d / ins.Decay);
    }

    // two one-pole stages: a soft 12 dB per octave roll-off
    private static void LowPass(float[] x, float cutoff, int rate)
    {
        var a = (float)(1 - Math.Exp(-2 * Math.PI * cutoff / rate));
        float y1 = 0, y2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            y1 += a * (x[i] - y1);
            y2 += a * (y1 - y2);
            x[i] = y2;
        }
    }

    // a ping-pong echo: each repeat crosses to the other side
    private static void Echo(float[] left, float[] right, int delay, float feedback, float mix)
    {
        if (delay <= 0 || mix <= 0) return;
        var dl = new float[delay];
        var dr = new float[delay];
        var p = 0;
        for (var i = 0; i < left.Length; i++)
        {
            var outL = dl[p];
            var outR = dr[p];
            dl[p] = (left[i] + right[i]) * 0.5f + outR * feedback;
            dr[p] = outL * feedback;
            left[i] += outL * mix;
            right[i] += outR * mix;
            p = (p + 1) % delay;
        }
    }

    // a small Schroeder reverb per side: four damped combs into two all-passes, lengths spread between sides; both
    // sides run sample by sample beside the dry signal, so the wet one needs no track-long buffers of its own
    private static void Reverb(float[] left, float[] right, float mix, float room, int rate)
    {
        if (mix <= 0) return;
        int[] combs = [1116, 1188, 1277, 1356];
        int[] allpasses = [556, 441];
        var scale = rate / 44100.0;
        var feedback = 0.7f + 0.28f * room;
        var sideL = new ReverbSide(combs, allpasses, 0, scale, feedback);
        var sideR = new ReverbSide(combs, allpasses, 23, scale, feedback);
        for (var i = 0; i < left.Length; i++)
        {
            var input = (left[i] + right[i]) * 0.5f * 0.25f;
            var wetL = sideL.Next(input);
            var wetR = sideR.Next(input);
            left[i] = left[i] * (1 - mix * 0.5f) + wetL * mix;
            right[i] = right[i] * (1 - mix * 0.5f) + wetR * mix;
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

/// <summary>A small seeded generator (xorshift32): the same seed gives the same noise on every machine.</summary>
internal sealed class NoiseSource(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A value in [0, 1).</summary>
    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) / 16777216f;
    }
}
