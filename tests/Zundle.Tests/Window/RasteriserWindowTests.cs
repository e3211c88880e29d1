using Zundle.Platform.Hosting;

namespace Zundle.Tests.Window;

/// <summary>The software rasteriser's threads: few for the game's window, and the setting reaches Mesa.</summary>
public class RasteriserWindowTests
{
    [Theory]
    [InlineData(540, 720, 15, 2)]     // the game's window: two threads, not one per core
    [InlineData(960, 720, 15, 3)]     // a wider one gets a thread more
    [InlineData(1080, 1440, 15, 4)]   // a large window gets more, up to the cap
    [InlineData(3840, 2160, 64, 4)]
    [InlineData(1080, 1440, 2, 2)]    // never more than the machine has
    [InlineData(540, 720, 1, 1)]      // a single core
    [InlineData(0, 0, 8, 2)]
    public void The_thread_count_follows_the_window_size_within_bounds(int width, int height, int processors, int threads) =>
        Assert.Equal(threads, SoftwareRasteriser.ThreadsFor(width, height, processors));

    [WindowFact]
    public async Task The_window_starts_the_software_rasteriser_with_the_threads_picked_for_its_size_or_those_the_player_set()
    {
        Assert.Equal(SoftwareRasteriser.ThreadsFor(540, 720, Environment.ProcessorCount), await RasterisersOfAWindow(null));
        Assert.Equal(3, await RasterisersOfAWindow("3"));
    }

    private static async Task<int> RasterisersOfAWindow(string? setByPlayer)
    {
        var environment = new Dictionary<string, string> { ["ZUNDLE_WINDOW_SIZE"] = "540x720" };
        if (setByPlayer is not null) environment[SoftwareRasteriser.ThreadsVariable] = setByPlayer;
        using var run = new WindowRun(["--fixture", "empty"], environment);
        Assert.True(await run.FindWindow() is not null, "no window titled Zundle:\n" + run.Output);
        var rasterisers = 0;
        Assert.True(await run.WaitFor(() => (rasterisers = RasteriserThreads(run.ProcessId)) > 0, 10),
            "no llvmpipe threads in the game's process: this display is not drawn by Mesa's software rasteriser");
        return rasterisers;
    }

    private static int RasteriserThreads(int pid)
    {
        var count = 0;
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try { if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe-", StringComparison.Ordinal)) count++; }
            catch (IOException) { } // the thread ended while it was read
        }
        return count;
    }
}
