using System.CommandLine;
using Zundle;

// renders the game's sounds to WAV files in a folder, to listen to and measure, then ends
var renderAudio = new Option<string?>("--render-audio") { Hidden = true };

var root = new RootCommand("Zundle: keep a colony of burrowing pets in your own tank.") { renderAudio };
foreach (var option in GameCommandLine.Options) root.Options.Add(option);
root.SetAction(parsed =>
{
    GameCommandLine.StartLog(parsed);
    if (parsed.GetValue(renderAudio) is { Length: > 0 } audioOut)
        return Zundle.Platform.Audio.AudioRendering.RenderAll(GameOptions.DefaultResourceDirectory(), audioOut, Console.Out);
    return GameCommandLine.RunInWindow(GameCommandLine.OptionsFrom(parsed));
});
return root.Parse(args).Invoke();
