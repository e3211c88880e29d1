using System.Globalization;

namespace Zundle.Platform.Audio;

/*
 Score format (files "*.score" under data/Audio/): plain text, one statement per line, "#" starts a comment.

   tempo 96                      beats per minute (default 120)
   seed 7                        seed of the noise that plucked strings start from (default 1)
   volume 0.8                    master gain (default 1)
   normalize -3                  scale the whole render so its peak sits at this many dBFS (optional)
   lowpass 3000                  master low-pass cut-off in Hz: the muffled, underwater colour (optional)
   echo 0.75 0.3 0.2             echo: delay in beats, feedback 0..0.9, wet mix 0..1 (optional)
   reverb 0.3 0.7                reverb: wet mix 0..1, room size 0..1 (optional)
   tail 1.5                      seconds kept after the last note ends (default: longest release + the effects' ring)
   loop 0 64                     music: the clip loops from beat 0 to beat 64; what rings past the end is folded
                                 onto the loop's start, so the loop is seamless and the clip ends at beat 64
   instrument NAME KIND key=value ...
                                 KIND: sine, triangle, square (soft, few harmonics), pluck (Karplus-Strong),
                                 marimba (struck bar partials), bell (FM), pad (detuned, slow attack)
                                 keys: volume, pan (-1 left .. 1 right), attack, decay, sustain (level 0..1),
                                 release (seconds), octave (shift), detune (cents), glide (semitones the pitch
                                 starts above the note), glidetime (seconds), vibrato (cents), vibratorate (Hz),
                                 bright (0..1: brightness of pluck/bell/marimba)
   NAME: notes ...               notes of that instrument's part, appended in order; a part may span many lines

 Notes: a name a-g, optional # or b, an octave 0-8 ("c4" is middle C, "a4" 440 Hz), optional ":duration" in beats
 ("c5:0.5", "g4:3/2"); without a duration a note lasts as long as the part's previous one (1 beat at first).
 "r" or "r:2" is a rest; "[c4 e4 g4]:2" a chord; "v0.6" sets the loudness of the following notes (0..1);
 "(" ... ")x3" repeats what is between; "|" is a bar line and means nothing. Names are case-insensitive.
 Rendering is deterministic: the same text gives the same samples, bit for bit.
*/

/// <summary>A broken score: what is wrong and on which line.</summary>
public sealed class ScoreException(int line, string message) : Exception(line > 0 ? $"line {line}: {message}" : message)
{
    public int Line { get; } = line;
}

/// <summary>The kinds of instrument the synthesiser plays.</summary>
public enum InstrumentKind { Sine, Triangle, Square, Pluck, Marimba, Bell, Pad }

/// <summary>An instrument of a score: its kind, envelope and colour.</summary>
public sealed class Instrument
{
    public required string Name { get; init; }
    public InstrumentKind Kind { get; init; }
    public float Volume { get; set; } = 0.5f;
    public float Pan { get; set; }
    public float Attack { get; set; } = 0.005f;
    public float Decay { get; set; } = 0.3f;
    public float Sustain { get; set; } = 0.7f;
    public float Release { get; set; } = 0.2f;
    public int Octave { get; set; }
    public float Detune { get; set; }
    public float Glide { get; set; }
    public float GlideTime { get; set; } = 0.03f;
    public float Vibrato { get; set; }
    public float VibratoRate { get; set; } = 5f;
    public float Bright { get; set; } = 0.5f;

    /// <summary>The envelope and colour each kind starts from before the score's keys.</summary>
    internal static Instrument Defaults(string name, InstrumentKind kind) => kind switch
    {
        InstrumentKind.Pluck => new Instrument { Name = name, Kind = kind, Attack = 0.002f, Decay = 1.2f, Sustain = 0f, Release = 0.15f },
        InstrumentKind.Marimba => new Instrument { Name = name, Kind = kind, Attack = 0.002f, Decay = 0.6f, Sustain = 0f, Release = 0.3f },
        InstrumentKind.Bell => new Instrument { Name = name, Kind = kind, Attack = 0.002f, Decay = 1.5f, Sustain = 0f, Release = 0.6f },
        InstrumentKind.Pad => new Instrument { Name = name, Kind = kind, Attack = 1.2f, Decay = 1f, Sustain = 0.8f, Release = 1.8f, Volume = 0.3f },
        _ => new Instrument { Name = name, Kind = kind },
    };
}

/// <summary>One sounding note: when it starts and how long it is held, in beats.</summary>
public readonly record struct ScoreNote(string Instrument, double StartBeat, double Beats, double Frequency, float Velocity);

/// <summary>A parsed score: the global settings, the instruments and every note in time.</summary>
public sealed class Score
{
    public double Tempo { get; private set; } = 120;
    public uint Seed { get; private set; } = 1;
    public float Volume { get; private set; } = 1f;
    public float? NormalizeDb { get; private set; }
    public float? LowPass { get; private set; }
    public (double Beats, float Feedback, float Mix)? Echo { get; private set; }
    public (float Mix, float Room)? Reverb { get; private set; }
    public float? Tail { get; private set; }
    public (double Start, double End)? Loop { get; private set; }
    public Dictionary<string, Instrument> Instruments { get; } = new(StringComparer.OrdinalIgnoreCase);
    public List<ScoreNote> Notes { get; } = new();

    /// <summary>Beat where the last note ends (its release not counted).</summary>
    public double EndBeat { get; private set; }

    public double SecondsPerBeat => 60.0 / Tempo;

    private readonly Dictionary<string, (double Beat, double Duration, float Velocity)> _parts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Reads a score; throws <see cref="ScoreException"/> naming the first broken line.</summary>
    public static Score Parse(string text)
    {
        var score = new Score();
        var lines = text.Replace("\r", "").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = StripComment(lines[i]).Trim();
            if (line.Length == 0) continue;
            try { score.Statement(line, i + 1); }
            catch (ScoreException e) when (e.Line == 0) { throw new ScoreException(i + 1, e.Message); }
        }
        foreach (var (name, open) in score._open)
            if (open.Tokens.Count > 0) throw new ScoreException(open.Line, $"a ( of part \"{name}\" is not closed");
        if (score.Notes.Count == 0) throw new ScoreException(0, "the score has no notes");
        if (score.Loop is { } loop && loop.End > loop.Start == false) throw new ScoreException(0, "the loop ends before it starts");
        return score;
    }

    // "#" starts a comment at the start of a word; inside a note ("f#4") it is a sharp
    private static string StripComment(string line)
    {
        for (var i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    // a repeat may span lines: a part's tokens wait here until every ( is closed
    private readonly Dictionary<string, (int Line, List<string> Tokens)> _open = new(StringComparer.OrdinalIgnoreCase);

    private void Statement(string line, int lineNumber)
    {
        var colon = line.IndexOf(':');
        var firstSpace = line.IndexOfAny([' ', '\t']);
        if (colon > 0 && (firstSpace < 0 || colon < firstSpace))
        {
            PartLine(line[..colon].Trim(), line[(colon + 1)..], lineNumber);
            return;
        }
        var words = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        var args = words[1..];
        switch (words[0].ToLowerInvariant())
        {
            case "tempo": Tempo = Number(One(args), 20, 400); break;
            case "seed": Seed = (uint)Number(One(args), 0, uint.MaxValue); break;
            case "volume": Volume = (float)Number(One(args), 0, 4); break;
            case "normalize": NormalizeDb = (float)Number(One(args), -60, 0); break;
            case "lowpass": LowPass = (float)Number(One(args), 50, 20000); break;
            case "tail": Tail = (float)Number(One(args), 0, 30); break;
            case "echo":
                if (args.Length != 3) throw new ScoreException(0, "echo takes a delay in beats, a feedback and a mix");
                Echo = (Number(args[0], 0.01, 16), (float)Number(args[1], 0, 0.9), (float)Number(args[2], 0, 1));
                break;
            case "reverb":
                if (args.Length != 2) throw new ScoreException(0, "reverb takes a mix and a room size");
                Reverb = ((float)Number(args[0], 0, 1), (float)Number(args[1], 0, 1));
                break;
            case "loop":
                if (args.Length != 2) throw new ScoreException(0, "loop takes a start and an end beat");
                Loop = (Number(args[0], 0, 100000), Number(args[1], 0, 100000));
                break;
            case "instrument": DefineInstrument(args); break;
            default: throw new ScoreException(0, $"unknown statement \"{words[0]}\"");
        }
    }

    private static string One(string[] args) =>
        args.Length == 1 ? args[0] : throw new ScoreException(0, "expected one value");

    private static double Number(string text, double min, double max)
    {
        double v;
        var slash = text.IndexOf('/');
        if (slash > 0 && double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var num) &&
            double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var den) && den != 0)
            v = num / den;
        else if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v))
            throw new ScoreException(0, $"\"{text}\" is not a number");
        if (!double.IsFinite(v) || v < min || v > max) throw new ScoreException(0, $"{text} is outside {min}..{max}");
        return v;
    }

    private void DefineInstrument(string[] args)
    {
        if (args.Length < 2) throw new ScoreException(0, "instrument takes a name and a kind");
        if (!Enum.TryParse<InstrumentKind>(args[1], ignoreCase: true, out var kind) || int.TryParse(args[1], out _))
            throw new ScoreException(0, $"unknown instrument kind \"{args[1]}\"");
        var ins = Instrument.Defaults(args[0], kind);
        foreach (var kv in args[2..])
        {
            var eq = kv.IndexOf('=');
            if (eq <= 0) throw new ScoreException(0, $"\"{kv}\" is not key=value");
            var value = kv[(eq + 1)..];
            switch (kv[..eq].ToLowerInvariant())
            {
                case "volume": ins.Volume = (float)Number(value, 0, 2); break;
                case "pan": ins.Pan = (float)Number(value, -1, 1); break;
                case "attack": ins.Attack = (float)Number(value, 0, 10); break;
                case "decay": ins.Decay = (float)Number(value, 0.001, 20); break;
                case "sustain": ins.Sustain = (float)Number(value, 0, 1); break;
                case "release": ins.Release = (float)Number(value, 0.001, 10); break;
                case "octave": ins.Octave = (int)Number(value, -4, 4); break;
                case "detune": ins.Detune = (float)Number(value, -100, 100); break;
                case "glide": ins.Glide = (float)Number(value, -24, 24); break;
                case "glidetime": ins.GlideTime = (float)Number(value, 0.001, 5); break;
                case "vibrato": ins.Vibrato = (float)Number(value, 0, 100); break;
                case "vibratorate": ins.VibratoRate = (float)Number(value, 0.1, 20); break;
                case "bright": ins.Bright = (float)Number(value, 0, 1); break;
                default: throw new ScoreException(0, $"unknown instrument key \"{kv[..eq]}\"");
            }
        }
        Instruments[ins.Name] = ins;
    }

    private void PartLine(string name, string body, int lineNumber)
    {
        if (!Instruments.TryGetValue(name, out var ins)) throw new ScoreException(0, $"no instrument named \"{name}\"");
        var tokens = Tokens(body);
        if (_open.TryGetValue(name, out var waiting) && waiting.Tokens.Count > 0)
        {
            waiting.Tokens.AddRange(tokens);
            tokens = waiting.Tokens;
        }
        else waiting = (lineNumber, tokens);
        var depth = 0;
        foreach (var t in tokens)
        {
            if (t == "(") depth++;
            else if (t.StartsWith(')')) depth--;
            if (depth < 0) throw new ScoreException(0, "a ) without its (");
        }
        if (depth > 0) { _open[name] = (waiting.Line, tokens); return; }
        _open.Remove(name);
        var state = _parts.TryGetValue(name, out var s) ? s : (Beat: 0.0, Duration: 1.0, Velocity: 1f);
        foreach (var token in Expand(tokens))
        {
            if (token == "|") continue;
            if (token.StartsWith('v') && token.Length > 1 && (char.IsDigit(token[1]) || token[1] == '.'))
            {
                state.Velocity = (float)Number(token[1..], 0, 1);
                continue;
            }
            var (pitches, dur) = NoteToken(token, state.Duration);
            state.Duration = dur;
            foreach (var midi in pitches)
            {
                var f = 440.0 * Math.Pow(2, (midi + 12 * ins.Octave - 69) / 12.0 + ins.Detune / 1200.0);
                Notes.Add(new ScoreNote(ins.Name, state.Beat, dur, f, state.Velocity));
            }
            state.Beat += dur;
            if (pitches.Count > 0) EndBeat = Math.Max(EndBeat, state.Beat);
        }
        _parts[name] = state;
    }

    // a chord in brackets is one token even with spaces inside
    private static List<string> Tokens(string body)
    {
        var tokens = new List<string>();
        var i = 0;
        while (i < body.Length)
        {
            if (char.IsWhiteSpace(body[i])) { i++; continue; }
            var start = i;
            if (body[i] == '[')
            {
                var close = body.IndexOf(']', i);
                if (close < 0) throw new ScoreException(0, "a chord is not closed with ]");
                i = close + 1;
            }
            while (i < body.Length && !char.IsWhiteSpace(body[i])) i++;
            tokens.Add(body[start..i]);
        }
        return tokens;
    }

    private static List<string> Expand(List<string> tokens)
    {
        var stack = new Stack<List<string>>();
        stack.Push(new List<string>());
        foreach (var t in tokens)
        {
            if (t == "(") { stack.Push(new List<string>()); continue; }
            if (t.StartsWith(')'))
            {
                if (stack.Count == 1) throw new ScoreException(0, "a ) without its (");
                var times = t.Length == 1 ? 1 : t.Length > 2 && t[1] is 'x' or 'X' ? (int)Number(t[2..], 1, 64) : throw new ScoreException(0, $"\"{t}\" is not )xN");
                var group = stack.Pop();
                for (var k = 0; k < times; k++) stack.Peek().AddRange(group);
                continue;
            }
            stack.Peek().Add(t);
        }
        if (stack.Count != 1) throw new ScoreException(0, "a ( is not closed");
        return stack.Pop();
    }

    private static (List<int> Pitches, double Beats) NoteToken(string token, double lastDuration)
    {
        var colon = token.LastIndexOf(':');
        var head = colon >= 0 ? token[..colon] : token;
        var dur = colon >= 0 ? Number(token[(colon + 1)..], 1.0 / 64, 256) : lastDuration;
        var pitches = new List<int>();
        if (head is "r" or "R") return (pitches, dur);
        if (head.StartsWith('['))
        {
            if (!head.EndsWith(']')) throw new ScoreException(0, $"bad chord \"{token}\"");
            foreach (var n in head[1..^1].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries)) pitches.Add(Midi(n));
            if (pitches.Count == 0) throw new ScoreException(0, "an empty chord");
        }
        else pitches.Add(Midi(head));
        return (pitches, dur);
    }

    /// <summary>The MIDI number of a note name such as "c4", "f#3" or "bb5".</summary>
    public static int Midi(string name)
    {
        var n = name.ToLowerInvariant();
        if (n.Length < 2) throw new ScoreException(0, $"\"{name}\" is not a note");
        var semis = n[0] switch { 'c' => 0, 'd' => 2, 'e' => 4, 'f' => 5, 'g' => 7, 'a' => 9, 'b' => 11, _ => -1 };
        if (semis < 0) throw new ScoreException(0, $"\"{name}\" is not a note");
        var i = 1;
        if (n[i] == '#') { semis++; i++; }
        else if (n[i] == 'b' && n.Length > 2) { semis--; i++; }
        if (i != n.Length - 1 || n[i] is < '0' or > '8') throw new ScoreException(0, $"\"{name}\" is not a note");
        return 12 * (n[i] - '0' + 1) + semis;
    }
}
