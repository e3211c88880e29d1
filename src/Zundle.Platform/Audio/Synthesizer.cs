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

    /// <summary>Frames of one note as <see cref="RenderNote"/> makes it.</summary>
    internal static int NoteLength(Instrument ins, double hold, int rate) => (int)Math.Ceiling((Math.Max(hold, ins.Attack) + ins.Release) * rate) + 1;

    /// <summary>
    /// One note of an instrument, enveloped, mono, held for <paramref name="hold"/> seconds then released, written
    /// over the start of <paramref name="buf"/> (made larger when it is too short); returns its length.
    /// </summary>
    internal static int RenderNote(Instrument ins, double freq, double hold, int rate, NoiseSource noise, ref float[]? buf)
    {
        var releaseStart = Math.Max(hold, ins.Attack);
        var length = NoteLength(ins, hold, rate);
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
