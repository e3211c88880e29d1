using System.CommandLine;
using Zundle;
using Zundle.Dev;
using Zundle.Platform;
using Zundle.Platform.Hosting;
using Zundle.Platform.Storage;

// The game with its developer scenes: "--fixture NAME" opens the scene "fixture/NAME" instead of the boot scene;
// without it the game starts as a player's does.
var fixture = new Option<string?>("--fixture") { Description = "Developer scene to open: " + string.Join(", ", FixtureScenes.Names) };
var dataDir = new Option<string?>("--data-dir") { Description = "Folder of the save and the local logs (default: ZUNDLE_DATA_DIR, else ~/.local/share/zundle)" };
var serverUrl = new Option<string?>("--server-url") { Description = "Root URL of the app server (ends in /)" };
var lang = new Option<string?>("--lang") { Description = "Language of the game: ja, en, ko, sc or tc" };
var dev = new Option<bool>("--dev") { Description = "Development build: debug aids on (also ZUNDLE_DEV=1)" };
var verbose = new Option<bool>("--verbose") { Description = "Print information lines of the log" };

var root = new RootCommand("Zundle's developer scenes: tools for looking at the game in the real window.") { fixture, dataDir, serverUrl, lang, dev, verbose };
root.SetAction(parsed =>
{
    Log.Sink = new ConsoleLogSink(parsed.GetValue(verbose));
    var first = GameSetup.BootScene;
    if (parsed.GetValue(fixture) is { Length: > 0 } name)
    {
        if (!FixtureScenes.Names.Contains(name))
        {
            ConsoleLogSink.WriteLine(Console.Error, $"no developer scene \"{name}\"; there are {string.Join(", ", FixtureScenes.Names)}");
            return 2;
        }
        first = FixtureScenes.Prefix + name;
    }
    DesktopHost.PrepareInBackground();
    var options = new GameOptions
    {
        DataDirectory = Path.GetFullPath(parsed.GetValue(dataDir) ?? GameOptions.DefaultDataDirectory()),
        ResourceDirectory = GameOptions.DefaultResourceDirectory(),
        ServerUrl = parsed.GetValue(serverUrl),
        Language = parsed.GetValue(lang),
        DevelopmentBuild = Zundle.Platform.Device.DesktopDevice.IsDevelopmentSwitch(parsed.GetValue(dev), Environment.GetEnvironmentVariable("ZUNDLE_DEV")),
    };
    var clock = new SystemClock();
    SqliteKeyValueStore save;
    try
    {
        save = SqliteKeyValueStore.Open(options.DataDirectory, clock);
    }
    catch (SaveUnavailableException e)
    {
        ConsoleLogSink.WriteLine(Console.Error, e.Message);
        return 3;
    }
    return DesktopHost.Run(GameSetup.HostOptions(options, clock, save: save, extraScenes: FixtureScenes.Register, firstScene: first));
});
return root.Parse(args).Invoke();
