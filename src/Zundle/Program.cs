using System.CommandLine;
using Zundle;
using Zundle.Platform;
using Zundle.Platform.Hosting;
using Zundle.Platform.Storage;

var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the save and the local logs (default: ZUNDLE_DATA_DIR, else ~/.local/share/zundle)" };
var serverUrl = new Option<string?>("--server-url") { Description = "Root URL of the app server (ends in /)" };
var lang = new Option<string?>("--lang") { Description = "Language of the game: ja, en, ko, sc or tc" };
var dev = new Option<bool>("--dev") { Description = "Development build: debug aids on (also ZUNDLE_DEV=1)" };
var verbose = new Option<bool>("--verbose") { Description = "Print information lines of the log" };
// renders the game's sounds to WAV files in a folder, to listen to and measure, then ends
var renderAudio = new Option<string?>("--render-audio") { Hidden = true };

var root = new RootCommand("Zundle: keep a colony of burrowing pets in your own tank.") { dataDir, serverUrl, lang, dev, verbose, renderAudio };
root.SetAction(parsed =>
{
    Log.Sink = new ConsoleLogSink(parsed.GetValue(verbose));
    if (parsed.GetValue(renderAudio) is { Length: > 0 } audioOut)
        return Zundle.Platform.Audio.AudioRendering.RenderAll(GameOptions.DefaultResourceDirectory(), audioOut, Console.Out);
    // the picture parser warms up on a worker while the save opens and the window is made
    DesktopHost.PrepareInBackground();
    var options = new GameOptions
    {
        DataDirectory = Path.GetFullPath(parsed.GetValue(dataDir) ?? GameOptions.DefaultDataDirectory()),
        ResourceDirectory = GameOptions.DefaultResourceDirectory(),
        ServerUrl = parsed.GetValue(serverUrl),
        Language = parsed.GetValue(lang),
        DevelopmentBuild = Zundle.Platform.Device.DesktopDevice.IsDevelopmentSwitch(parsed.GetValue(dev), Environment.GetEnvironmentVariable("ZUNDLE_DEV")),
    };
    // The game's own tables are part of the install: one that cannot be used ends the start with a sentence.
    if (MasterTables.FindUnusable(options.ResourceDirectory) is { } damaged)
    {
        ConsoleLogSink.WriteLine(Console.Error, damaged);
        return InstallDamagedExitCode;
    }
    // The save is opened before the window: when no save can be kept in the data folder the player reads why in
    // one sentence, and no window opens only to close again.
    var clock = new SystemClock();
    SqliteKeyValueStore save;
    try
    {
        save = SqliteKeyValueStore.Open(options.DataDirectory, clock);
    }
    catch (SaveUnavailableException e)
    {
        ConsoleLogSink.WriteLine(Console.Error, e.Message);
        return SaveUnavailableExitCode;
    }
    return DesktopHost.Run(GameSetup.HostOptions(options, clock, save: save));
});
return root.Parse(args).Invoke();

partial class Program
{
    /// <summary>The exit code of a launch that found no place to keep the save.</summary>
    private const int SaveUnavailableExitCode = 3;

    /// <summary>The exit code of a launch whose own tables are damaged (the same as an unusable data folder).</summary>
    private const int InstallDamagedExitCode = 3;
}
