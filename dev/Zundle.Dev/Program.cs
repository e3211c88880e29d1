using System.CommandLine;
using Zundle;
using Zundle.Dev;
using Zundle.Platform;
using Zundle.Platform.Hosting;

// The game with its developer scenes: "--fixture NAME" opens the scene "fixture/NAME" instead of the boot scene;
// without it the game starts as a player's does.
var fixture = new Option<string?>("--fixture") { Description = "Developer scene to open: " + string.Join(", ", FixtureScenes.Names) };
var root = new RootCommand("Zundle's developer scenes: tools for looking at the game in the real window.") { fixture };
foreach (var option in GameCommandLine.Options) root.Options.Add(option);
root.SetAction(parsed =>
{
    GameCommandLine.StartLog(parsed);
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
    return GameCommandLine.RunInWindow(GameCommandLine.OptionsFrom(parsed), FixtureScenes.Register, first);
});
return root.Parse(args).Invoke();
