/*
 * Starts the whole game with an asked language and a scripted device language, and checks which
 * one the text service takes.
 */
using Zundle.Platform;
using Zundle.Platform.Device;
using Zundle.Tests.Support;

namespace Zundle.Tests;

public class GameSetupTests
{
    /// <summary>
    /// An asked "ja" wins over an English device and null follows the device silently. "xx" is
    /// unknown, so the device decides and a warning is logged.
    /// </summary>
    [Theory]
    [InlineData("ja", SystemLanguage.English, "ja", false)]
    [InlineData(null, SystemLanguage.Korean, "ko", false)]
    [InlineData("xx", SystemLanguage.ChineseTraditional, "tc", true)]
    public void Text_follows_the_chosen_language_else_the_systems(string? asked, SystemLanguage system, string expected, bool warned)
    {
        using var game = new TestGame(options: o => o with { Language = asked },
            before: e => e.SetService<IDeviceInfo>(new ScriptedDevice { SystemLanguage = system }));
        Assert.Equal(expected, game.Engine.GetService<ITextService>().CurrentLanguage);
        Assert.Equal(warned, game.Logs.Contains("unknown language", LogLevel.Warning));
    }
}
