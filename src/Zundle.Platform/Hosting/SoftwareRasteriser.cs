using System.Runtime.InteropServices;

namespace Zundle.Platform.Hosting;

/// <summary>
/// Sizes the thread pool of Mesa's software rasteriser (llvmpipe) for the window, where no graphics card draws.
/// Left alone it starts a thread per core and wakes them all for every flush; a frame of this game is a few
/// hundred thousand pixels, so waking and waiting for them costs more CPU than the drawing they share (measured on
/// a busy scene at 540 × 720: two threads against fifteen take about a quarter less CPU per frame, for under a
/// millisecond more drawing time; one thread saves a little more but, with other programs busy, now and then
/// misses a frame). A larger window gets a thread more for each further <see cref="PixelsPerThread"/> pixels. Other
/// drivers never read the setting, and a value the player set is kept.
/// </summary>
public static class SoftwareRasteriser
{
    /// <summary>Mesa's own setting, read once when the first GL context is made.</summary>
    public const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>Back-buffer pixels one rasteriser thread keeps up with comfortably at the frame rate.</summary>
    public const int PixelsPerThread = 400_000;

    /// <summary>Even the smallest window gets two, so a busy moment elsewhere on the machine does not cost a frame.</summary>
    public const int MinThreads = 2;

    public const int MaxThreads = 4;

    /// <summary>The thread count for a window of this size.</summary>
    public static int ThreadsFor(int width, int height, int processors)
    {
        var pixels = (long)Math.Max(1, width) * Math.Max(1, height);
        var wanted = (int)Math.Clamp(MinThreads - 1 + (pixels + PixelsPerThread - 1) / PixelsPerThread, MinThreads, MaxThreads);
        return Math.Max(1, Math.Min(wanted, processors));
    }

    /// <summary>
    /// Sets the thread count for a window of this size unless the environment already names one; call before the
    /// window (and so the GL context) is made. Only the process's native environment is read by Mesa, so it is set there.
    /// </summary>
    public static void Configure(int width, int height)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ThreadsVariable))) return;
        var threads = ThreadsFor(width, height, Environment.ProcessorCount);
        try
        {
            if (SetEnv(ThreadsVariable, threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) != 0)
                Log.Warning($"could not set {ThreadsVariable}; the software rasteriser keeps its own thread count");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"could not set {ThreadsVariable} ({e.Message}); the software rasteriser keeps its own thread count");
        }
    }

    /// <summary>Freed memory the C heap keeps for the next frame instead of handing it back to the system (see <see cref="KeepFrameMemory"/>).</summary>
    public const int KeptFrameMemoryBytes = 64 << 20;

    // glibc's mallopt parameter: free space at the heap's top above this is handed back to the system
    private const int MallocTrimThreshold = -1;

    private static bool _keepingFrameMemory;

    /// <summary>
    /// While the window draws a few frames a second: the rasteriser builds each frame's scene in memory it frees once
    /// the frame is done, and with nothing in flight the C heap hands that back to the system at once, so every frame
    /// pays to fault it in again (measured: half the main thread's drawing time at four frames a second). Keeping
    /// freed memory up to <see cref="KeptFrameMemoryBytes"/> makes such a frame cost what a focused one does. Asked
    /// for the first time the window draws slowly, not at start, so what the start-up frees still goes back.
    /// </summary>
    public static void KeepFrameMemory()
    {
        if (_keepingFrameMemory || !OperatingSystem.IsLinux()) return;
        _keepingFrameMemory = true;
        try
        {
            if (MallOpt(MallocTrimThreshold, KeptFrameMemoryBytes) != 1) Log.Info("the C heap keeps its own trim threshold");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"the C heap keeps its own trim threshold ({e.Message})");
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);
}
