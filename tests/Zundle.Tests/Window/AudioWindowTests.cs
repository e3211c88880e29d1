/*
 * Runs the audio fixture in a separate window process whose sound output is a wave file, then
 * measures that file. The log shows that the device was opened, and the samples show that sound
 * reached it.
 */
using Zundle.Platform.Audio;

namespace Zundle.Tests.Window;

public class AudioWindowTests
{
    [WindowFact]
    public async Task The_window_plays_sound_through_the_device()
    {
        // OpenAL Soft's wave writer stands in for a sound card and records what the game played
        var dir = Path.Combine(Path.GetTempPath(), "zundle-window-tests", "audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var wave = Path.Combine(dir, "out.wav");
        var conf = Path.Combine(dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {wave}\n");
        try
        {
            using var run = new WindowRun(["--fixture", "audio"], new Dictionary<string, string>
            {
                ["ALSOFT_CONF"] = conf,
                ["ALSOFT_DRIVERS"] = "wave",
            });
            Assert.True(await run.WaitForExit(), "the audio fixture did not end:\n" + run.Output);
            Assert.Equal(0, run.ExitCode);
            Assert.Contains("fixture: audio on the device", run.Output);
            Assert.DoesNotContain("[error]", run.Output);

            var (samples, rate, channels) = WavFile.Read(File.ReadAllBytes(wave));
            // Samples count every channel, so 264600 of them in stereo at 44100 Hz make 3 seconds.
            var seconds = samples.Length / (double)channels / rate;
            Assert.InRange(seconds, 2.5, 10);
            var peak = samples.Max(Math.Abs);
            // A lone click could satisfy the peak check; RMS needs sustained sound. One 0.5 sample
            // among 264600 gives about 0.001 and fails.
            var rms = Math.Sqrt(samples.Average(v => (double)v * v));
            Assert.InRange(peak, 0.1f, 1f);
            Assert.True(rms > 0.01, $"RMS {rms} of {seconds:0.0} s");
        }
        finally
        {
            // The run is already disposed here. A failed delete is swallowed so that it cannot
            // hide the test's own result.
            if (Environment.GetEnvironmentVariable("ZUNDLE_KEEP_WINDOW_TEST_FILES") != "1")
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
