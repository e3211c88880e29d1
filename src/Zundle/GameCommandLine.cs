using System.CommandLine;
using Zundle.Platform;
using Zundle.Platform.Hosting;
using Zundle.Platform.Storage;

namespace Zundle;

/// <summary>
/// The player's command line and the start of a windowed run, shared by the game and its developer build: the
/// options, what they choose, and the checks made before a window opens.
/// </summary>
public static class GameCommandLine
{
    /// <summary>The exit code of a launch that found no place to keep the save, or damaged tables of its own.</summary>
    public const int UnusableInstallExitCode = 3;

    public static readonly Option<string?> DataDirectory = new("--data-dir")
        { Description = "Folder of the save and the local logs (default: ZUNDLE_DATA_DIR, else ~/.local/share/zundle)" };
    public static readonly Option<string?> ServerUrl = new("--server-url") { Description = "Root URL of the app server (ends in /)" };
    public static readonly Option<string?> Language = new("--lang") { Description = "Language of the game: ja, en, ko, sc or tc" };
    public static readonly Option<bool> Development = new("--dev") { Description = "Development build: debug aids on (also ZUNDLE_DEV=1)" };
    public static readonly Option<bool> Verbose = new("--verbose") { Description = "Print information lines of the log" };

    /// <summary>The options every build takes.</summary>
    public static IEnumerable<Option> Options => new Option[] { DataDirectory, ServerUrl, Language, Development, Verbose };

    /// <summary>Sends the log to the console, information lines only when asked.</summary>
    public static void StartLog(ParseResult parsed) => Log.Sink = new ConsoleLogSink(parsed.GetValue(Verbose));

    /// <summary>What the command line and the environment chose.</summary>
    public static GameOptions OptionsFrom(ParseResult parsed) => new()
    {
        DataDirectory = Path.GetFullPath(parsed.GetValue(DataDirectory) ?? GameOptions.DefaultDataDirectory()),
        ResourceDirectory = GameOptions.DefaultResourceDirectory(),
        ServerUrl = parsed.GetValue(ServerUrl),
        Language = parsed.GetValue(Language),
        DevelopmentBuild = Zundle.Platform.Device.DesktopDevice.IsDevelopmentSwitch(parsed.GetValue(Development), Environment.GetEnvironmentVariable("ZUNDLE_DEV")),
    };

    /// <summary>
    /// Runs the game in its window; its exit code. What would end the run at once is found first, so the player reads
    /// why in one sentence and no window opens only to close again: the game's own tables (part of the install) and a
    /// place to keep the save.
    /// </summary>
    public static int RunInWindow(GameOptions options, Action<Engine>? extraScenes = null, string firstScene = GameSetup.BootScene)
    {
        // the picture parser warms up on a worker while the tables are read, the save opens and the window is made
        DesktopHost.PrepareInBackground();
        if (MasterTables.FindUnusable(options.ResourceDirectory) is { } damaged)
        {
            ConsoleLogSink.WriteLine(Console.Error, damaged);
            return UnusableInstallExitCode;
        }
        var clock = new SystemClock();
        SqliteKeyValueStore save;
        try
        {
            save = SqliteKeyValueStore.Open(options.DataDirectory, clock);
        }
        catch (SaveUnavailableException e)
        {
            ConsoleLogSink.WriteLine(Console.Error, e.Message);
            return UnusableInstallExitCode;
        }
        return DesktopHost.Run(GameSetup.HostOptions(options, clock, save: save, extraScenes: extraScenes, firstScene: firstScene));
    }
}
