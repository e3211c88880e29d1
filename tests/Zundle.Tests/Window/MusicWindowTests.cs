using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using Zundle.Platform.Audio;

namespace Zundle.Tests.Window;

/// <summary>
/// The music through a real OpenAL device: OpenAL Soft's wave writer stands in for the sound card and records
/// what the game played, and the recording is lined up with the tracks' own samples. That shows which track
/// sounds how loud at each moment, not only that something made a noise.
/// </summary>
[Trait(RealTime.Category, RealTime.Value)]
public partial class MusicWindowTests(ITestOutputHelper log)
{
    private const int Rate = AudioSystem.MixRate;

    [GeneratedRegex(@"fixture: music cross-fade to \S+ at frame (\d+)")]
    private static partial Regex CrossFadeLine();

    [GeneratedRegex(@"fixture: music mute at frame (\d+)")]
    private static partial Regex MuteLine();

    /// <summary>Runs the game with OpenAL Soft's wave writer as its sound card; its log and the recording's file.</summary>
    private static async Task<(string Output, string Wave)> Record(string dir, string[] arguments, Dictionary<string, string>? environment = null)
    {
        var wave = Path.Combine(dir, "out.wav");
        var conf = Path.Combine(dir, "alsoft.conf");
        // the device runs at the mix's own rate, so the recording's samples line up with the clips' one to one
        File.WriteAllText(conf, $"[general]\ndrivers = wave\nfrequency = {Rate}\nchannels = stereo\n[wave]\nfile = {wave}\n");
        var env = new Dictionary<string, string>(environment ?? new()) { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = "wave" };
        using var run = new WindowRun(arguments, env);
        Assert.True(await run.WaitForExit(90), "the game did not end:\n" + run.Output);
        Assert.True(run.ExitCode == 0, "the game failed:\n" + run.Output);
        return (run.Output, wave);
    }

    private static string NewDirectory(string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zundle-window-tests", kind + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void Remove(string dir)
    {
        if (Environment.GetEnvironmentVariable("ZUNDLE_KEEP_WINDOW_TEST_FILES") != "1")
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static float[] Recording(string wave)
    {
        var (recorded, rate, channels) = WavFile.Read(File.ReadAllBytes(wave));
        Assert.Equal((Rate, 2), (rate, channels));
        return Mono(recorded);
    }

    /// <summary>Where the clip begins in the recording, found from the first sound; its gain and how well it explains the next second.</summary>
    private static (int Start, double Gain, double Explained) FindStart(float[] rec, float[] clip, int window = Rate)
    {
        var onset = Array.FindIndex(rec, v => Math.Abs(v) > 1e-3f);
        Assert.True(onset >= 0, "the recording is silent");
        var start = Align(rec, clip, 0, onset - Rate / 10, onset + Rate / 50, Math.Min(window, Rate / 2));
        var (gain, _, explained) = Fit(rec, start, window, clip, start, null, 0);
        return (start, gain, explained);
    }

    [WindowFact(Needs = "sox")]
    public async Task The_chosen_track_plays_from_its_start_when_the_tank_starts()
    {
        var dir = NewDirectory("tank-music");
        try
        {
            // a busy machine starts the tank late, so the run is long enough for the music to have begun well before it ends
            var (_, wave) = await Record(dir, [], new() { ["ZUNDLE_EXIT_AFTER"] = "8" });
            var rec = Recording(wave);
            // the first half second: short enough that a moment the device ran dry on a busy machine is unlikely inside it
            var (start, gain, explained) = FindStart(rec, Track("bgm_tidepool"), Rate / 2);
            var report = $"the tank's music starts at {start / (double)Rate:0.00} s of a {rec.Length / (double)Rate:0.00} s recording, gain {gain:0.000}, fit {explained:0.0000}";
            log.WriteLine(report);
            Assert.True(explained > 0.95, "what the tank plays is not its first track from its start: " + report);
            Assert.InRange(gain, 0.95, 1.05);
            Assert.InRange(SoxRms(wave, start, Rate / 2), 0.01, 1);
        }
        finally
        {
            Remove(dir);
        }
    }

    [WindowFact(Needs = "sox")]
    public async Task The_music_cross_fades_with_both_tracks_heard_together_and_mute_silences_it()
    {
        var dir = NewDirectory("music");
        try
        {
            var (output, wave) = await Record(dir, ["--fixture", "music"]);
            Assert.Contains("fixture: music on the device", output);
            Assert.Contains("fixture: music done", output);
            Assert.DoesNotContain("[error]", output);
            var crossFadeAt = int.Parse(CrossFadeLine().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);
            var muteAt = int.Parse(MuteLine().Match(output).Groups[1].Value, CultureInfo.InvariantCulture);

            var rec = Recording(wave);
            var first = Track("bgm_tidepool");
            var next = Track("bgm_moonlit_reef");

            // the first track from its first frame, and the gain at which the device passes it on
            var (startA, gain, alone) = FindStart(rec, first, Rate * 3 / 2);
            log.WriteLine($"first track at frame {startA} of the recording, gain {gain:0.000}, fit {alone:0.0000}");
            Assert.True(alone > 0.95, $"the recording after the start is not the first track (fit {alone:0.000})");
            Assert.InRange(gain, 0.3, 1.2);
            Assert.InRange(SoxRms(wave, startA + Rate / 4, Rate), 0.01, 1);

            // the second track starts in the very frame the first one had reached when the cross-fade began
            // (searched over half a second either way: a device that ran dry for a moment leaves a gap in the recording)
            var startB = Align(rec, next, 0, startA + crossFadeAt - Rate / 2, startA + crossFadeAt + Rate / 2, Rate / 2, from: Rate);
            log.WriteLine($"second track at frame {startB}, {startB - startA - crossFadeAt} from where the log puts it");
            // and the first track as it stood just before, so that the overlap is measured against both where they are
            var beforeFade = crossFadeAt - Rate / 2;
            var fadingA = Align(rec, first, beforeFade, startB - Rate, startB, Rate / 4) - beforeFade;
            var fade = (int)(MusicFixtureScene.FadeSeconds * Rate);
            foreach (var share in new[] { 0.25, 0.5, 0.75 })
            {
                var at = startB + (int)(share * fade);
                var (a, b, explained) = Fit(rec, at - Rate / 8, Rate / 4, first, fadingA, next, startB);
                log.WriteLine($"cross-fade {share:P0}: old {a / gain:0.000}, new {b / gain:0.000}, fit {explained:0.0000}");
                Assert.True(explained > 0.9, $"at {share:P0} of the cross-fade the recording is not the two tracks (fit {explained:0.000})");
                // linear fades over the same span: the old one at 1 - share, the new one at share (a buffer or two late)
                Assert.InRange(a / gain, 1 - share - 0.12, 1 - share + 0.06);
                Assert.InRange(b / gain, share - 0.06, share + 0.12);
            }
            var (afterA, afterB, _) = Fit(rec, startB + fade + Rate / 4, Rate / 2, first, fadingA, next, startB);
            log.WriteLine($"after the cross-fade: old {afterA / gain:0.000}, new {afterB / gain:0.000}");
            Assert.InRange(afterA / gain, -0.02, 0.02);
            Assert.InRange(afterB / gain, 0.95, 1.05);

            // the mute: music stops at once (after the few buffers already handed over) and nothing starts again;
            // where the second track stood when it was muted is found from the last half second before it
            var lastHeard = Align(rec, next, muteAt - Rate / 2, startB + muteAt - Rate, startB + muteAt, Rate / 4);
            var mute = lastHeard + Rate / 2;
            log.WriteLine($"mute at frame {mute}, {mute - startB - muteAt} from where the log puts it");
            var quietFrom = mute + Rate / 5;
            Assert.True(rec.Length - quietFrom > Rate, "the recording ends too soon after the mute");
            var before = SoxRms(wave, mute - Rate / 2, Rate / 2);
            var after = SoxRms(wave, quietFrom, rec.Length - quietFrom);
            Assert.InRange(before, 0.01, 1);
            log.WriteLine($"RMS before the mute {before:0.0000}, after it {after:0.000000} ({(rec.Length - quietFrom) / (double)Rate:0.00} s)");
            Assert.InRange(after, 0, 1e-4);
        }
        finally
        {
            Remove(dir);
        }
    }

    [WindowFact]
    public async Task A_machine_without_a_sound_device_gets_one_line_saying_the_game_runs_silent()
    {
        var dir = NewDirectory("nodevice");
        var conf = Path.Combine(dir, "alsoft.conf");
        // ALSA with a device no machine has: the sound library's own errors, on any machine
        File.WriteAllText(conf, "[general]\ndrivers = alsa\n[alsa]\ndevice = zundle_no_such_device\n");
        try
        {
            using var run = new WindowRun(["--fixture", "audio"], new Dictionary<string, string>
            {
                ["ALSOFT_CONF"] = conf,
                ["ALSOFT_DRIVERS"] = "alsa",
            });
            Assert.True(await run.WaitForExit(), "the audio fixture did not end:\n" + run.Output);
            Assert.Equal(0, run.ExitCode);
            Assert.Contains("fixture: audio on the silent back end", run.Output);
            var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal(["[warn] no sound device could be opened; the game runs silent"], lines.Where(l => !l.StartsWith("[info]", StringComparison.Ordinal)));
        }
        finally
        {
            Remove(dir);
        }
    }

    private static float[] Track(string name)
    {
        var file = Path.Combine(Support.TestEngine.ResourceDirectory, "Audio", "BGM", name + ".score");
        return Mono(AudioResources.FromScore(name, File.ReadAllText(file)).Samples);
    }

    private static float[] Mono(float[] stereo)
    {
        var mono = new float[stereo.Length / 2];
        for (var i = 0; i < mono.Length; i++) mono[i] = stereo[i * 2] + stereo[i * 2 + 1];
        return mono;
    }

    private static float At(float[] s, int i) => i >= 0 && i < s.Length ? s[i] : 0f;

    /// <summary>
    /// Where in the recording (between <paramref name="lo"/> and <paramref name="hi"/>) the clip's frame
    /// <paramref name="clipFrame"/> lies: the best normalised correlation over a window, searched coarsely and
    /// then frame by frame.
    /// </summary>
    private static int Align(float[] rec, float[] clip, int clipFrame, int lo, int hi, int window, int from = 0)
    {
        const int coarse = 8;
        var best = Best(rec, clip, clipFrame, Math.Max(0, lo), hi, coarse, window, from);
        return Best(rec, clip, clipFrame, Math.Max(0, best - coarse), best + coarse, 1, window, from);
    }

    private static int Best(float[] rec, float[] clip, int clipFrame, int lo, int hi, int step, int window, int from)
    {
        var best = lo;
        var bestScore = double.MinValue;
        for (var start = lo; start <= hi; start += step)
        {
            double dot = 0, energy = 0;
            for (var i = from; i < from + window; i++)
            {
                double r = At(rec, start + i);
                dot += r * At(clip, clipFrame + i);
                energy += r * r;
            }
            var score = energy > 0 ? dot / Math.Sqrt(energy) : 0;
            if (score > bestScore) { bestScore = score; best = start; }
        }
        return best;
    }

    /// <summary>
    /// The least-squares gains of the two clips (placed where they start in the recording) that make up the
    /// recording over a span, and the share of the span's energy they explain.
    /// </summary>
    private static (double A, double B, double Explained) Fit(float[] rec, int from, int length, float[] a, int startA, float[]? b, int startB)
    {
        double aa = 0, bb = 0, ab = 0, ra = 0, rb = 0, rr = 0;
        for (var i = from; i < from + length; i++)
        {
            double r = At(rec, i), x = At(a, i - startA), y = b is null ? 0 : At(b, i - startB);
            aa += x * x; bb += y * y; ab += x * y; ra += r * x; rb += r * y; rr += r * r;
        }
        double ga, gb;
        if (b is null) { ga = ra / aa; gb = 0; }
        else
        {
            var det = aa * bb - ab * ab;
            ga = (ra * bb - rb * ab) / det;
            gb = (rb * aa - ra * ab) / det;
        }
        // residual energy of r - ga·a - gb·b, from the sums
        var residual = rr - 2 * ga * ra - 2 * gb * rb + ga * ga * aa + gb * gb * bb + 2 * ga * gb * ab;
        return (ga, gb, rr > 0 ? 1 - residual / rr : 0);
    }

    /// <summary>The RMS level sox measures over a span of the recording (in frames).</summary>
    private static double SoxRms(string wave, int from, int length)
    {
        var psi = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { wave, "-n", "trim", $"{from}s", $"{length}s", "stat" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var report = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var line = report.Split('\n').FirstOrDefault(l => l.StartsWith("RMS     amplitude:", StringComparison.Ordinal))
                   ?? throw new InvalidOperationException("sox gave no RMS:\n" + report);
        return double.Parse(line.Split(':')[1].Trim(), CultureInfo.InvariantCulture);
    }
}
