using System.Globalization;

namespace Zundle.Platform.Audio;

/// <summary>A developer's aid: renders every clip of the game's audio folders to WAV files, to listen to and measure.</summary>
public static class AudioRendering
{
    public static readonly string[] Folders = ["Audio/BGM", "Audio/SE"];

    /// <summary>Writes OUT/BGM/name.wav and OUT/SE/name.wav and prints length, peak and RMS of each; 1 when a clip failed.</summary>
    public static int RenderAll(string resourceDirectory, string outDirectory, TextWriter report)
    {
        var resources = new Resources(resourceDirectory);
        AudioResources.Register(resources);
        var failed = 0;
        foreach (var folder in Folders)
        {
            var dir = Path.Combine(outDirectory, Path.GetFileName(folder));
            Directory.CreateDirectory(dir);
            foreach (var path in resources.ListFolder(folder))
            {
                if (resources.Load<AudioClip>(path) is not { } clip) { failed++; continue; }
                var s = clip.Samples;
                double sum = 0, peak = 0;
                foreach (var v in s) { sum += v * v; peak = Math.Max(peak, Math.Abs(v)); }
                var rms = Math.Sqrt(sum / Math.Max(1, s.Length));
                File.WriteAllBytes(Path.Combine(dir, clip.Name + ".wav"), WavFile.Write(s, clip.Frequency, clip.Channels));
                report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{path}: {clip.Length:0.00} s, peak {20 * Math.Log10(peak + 1e-12):0.0} dBFS, RMS {20 * Math.Log10(rms + 1e-12):0.0} dBFS"));
            }
        }
        return failed == 0 ? 0 : 1;
    }
}
