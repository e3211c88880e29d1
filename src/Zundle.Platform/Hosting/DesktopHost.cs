namespace Zundle.Platform.Hosting;

/// <summary>Runs the game in a native window.</summary>
public static class DesktopHost
{
    /// <summary>Opens the window and runs until it is closed; returns the exit code.</summary>
    public static int Run(HostOptions options)
    {
        Log.Error("the window host is not built yet; running nothing");
        return 1;
    }
}
