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
        var output = new float[FrameCount(score, rate) * 2];
        ScoreTrack.Make(score, rate, output);
        return output;
    }

    /// <summary>Frames rendered for a score: a loop renders past its end so what rings there can be folded back onto its start.</summary>
    internal static int RenderFrames(Score score, int rate) =>
        score.Loop is null ? FrameCount(score, rate) : FrameCount(score, rate) + Frames(TailSeconds(score) + 0.5, rate);

    /// <summary>The gain that holds a render of this peak where the score asks, and always under the limit.</summary>
    internal static float Scale(Score score, float peak)
    {
        var scale = score.Volume;
        if (score.NormalizeDb is { } db && peak > 0) scale = (float)Math.Pow(10, db / 20.0) / peak;
        if (peak * scale > PeakLimit) scale = PeakLimit / peak;
        return scale;
    }

    /// <summary>Frames of the short fade that ends a score without a loop, so it stops without a click.</summary>
    internal static int FadeFrames(int total, int rate) => Math.Min(total, rate / 100);

    /// <summary>
    /// One note of an instrument, enveloped, mono, held for a time then released: made in pieces as asked for, each
    /// going on exactly where the last stopped, so a long note never needs a buffer of its whole length.
    /// </summary>
    internal sealed class NoteVoice
    {
        private readonly Instrument _ins;
        private readonly double _freq;
        private readonly double _releaseStart;
        private readonly double _dt;
        private readonly float[]? _ks;
        private readonly double _ksDamp;
        private readonly double _nyquist;
        private readonly double _fall2, _fall3;
        private double _phase, _phase2, _phase3, _modPhase;
        private int _ksIndex;
        private double _levelAtRelease;
        private double _partial2 = 1, _partial3 = 1;
        private int _at;

        public NoteVoice(Instrument ins, double freq, double hold, int rate, NoiseSource noise)
        {
            _ins = ins;
            _freq = freq;
            _releaseStart = Math.Max(hold, _ins.Attack);
            Length = (int)Math.Ceiling((_releaseStart + _ins.Release) * rate) + 1;
            _dt = 1.0 / rate;
            if (_ins.Kind == InstrumentKind.Pluck)
            {
                var period = Math.Max(2, (int)Math.Round(rate / _freq));
                _ks = new float[period];
                // softer strings start from smoother noise
                var smooth = 1f - _ins.Bright * 0.8f;
                var prev = 0f;
                for (var i = 0; i < period; i++) { prev = prev * smooth + (noise.Next() * 2 - 1) * (1 - smooth); _ks[i] = prev; }
                var mean = _ks.Average();
                var max = 1e-6f;
                for (var i = 0; i < period; i++) { _ks[i] -= mean; max = Math.Max(max, Math.Abs(_ks[i])); }
                for (var i = 0; i < period; i++) _ks[i] /= max;
            }
            _ksDamp = _ins.Kind == InstrumentKind.Pluck ? Math.Pow(0.001, 1.0 / (Math.Max(0.05, _ins.Decay) * _freq)) : 1;
            _nyquist = rate * 0.45;
            _fall2 = Math.Exp(-_dt / (_ins.Decay * 0.12));
            _fall3 = Math.Exp(-_dt / (_ins.Decay * 0.04));
        }

        /// <summary>Samples of the whole note.</summary>
        public int Length { get; }

        /// <summary>The next <c>buf.Length</c> samples of the note (not past its end).</summary>
        public void Render(Span<float> buf)
        {
            for (var i = 0; i < buf.Length; i++, _at++)
            {
                var t = _at * _dt;
                // the pitch: a glide from above (or below) into the note, and a gentle vibrato
                var f = _freq;
                if (_ins.Glide != 0) f *= Math.Pow(2, _ins.Glide / 12.0 * Math.Exp(-t / _ins.GlideTime));
                if (_ins.Vibrato > 0) f *= Math.Pow(2, _ins.Vibrato / 1200.0 * Math.Sin(2 * Math.PI * _ins.VibratoRate * t) * Math.Min(1, t / 0.3));
                _phase += f * _dt;
                _phase -= Math.Floor(_phase);
                double s;
                switch (_ins.Kind)
                {
                    case InstrumentKind.Sine:
                        s = Sin(_phase);
                        break;
                    case InstrumentKind.Triangle:
                        s = 1 - 4 * Math.Abs(_phase - 0.5);
                        break;
                    case InstrumentKind.Square:
                        s = 0;
                        for (var k = 1; k <= 9 && k * f < _nyquist; k += 2) s += Sin(k * _phase) / (k * (1 + (k - 1) * (1 - _ins.Bright)));
                        s *= 0.9;
                        break;
                    case InstrumentKind.Pluck:
                        s = _ks![_ksIndex];
                        var next = _ks[(_ksIndex + 1) % _ks.Length];
                        _ks[_ksIndex] = (float)((_ks[_ksIndex] * (0.5 + 0.3 * _ins.Bright) + next * (0.5 - 0.3 * _ins.Bright)) * _ksDamp);
                        _ksIndex = (_ksIndex + 1) % _ks.Length;
                        break;
                    case InstrumentKind.Marimba:
                        // a struck bar: the fundamental, and the bar's high partials that die away fast
                        _phase2 += 3.93 * f * _dt; _phase2 -= Math.Floor(_phase2);
                        _phase3 += 9.2 * f * _dt; _phase3 -= Math.Floor(_phase3);
                        s = Sin(_phase)
                            + (3.93 * f < _nyquist ? 0.5 * _ins.Bright * _partial2 * Sin(_phase2) : 0)
                            + (9.2 * f < _nyquist ? 0.25 * _ins.Bright * _partial3 * Sin(_phase3) : 0);
                        _partial2 *= _fall2;
                        _partial3 *= _fall3;
                        s *= 0.8;
                        break;
                    case InstrumentKind.Bell:
                        // two-operator FM with a falling index: bright at the strike, pure as it rings
                        _modPhase += 3.5 * f * _dt; _modPhase -= Math.Floor(_modPhase);
                        var index = (0.5 + 3 * _ins.Bright) * Math.Exp(-t / (_ins.Decay * 0.25));
                        if (3.5 * f * (1 + index) > _nyquist) index *= 0.3;
                        s = Sin(_phase + index / (2 * Math.PI) * Sin(_modPhase));
                        break;
                    default: // pad: three detuned voices and a soft octave, slowly beating against each other
                        _phase2 += f * 1.0035 * _dt; _phase2 -= Math.Floor(_phase2);
                        _phase3 += f * 0.9965 * _dt; _phase3 -= Math.Floor(_phase3);
                        _modPhase += 2 * f * _dt; _modPhase -= Math.Floor(_modPhase);
                        s = (Tri(_phase) * 0.45 + Sin(_phase2) * 0.35 + Sin(_phase3) * 0.35
                             + Sin(_modPhase) * 0.12 * _ins.Bright) * 0.8;
                        break;
                }
                double env;
                if (t < _releaseStart)
                {
                    env = Level(_ins, t);
                    _levelAtRelease = env;
                }
                else
                {
                    var r = (t - _releaseStart) / _ins.Release;
                    env = _levelAtRelease * Math.Exp(-5 * r) * (1 - r);
                    if (env < 0) env = 0;
                }
                buf[i] = (float)(s * env);
            }
        }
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
